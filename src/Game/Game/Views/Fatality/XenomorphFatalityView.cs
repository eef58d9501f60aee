/*
 * Times the scene from a single start point. PlayAsync waits out the start delay, sets the
 * triggers, then queues the shake, the title and the end without awaiting them. Those three delays
 * all count from the triggers, not from one another.
 */
using Engine;
using Engine.Animation;

namespace VuvIrer.Game.View;

/// <summary>A door opens, the monster behind it seizes the ragdoll and drags it away; one shake, the title and the end.</summary>
public class XenomorphFatalityView : FatalityView
{
    public const string DoorTrigger = "open";
    public const string RagdollTrigger = "Fatal_Xenos";

    [SerializeField] internal Animator? _xenomorph = null;
    [SerializeField] internal Animator? _door = null;
    [SerializeField] internal float _delayAnimation = 1f;
    [SerializeField] internal float _cameraShakeDelay = 9f;
    [SerializeField] internal float _finalTitleDelay = 10f;
    [SerializeField] internal float _fatalityEndDelay = 12f;
    [SerializeField] internal float _shakeDuration = 0.3f;
    [SerializeField] internal float _shakeStrength = 0.5f;
    [SerializeField] internal int _shakeVibrato = 1;

    protected override async Task PlayAsync(CancellationToken token)
    {
        // A false result ends the scene here: no trigger is set and nothing is queued.
        if (!await WaitAsync(_delayAnimation, token)) return;
        StartMonster(_xenomorph);
        if (_door.IsAlive()) _door!.SetTrigger(DoorTrigger);
        RagdollRuntimeData?.View?.Animator?.SetTrigger(RagdollTrigger);
        After(_cameraShakeDelay, () => ShakeCamera(_shakeDuration, _shakeStrength, _shakeVibrato, DefaultShakeRandomness), token);
        After(_finalTitleDelay, ShowFinalTitle, token);
        // With the defaults this runs 1 + 12 = 13 after the start, 2 after the title.
        After(_fatalityEndDelay, KillRagdollAndEnd, token);
    }
}
