/*
 * Turns the set-piece modules of a level into the steps the auto-player performs. AutoPlayPlan.For
 * calls SetPieceSteps first, and if that adds anything, its general drag and tap rules are
 * skipped. Each known module type has its own case, which looks for a living collider to press and
 * adds steps, with helpers building the drag paths. Paths are world points fixed when the plan is
 * made, so the level must have settled by then; the player projects them through the camera as it
 * goes. Conditions are closures, read later while the player waits.
 */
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
        // The result depends on what was added, not on which modules were met: a known module
        // whose collider is missing or dead adds no step, and if that holds for the whole level,
        // For falls back to its general rules.
        int before = steps.Count;
        foreach (var module in Modules(level))
        {
            switch (module)
            {
                case HoldingJacksModule jacks:
                    // The jacks are tapped in list order. The player checks before each step
                    // whether all ragdolls are down, so later taps may not be made.
                    foreach (var jack in jacks.Jacks)
                        if (jack.IsAlive() && jack!.Collider is { } collider) steps.Add(new AutoPlayStep(AutoPlayStepKind.Tap, collider, default));
                    break;
                case BigObjectFallModule fall:
                    if (ColliderOf(fall.BackUpRigidbody) is { } backup) steps.Add(new AutoPlayStep(AutoPlayStepKind.Tap, backup, default));
                    break;
                // An interval of 10 makes each tap take 11 frames, one pressed and ten released,
                // so three taps last 33 frames. The player reads the barrel's position again
                // before each tap, so the finger follows a barrel that has begun to move.
                case ApplyForceOnClickModule push:
                    foreach (var body in push.ForcePoints.Keys)
                        if (ColliderOf(body) is { } barrel)
                            steps.Add(new AutoPlayStep(AutoPlayStepKind.RepeatedTap, barrel, default) { Count = BarrelTaps, IntervalFrames = 10 });
                    break;
                // The condition is read while the player waits, not here. The wait ends when it
                // holds, when the level stops running or after half the frame budget; the press is
                // then made if the camera and gate are still alive.
                case BullRunModule bull:
                    if (FirstOnMask(level.LevelView!, bull.GateLayerMask) is { } gate)
                        steps.Add(new AutoPlayStep(AutoPlayStepKind.PressWhen, gate, default) { Condition = () => bull.WaitingAtGates });
                    break;
                case MultiTapBlowModule blow:
                    if (blow.BlowTarget.IsAlive() && blow.BlowTarget!.GetComponent<Collider>() is { } target && blow.InflateScaleStep > 0f)
                    {
                        // Steps still needed to reach the explosion scale, rounded up, plus four
                        // spare. From scale 1 to 2 in steps of 0.25 that is 4 + 4 = 8 taps. The
                        // positive step checked above keeps the division valid, and the Math.Max
                        // below leaves one tap when the target is already well past the scale.
                        // Spare taps end early if the target dies.
                        int taps = (int)MathF.Ceiling((blow.ExplosionScale - blow.BlowTarget.LocalScale.X) / blow.InflateScaleStep) + 4;
                        steps.Add(new AutoPlayStep(AutoPlayStepKind.RepeatedTap, target, default) { Count = Math.Max(1, taps), IntervalFrames = 2 });
                    }
                    break;
                case DragSwingModule swing:
                    if (SwingPath(level, swing) is { } swingStep) steps.Add(swingStep);
                    break;
                // Nothing is read from the module itself, so the props come from the shared
                // DraggableLayers mask, which is layer 9. Props without a rigidbody, or with a
                // kinematic one, are passed over.
                case DragToRagdollModule:
                    foreach (var prop in Props(level.LevelView!))
                        if ((DraggableLayers & (1 << (prop.GameObject.Layer & 31))) != 0 && prop.AttachedRigidbody is { IsKinematic: false })
                            steps.Add(CarryTo(level, prop));
                    break;
                // Same choice of props as for DragToRagdollModule, but each is lifted and released
                // above the ragdoll instead of being carried into it.
                case DragInteractionModule:
                    foreach (var prop in Props(level.LevelView!))
                        if ((DraggableLayers & (1 << (prop.GameObject.Layer & 31))) != 0 && prop.AttachedRigidbody is { IsKinematic: false })
                            steps.Add(LiftOver(level, prop));
                    break;
                case DragConnectedKinematicModule slide:
                    if (SlidePath(slide) is { } slideStep) steps.Add(slideStep);
                    break;
                // Here the module's own mask picks the props and the rigidbody is not checked, so
                // kinematic props count too.
                case DragKinematicModule bat:
                    foreach (var prop in Props(level.LevelView!))
                        if ((bat.LayerMask & (1 << (prop.GameObject.Layer & 31))) != 0) steps.Add(SwingThrough(level, prop));
                    break;
                case DragAimModule aim:
                    if (AimPath(level, aim) is { } aimStep) steps.Add(aimStep);
                    break;
                case ThrowDartsModule darts:
                    if (DartPath(level, darts) is { } dartStep) steps.Add(dartStep);
                    break;
                case DragAccessoriesModule carry:
                    if (AccessoryLift(level, carry) is { } liftStep) steps.Add(liftStep);
                    break;
                // The drop spot lies three quarters of the way from the weakest point to the
                // strongest: with X at 0 and 4 it is 3. DropOnto uses the spot's X and Y and keeps
                // the weight's own Z.
                case ThrowOnCounterweightModule catapult:
                    if (catapult.Prop?.Collider is { } weight && catapult.MinForceCounterweightPoint.IsAlive() && catapult.MaxForceCounterweightPoint.IsAlive())
                        steps.Add(DropOnto(weight, Vector3.Lerp(catapult.MinForceCounterweightPoint!.Position, catapult.MaxForceCounterweightPoint!.Position, 0.75f)));
                    break;
                case MatrasCollisionModule mattress:
                    if (mattress.CargoProp?.Collider is { } cargo && FarEnd(level, mattress.MatrasColliders) is { } spot) steps.Add(DropOnto(cargo, spot));
                    break;
                // The module holds an id, not the bed itself; the level resolves it to an array of
                // handlers, and the first one's collider is tapped.
                case VuvIrer.LevelsModules.Specific.TrampolineModule trampoline:
                    if (trampoline.CollisionsHandlerId is { } bedId && level.TryGetLevelReferencesArray<VuvIrer.ActiveRagdoll.CollisionHandler>(bedId, out var beds)
                        && beds is { Length: > 0 } && beds[0].IsAlive() && beds[0].Collider is { } bed)
                        steps.Add(new AutoPlayStep(AutoPlayStepKind.Tap, bed, default));
                    break;
                case VuvIrer.LevelsModules.ComponentsProviders.BowlingModule bowling:
                    if (bowling.BallsProviders is { } balls)
                        foreach (var ball in balls)
                            if (ball is not null && ball.TryGet<Rigidbody>(out var body) && ColliderOf(body) is { } collider)
                                steps.Add(new AutoPlayStep(AutoPlayStepKind.Tap, collider, default));
                    break;
                // The press may land anywhere, so the prop is just a place for the finger. What
                // counts is the moment, which ScaleInTopZone decides while the player waits.
                case FistBumpModule fist:
                    if (FirstProp(level.LevelView!) is { } anywhere)
                        steps.Add(new AutoPlayStep(AutoPlayStepKind.PressWhen, anywhere, default) { Condition = () => ScaleInTopZone(level, fist.ScaleModel) });
                    break;
                case VuvIrer.LevelsModules.ComponentsProviders.DynanometerModule dynamometer:
                    if (FirstProp(level.LevelView!) is { } pressed)
                        steps.Add(new AutoPlayStep(AutoPlayStepKind.PressWhen, pressed, default) { Condition = () => ScaleInTopZone(level, dynamometer.ScaleModel) });
                    break;
                // The hold covers the time left when the plan is made. With 2.5 seconds to go,
                // HoldFrames gives 150 frames plus a margin of 30, so 180.
                case VuvIrer.LevelsModules.ComponentsProviders.FillTankModule tank:
                    if (FirstProp(level.LevelView!) is { } tankProp)
                        steps.Add(new AutoPlayStep(AutoPlayStepKind.Hold, tankProp, default) { Count = HoldFrames(tank.MaxMoveTime - tank.ElapsedTime) });
                    break;
                // Sized like the tank's hold, from the grinding time still missing; a negative
                // remainder counts as zero and leaves the 30-frame margin.
                case VuvIrer.LevelsModules.ComponentsProviders.RagdollGrinderModule grinder:
                    if (FirstProp(level.LevelView!) is { } crank)
                        steps.Add(new AutoPlayStep(AutoPlayStepKind.Hold, crank, default) { Count = HoldFrames(grinder.FullGrindTime - grinder.GrindTime) });
                    break;
                case VuvIrer.LevelsModules.ComponentsProviders.ZiplineModule zipline:
                    // Only the belt starts the ride; a tap on anything else is an error of the level's player.
                    if (zipline.Belt.IsAlive() && zipline.Belt!.GetComponent<Collider>() is { } belt)
                        steps.Add(new AutoPlayStep(AutoPlayStepKind.Tap, belt, default));
                    break;
                // The bridge moves while the player waits, but its screen position is read after
                // the wait, so the press lands where the bridge is then.
                case TrainCollisionModule train:
                    if (FirstOnMask(level.LevelView!, train.BridgeLayerMask) is { } bridge)
                        steps.Add(new AutoPlayStep(AutoPlayStepKind.PressWhen, bridge, default) { Condition = () => InMiddleOfView(level, bridge) });
                    break;
            }
        }
        return steps.Count > before;
    }

    /// <summary>The finger on the slid target, then along its path from one limit to the other.</summary>
    static AutoPlayStep? SlidePath(DragConnectedKinematicModule slide)
    {
        if (!slide.DragTarget.IsAlive() || !slide.StartLimit.IsAlive() || !slide.EndLimit.IsAlive()) return null;
        Collider? grip = null;
        // The first collider on the drag mask is the grip, since the target may also have child
        // colliders on layers the module does not react to.
        foreach (var collider in slide.DragTarget!.GetComponentsInChildren<Collider>())
            if ((slide.DragMask & (1 << (collider.GameObject.Layer & 31))) != 0) { grip = collider; break; }
        if (grip is null) return null;
        var from = slide.StartLimit!.Position;
        var to = slide.EndLimit!.Position;
        const int points = 14;
        var path = new Vector3[points];
        // Using i + 1 puts the first point a fourteenth of the way along and the last exactly on
        // the end limit. The other straight paths are spaced the same way.
        for (int i = 0; i < points; i++) path[i] = Vector3.Lerp(from, to, (i + 1) / (float)points);
        return new AutoPlayStep(AutoPlayStepKind.PathDrag, grip, default) { Path = path, IntervalFrames = 3 };
    }

    /// <summary>A quick swing from the prop through the ragdoll's root and a little past it.</summary>
    static AutoPlayStep SwingThrough(LevelExecutionData level, Collider prop)
    {
        var from = prop.Bounds.Center;
        // With no living ragdoll root, NearestRoot returns the point it was given; the direction
        // is then zero and the path stays on the prop.
        var root = NearestRoot(level, from);
        var past = root + (root - from).NormalizedOrZero() * 1.2f;
        const int points = 8;
        var path = new Vector3[points];
        // The overshoot is kept in X alone, while Y and Z end at the root's. From X 0 to a root at
        // X 3 on the same height and depth, the swing ends at X 4.2. One frame per point makes it
        // a fast move of 8 frames.
        for (int i = 0; i < points; i++) path[i] = Vector3.Lerp(from, new Vector3(past.X, root.Y, root.Z), (i + 1) / (float)points);
        return new AutoPlayStep(AutoPlayStepKind.PathDrag, prop, default) { Path = path, IntervalFrames = 1 };
    }

    /// <summary>Carried straight to the ragdoll's root on the screen.</summary>
    static AutoPlayStep CarryTo(LevelExecutionData level, Collider prop)
    {
        var from = prop.Bounds.Center;
        var root = NearestRoot(level, from);
        const int points = 14;
        var path = new Vector3[points];
        for (int i = 0; i < points; i++) path[i] = Vector3.Lerp(from, root, (i + 1) / (float)points);
        return new AutoPlayStep(AutoPlayStepKind.PathDrag, prop, default) { Path = path, IntervalFrames = 3 };
    }

    /// <summary>The sight dragged until its aim point covers the target on the screen, then let go.</summary>
    static AutoPlayStep? AimPath(LevelExecutionData level, DragAimModule aim)
    {
        var camera = level.Camera;
        if (!camera.IsAlive() || !aim.DragTarget.IsAlive() || !aim.AimPoint.IsAlive() || !aim.AimTarget.IsAlive()) return null;
        var grip = aim.DragTarget!.GetComponentInChildren<Collider>();
        if (grip is null) return null;
        var sight = aim.DragTarget.Position;
        // Where the sight must sit for its aim point to cover the target's centre on the screen.
        var onScreen = camera!.WorldToScreenPoint(aim.AimTarget!.Bounds.Center);
        // The target's screen position is turned back into a world point at the aim point's own
        // depth. Using the target's depth would give a shift that is wrong for the aim point under
        // a perspective camera.
        var aimAt = camera.ScreenToWorldPoint(new Vector3(onScreen.X, onScreen.Y, camera.WorldToScreenPoint(aim.AimPoint!.Position).Z));
        // The sight is moved by the shift its aim point needs, which relies on the two moving
        // together. If the aim point must go 2 to the right, so must the sight.
        var end = sight + (aimAt - aim.AimPoint.Position);
        const int points = 12;
        var path = new Vector3[points];
        for (int i = 0; i < points; i++) path[i] = Vector3.Lerp(sight, end, (i + 1) / (float)points);
        return new AutoPlayStep(AutoPlayStepKind.PathDrag, grip, default) { Path = path, IntervalFrames = 3 };
    }

    /// <summary>The dart's aim point moved over the ragdoll's chest, then let go.</summary>
    static AutoPlayStep? DartPath(LevelExecutionData level, ThrowDartsModule darts)
    {
        var dart = darts.Dart;
        if (!dart.IsAlive() || !dart!.AimPoint.IsAlive()) return null;
        var grip = dart.GetComponent<Collider>();
        if (grip is null) return null;
        var from = dart.Transform.Position;
        var root = NearestRoot(level, from);
        var aimOffset = dart.AimPoint!.Position - from;
        // Subtracting the offset places the aim point, not the dart's origin, 0.25 above the root.
        // With the root at (2, 1) and an offset of (0.5, 0), the dart ends at (1.5, 1.25). Its
        // depth is kept.
        var end = new Vector3(root.X - aimOffset.X, root.Y + 0.25f - aimOffset.Y, from.Z);
        const int points = 10;
        var path = new Vector3[points];
        for (int i = 0; i < points; i++) path[i] = Vector3.Lerp(from, end, (i + 1) / (float)points);
        return new AutoPlayStep(AutoPlayStepKind.PathDrag, grip, default) { Path = path, IntervalFrames = 3 };
    }

    /// <summary>The ragdoll picked up by its accessory, lifted and let go: the record's push throws it.</summary>
    static AutoPlayStep? AccessoryLift(LevelExecutionData level, DragAccessoriesModule carry)
    {
        if (level.MainRagDoll?.View is not { } view || !view.IsAlive()) return null;
        Collider? grip = null;
        // The grip is sought among the bodies without joints, and its layer must be in the
        // module's mask. If none fits, no step is made.
        foreach (var body in view.NonJointsBodies)
            if (body.IsAlive() && body.GameObject.GetComponent<Collider>() is { } collider
                && (carry.DraggableLayerMask & (1 << (collider.GameObject.Layer & 31))) != 0) { grip = collider; break; }
        if (grip is null) return null;
        var from = grip.Bounds.Center;
        var to = from + new Vector3(0.3f, 0.9f, 0f);
        const int points = 10;
        var path = new Vector3[points];
        for (int i = 0; i < points; i++) path[i] = Vector3.Lerp(from, to, (i + 1) / (float)points);
        return new AutoPlayStep(AutoPlayStepKind.PathDrag, grip, default) { Path = path, IntervalFrames = 2 };
    }

    /// <summary>Lifted clear of the ragdoll, carried over the spot and let go from high up, so it lands hard.</summary>
    static AutoPlayStep DropOnto(Collider prop, Vector3 spot)
    {
        // The carry height is 1.6 above the higher of prop and spot, so a prop at 0.5 and a spot
        // at 2 give 3.6. A lift share of 0.25 spends 3 of the 12 points going up and 9 going
        // across.
        var from = prop.Bounds.Center;
        return LiftAndCarry(prop, MathF.Max(from.Y, spot.Y) + 1.6f, spot.X, 0.25f);
    }

    /// <summary>The top of the mattress end farthest from the ragdoll, clear of where it sits.</summary>
    static Vector3? FarEnd(LevelExecutionData level, GameObject?[]? mattress)
    {
        if (mattress is null) return null;
        foreach (var part in mattress)
            if (part.IsAlive() && part!.GetComponent<Collider>() is { } collider)
            {
                var bounds = collider.Bounds;
                var root = NearestRoot(level, bounds.Center);
                // The end is chosen by the side of the centre the root is on, then moved 0.5
                // inward so the cargo does not land on the edge. For a mattress from -2 to 2 with
                // the root at -1, X is 1.5. A root exactly at the centre, or no living root, gives
                // the left end.
                float x = root.X < bounds.Center.X ? bounds.Max.X - 0.5f : bounds.Min.X + 0.5f;
                return new Vector3(x, bounds.Max.Y, bounds.Center.Z);
            }
        return null;
    }

    /// <summary>Props a drag level's player can pick up.</summary>
    const int DraggableLayers = 1 << 9;

    /// <summary>Lifted high, carried over the ragdoll and let go there.</summary>
    static AutoPlayStep LiftOver(LevelExecutionData level, Collider prop)
    {
        var root = NearestRoot(level, prop.Bounds.Center);
        // Half of the path goes up and half across. With no living root the prop's own centre
        // stands in, so it rises 3.5 and stays above its start.
        return LiftAndCarry(prop, root.Y + 3.5f, root.X, 0.5f);
    }

    /// <summary>Straight up to <paramref name="high"/> for the first share of the path, then across to <paramref name="toX"/>.</summary>
    static AutoPlayStep LiftAndCarry(Collider prop, float high, float toX, float liftShare)
    {
        var from = prop.Bounds.Center;
        var top = new Vector3(from.X, high, from.Z);
        const int points = 12;
        var path = new Vector3[points];
        for (int i = 0; i < points; i++)
        {
            float t = (i + 1) / (float)points;
            // Each part is rescaled to run from 0 to 1. With a share of 0.25, the third point (t =
            // 0.25) is exactly at the top, and the fourth (t = 1/3) is a ninth of the way across.
            path[i] = t <= liftShare
                ? Vector3.Lerp(from, top, t / liftShare)
                : Vector3.Lerp(top, new Vector3(toX, high, from.Z), (t - liftShare) / (1f - liftShare));
        }
        return new AutoPlayStep(AutoPlayStepKind.PathDrag, prop, default) { Path = path, IntervalFrames = 3 };
    }

    /// <summary>The finger on the swing's outermost collider, then round the centre past the ragdoll's angle.</summary>
    static AutoPlayStep? SwingPath(LevelExecutionData level, DragSwingModule swing)
    {
        var centre = swing.Center;
        if (!swing.Swing.IsAlive() || !centre.IsAlive()) return null;
        Collider? outer = null;
        float radius = 0f;
        foreach (var collider in swing.Swing!.GetComponentsInChildren<Collider>())
        {
            float d = Vector3.Distance(collider.Bounds.Center, centre!.Position);
            // The strict comparison from a radius of 0 leaves out a collider centred on the pivot,
            // which would have no angle to start from; if there is no other, no step is made.
            if (d > radius) (outer, radius) = (collider, d);
        }
        if (outer is null) return null;
        var c = centre!.Position;
        var from = outer.Bounds.Center - c;
        var to = NearestRoot(level, c) - c;
        float a0 = MathF.Atan2(from.Y, from.X), a1 = MathF.Atan2(to.Y, to.X);
        // Brings the difference into the range from -π to π, so the swing takes the shorter way
        // round. From 170 to -170 degrees the raw difference is -340, which becomes +20.
        float turn = MathF.IEEERemainder(a1 - a0, 2f * MathF.PI);
        // Half a radian, about 29 degrees, is added in the direction of the turn, so the swing
        // passes through the ragdoll's angle instead of stopping at it.
        float sweep = turn + MathF.Sign(turn) * 0.5f;
        const int points = 16;
        var path = new Vector3[points];
        for (int i = 0; i < points; i++)
        {
            float a = a0 + sweep * (i + 1) / points;
            path[i] = c + new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * radius;
        }
        return new AutoPlayStep(AutoPlayStepKind.PathDrag, outer, default) { Path = path, IntervalFrames = 2 };
    }

    /// <summary>Frames of a hold that outlasts the given seconds at the game's frame rate, with a margin.</summary>
    static int HoldFrames(float seconds) => (int)MathF.Ceiling(MathF.Max(0f, seconds) * 60f) + 30;

    // A press or hold anywhere on the screen: it lands on the first prop, whatever it is.
    static Collider? FirstProp(LevelView view)
    {
        // Props are sorted by name, so the choice is the same from run to run for the same names.
        // A view without props gives null, and the caller adds no step.
        var props = Props(view);
        return props.Count > 0 ? props[0] : null;
    }

    /// <summary>
    /// The view's modules come before the settings' modules, and this sets the order of the steps.
    /// Missing lists and empty entries are skipped.
    /// </summary>
    static IEnumerable<ILevelModule> Modules(LevelExecutionData level)
    {
        foreach (var list in new[] { level.LevelView?.LevelModules, level.LevelSettings?.LevelModules })
            if (list is not null)
                foreach (var module in list)
                    if (module is not null) yield return module;
    }

    // A strength scale is stopped when its indicator stands in the top zone, as a player aiming for the strongest hit.
    static bool ScaleInTopZone(LevelExecutionData level, VuvIrer.UI.DynanometerScaleUIViewModel? scaleModel)
    {
        // Anything missing counts as not yet in the zone, so the player goes on waiting. The view
        // is looked up on each call because the scale may not be shown yet when the plan is made.
        if (!level.LevelView.IsAlive() || scaleModel is not { } model) return false;
        var app = Engine.DI.ApplicationContext.Find(level.LevelView!.GameObject.World);
        if (app is not { IsInstalled: true } || !app.Container.TryResolve<Quillfen.Services.IUIService>(out var ui) || ui is null) return false;
        return ui.TryGetView(model, out var view) && view is VuvIrer.UI.DynanometerScaleUIView scale && scale.CurrentZone == scale.TopZone;
    }

    /// <summary>
    /// Accepts a null or destroyed body, so callers can pass a module's field unchecked and test
    /// just the result.
    /// </summary>
    static Collider? ColliderOf(Rigidbody? body) => body.IsAlive() ? body!.GetComponent<Collider>() : null;

    static Collider? FirstOnMask(LevelView view, int mask)
    {
        // A layer is one bit of the mask: layer 9 matches when bit 512 is set. Because the search
        // goes through Props, ragdoll bones are left out and the first match in name order wins.
        foreach (var collider in Props(view))
            if ((mask & (1 << (collider.GameObject.Layer & 31))) != 0) return collider;
        return null;
    }

    // The bridge scrolls with the scenery: the player taps it once it is well inside the view.
    static bool InMiddleOfView(LevelExecutionData level, Collider target)
    {
        var camera = level.Camera;
        // True here ends the wait at once; the player then finds the camera or target dead and
        // skips the press.
        if (!camera.IsAlive() || !target.IsAlive()) return true;
        var p = camera!.WorldToViewportPoint(target.Bounds.Center);
        // Z above 0 means in front of the camera. X must lie in the middle half of the view, so
        // 0.3 passes and 0.8 does not; the height is not checked.
        return p.Z > 0f && p.X > 0.25f && p.X < 0.75f;
    }
}
