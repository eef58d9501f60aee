using System.Numerics;
using Engine;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules;

namespace VuvIrer.Testing;

// What the tap set pieces ask of the player, read from each record.
public static partial class AutoPlayPlan
{
    /// <summary>Taps the barrels get each: one tap pushes for a single physics step.</summary>
    const int BarrelTaps = 3;

    /// <summary>Adds the steps of every set-piece record of the level; false when it has none.</summary>
    static bool SetPieceSteps(LevelExecutionData level, List<AutoPlayStep> steps)
    {
        int before = steps.Count;
        foreach (var module in Modules(level))
        {
            switch (module)
            {
                case HoldingJacksModule jacks:
                    foreach (var jack in jacks.Jacks)
                        if (jack.IsAlive() && jack!.Collider is { } collider) steps.Add(new AutoPlayStep(AutoPlayStepKind.Tap, collider, default));
                    break;
                case BigObjectFallModule fall:
                    if (ColliderOf(fall.BackUpRigidbody) is { } backup) steps.Add(new AutoPlayStep(AutoPlayStepKind.Tap, backup, default));
                    break;
                case ApplyForceOnClickModule push:
                    foreach (var body in push.ForcePoints.Keys)
                        if (ColliderOf(body) is { } barrel)
                            steps.Add(new AutoPlayStep(AutoPlayStepKind.RepeatedTap, barrel, default) { Count = BarrelTaps, IntervalFrames = 10 });
                    break;
                case BullRunModule bull:
                    if (FirstOnMask(level.LevelView!, bull.GateLayerMask) is { } gate)
                        steps.Add(new AutoPlayStep(AutoPlayStepKind.PressWhen, gate, default) { Condition = () => bull.WaitingAtGates });
                    break;
                case MultiTapBlowModule blow:
                    if (blow.BlowTarget.IsAlive() && blow.BlowTarget!.GetComponent<Collider>() is { } target && blow.InflateScaleStep > 0f)
                    {
                        int taps = (int)MathF.Ceiling((blow.ExplosionScale - blow.BlowTarget.LocalScale.X) / blow.InflateScaleStep) + 4;
                        steps.Add(new AutoPlayStep(AutoPlayStepKind.RepeatedTap, target, default) { Count = Math.Max(1, taps), IntervalFrames = 2 });
                    }
                    break;
                case VuvIrer.LevelsModules.ComponentsProviders.FillTankModule tank:
                    if (FirstProp(level.LevelView!) is { } anywhere)
                        steps.Add(new AutoPlayStep(AutoPlayStepKind.Hold, anywhere, default) { Count = HoldFrames(tank.MaxMoveTime - tank.ElapsedTime) });
                    break;
                case VuvIrer.LevelsModules.ComponentsProviders.RagdollGrinderModule grinder:
                    if (FirstProp(level.LevelView!) is { } crank)
                        steps.Add(new AutoPlayStep(AutoPlayStepKind.Hold, crank, default) { Count = HoldFrames(grinder.FullGrindTime - grinder.GrindTime) });
                    break;
                case TrainCollisionModule train:
                    if (FirstOnMask(level.LevelView!, train.BridgeLayerMask) is { } bridge)
                        steps.Add(new AutoPlayStep(AutoPlayStepKind.PressWhen, bridge, default) { Condition = () => InMiddleOfView(level, bridge) });
                    break;
            }
        }
        return steps.Count > before;
    }

    /// <summary>Frames of a hold that outlasts the given seconds at the game's frame rate, with a margin.</summary>
    static int HoldFrames(float seconds) => (int)MathF.Ceiling(MathF.Max(0f, seconds) * 60f) + 30;

    // A hold anywhere on the screen: the press lands on the first prop, whatever it is.
    static Collider? FirstProp(LevelView view)
    {
        var props = Props(view);
        return props.Count > 0 ? props[0] : null;
    }

    static IEnumerable<ILevelModule> Modules(LevelExecutionData level)
    {
        foreach (var list in new[] { level.LevelView?.LevelModules, level.LevelSettings?.LevelModules })
            if (list is not null)
                foreach (var module in list)
                    if (module is not null) yield return module;
    }

    static Collider? ColliderOf(Rigidbody? body) => body.IsAlive() ? body!.GetComponent<Collider>() : null;

    static Collider? FirstOnMask(LevelView view, int mask)
    {
        foreach (var collider in Props(view))
            if ((mask & (1 << (collider.GameObject.Layer & 31))) != 0) return collider;
        return null;
    }

    // The bridge scrolls with the scenery: the player taps it once it is well inside the view.
    static bool InMiddleOfView(LevelExecutionData level, Collider target)
    {
        var camera = level.Camera;
        if (!camera.IsAlive() || !target.IsAlive()) return true;
        var p = camera!.WorldToViewportPoint(target.Bounds.Center);
        return p.Z > 0f && p.X > 0.25f && p.X < 0.75f;
    }
}
