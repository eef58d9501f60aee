using Engine;
using Engine.Animation;

namespace VuvIrer.CoreSystems;

/// <summary>The ghost template's component: its animator and a few reference points of the figure.</summary>
public class GhostView : Behaviour
{
    [SerializeField] Animator? _animator;
    [SerializeField] Transform? _ghostHips;
    [SerializeField] Transform? _bottomPoint;
    [SerializeField] Transform? _topPoint;

    public Animator? Animator => _animator;
    public Transform? GhostHips => _ghostHips;
    public Transform? BottomPoint => _bottomPoint;
    public Transform? TopPoint => _topPoint;

    /// <summary>Authoring: fills the references (the ghost template builder uses it).</summary>
    public void SerializeGhost(Animator? animator, Transform? ghostHips, Transform? bottomPoint, Transform? topPoint)
    {
        _animator = animator;
        _ghostHips = ghostHips;
        _bottomPoint = bottomPoint;
        _topPoint = topPoint;
    }
}
