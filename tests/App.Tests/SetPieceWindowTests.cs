/*
 * Plays each listed level by its auto-play plan in a real window and judges the pictures collected
 * on the way. PlayEach starts the levels one after another in a single game and hands each plan
 * step to a Player, which turns it into press, move and release and steps the frames. Each picture
 * is stored with the ragdoll's state at that moment. That flag later splits the sequence: pictures
 * from before are compared with a reference for movement, those from after are searched for red
 * parts. The ghost is counted from live state while the pictures are taken.
 */
using System.Numerics;
using Engine;
using Engine.DI;
using VuvIrer.CoreSystems;
using VuvIrer.Testing;

namespace App.Tests;

/// <summary>
/// The set-piece levels in a real window: each played the way its records ask, with a picture sequence that shows
/// the mechanism acting (tapped, or dragged the way a record implies) before the ragdoll comes apart, then the
/// parts and the ghost.
/// </summary>
[Collection(WinningTapWindowCollection.Name)]
public sealed class SetPieceWindowTests : IDisposable
{
    /// <summary>
    /// Ids must match those in the game's level list; PlayEach fails with the name of one it cannot
    /// find.
    /// </summary>
    static readonly string[] SetPieceLevels = { "Barbecue", "Train", "Balloon", "Bull", "Barrels", "Piano", "Jacks", "Trampoline", "Bowling", "StrengthFist", "Cloud", "Knife", "Pump", "WaterTower", "Grinder", "March", "Zipline", "KickFeet" };
    static readonly string[] DragLevels = { "SwingBall", "Boulder", "SawRail", "BatSpikes", "CarryBomb", "Sight", "Darts", "Road" };
    static readonly string[] LaunchLevels = { "Catapult", "Mattress" };

    readonly string _dir = Path.Combine(Path.GetTempPath(), "set-pieces-" + Guid.NewGuid().ToString("N"));

    public SetPieceWindowTests() { Directory.CreateDirectory(_dir); }

    public void Dispose()
    {
        // Kept when asked, to look at the pictures.
        if (Environment.GetEnvironmentVariable("SET_PIECE_KEEP_SHOTS") != "1") Directory.Delete(_dir, true);
    }

    /// <summary>Share of pixels of the middle of the view that differ clearly between two pictures.</summary>
    static double Changed(Rgba[] a, Rgba[] b, int width)
    {
        int changed = 0, total = 0;
        int height = a.Length / width;
        // Leaves out the top and bottom fifth. For a picture 640 rows high that compares rows 128
        // to 511.
        for (int y = height / 5; y < height * 4 / 5; y++)
            for (int x = 0; x < width; x++)
            {
                var p = a[y * width + x];
                var q = b[y * width + x];
                total++;
                // The three channel differences are added up, so a faint change of light does not
                // count: 20 in each channel makes 60 and is still unchanged.
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) changed++;
            }
        return changed / (double)total;
    }

    /// <summary>Pixels of the dismember material: dark red with little green and blue.</summary>
    static int Red(Rgba[] px)
    {
        // Green and blue must each be under a fifth of red: (100, 19, 19) counts, (100, 20, 19)
        // does not.
        int red = 0;
        foreach (var c in px)
            if (c.R > 60 && c.G * 5 < c.R && c.B * 5 < c.R) red++;
        return red;
    }

    /// <summary>
    /// Made anew for each level, so the picture numbers, the list and the ghost count start from
    /// zero, while the game is shared.
    /// </summary>
    sealed class Player(WinningTapGameRunner game, string dir, string levelId, Func<bool> ghostInView)
    {
        int _shot;
        public readonly List<(string Path, bool Down)> Shots = new();
        /// <summary>
        /// Counts pictures with the ghost in view, not frames.
        /// </summary>
        public int GhostSeen;

        public void Frames(int n, LevelExecutionData level)
        {
            for (int i = 0; i < n; i++)
            {
                // Taking a picture stands in for stepping the frame. The count restarts with every
                // call, so Frames(16) takes pictures at 0, 6 and 12, and Frames(1) takes one each
                // time.
                if (i % 6 == 0) Shot(level);
                else game.Host.StepFrame();
            }
        }

        public void Shot(LevelExecutionData level)
        {
            var path = Path.Combine(dir, $"{levelId}-{_shot++:000}.png");
            game.Shot(path);
            Shots.Add((path, level.IsMainDismembered));
            if (ghostInView()) GhostSeen++;
        }

        public void Tap(LevelExecutionData level, Collider target, int holdFrames = 2)
        {
            // A target that is already destroyed, or a level without a camera, means no input at
            // all; the caller still steps its own frames afterwards.
            if (!target.IsAlive() || level.Camera is not { } camera) return;
            // The point is fixed at the press, so the finger does not follow a target that moves
            // while it is held.
            var s = camera.WorldToScreenPoint(target.Bounds.Center);
            var at = new Vector2(s.X, s.Y);
            game.Press(at);
            Frames(holdFrames, level);
            game.Release(at);
        }

        // A finger kept down until the frames are up or the ragdoll is in pieces, whichever comes first.
        void Hold(LevelExecutionData level, Collider target, int frames)
        {
            if (!target.IsAlive() || level.Camera is not { } camera) return;
            var s = camera.WorldToScreenPoint(target.Bounds.Center);
            var at = new Vector2(s.X, s.Y);
            game.Press(at);
            // Steps in blocks of six frames, so the ragdoll's state is looked at between blocks
            // and the length is rounded up: 20 frames become 24.
            for (int i = 0; i < frames && !level.IsMainDismembered; i += 6) Frames(6, level);
            game.Release(at);
        }

        public void Perform(LevelExecutionData level, AutoPlayStep step)
        {
            switch (step.Kind)
            {
                case AutoPlayStepKind.PressWhen:
                    // Waits up to 300 frames for the condition and taps even if it never came
                    // true. A step without a condition is tapped at once, because null is not
                    // equal to false.
                    for (int i = 0; i < 300 && step.Condition?.Invoke() == false; i++) Frames(1, level);
                    Tap(level, step.Target);
                    Frames(16, level);
                    break;
                case AutoPlayStepKind.RepeatedTap:
                    // Stops early once the ragdoll is in pieces, so no further taps land on a
                    // finished level.
                    for (int i = 0; i < step.Count && !level.IsMainDismembered; i++)
                    {
                        Tap(level, step.Target, 1);
                        Frames(step.IntervalFrames, level);
                    }
                    Frames(16, level);
                    break;
                // A path step that lacks its path or the camera does not match here and falls
                // through to the plain tap of the default case.
                case AutoPlayStepKind.PathDrag when step.Path is { } path && level.Camera is { } camera:
                {
                    var s = camera.WorldToScreenPoint(step.Target.Bounds.Center);
                    var at = new Vector2(s.X, s.Y);
                    game.Press(at);
                    Frames(2, level);
                    foreach (var point in path)
                    {
                        // Path points are world positions. Each is projected just before its move,
                        // so a camera that travels during the drag is taken into account.
                        var p = camera.WorldToScreenPoint(point);
                        at = new Vector2(p.X, p.Y);
                        game.Move(at);
                        // At least one frame passes per point, otherwise the game would never see
                        // the positions in between.
                        Frames(Math.Max(1, step.IntervalFrames), level);
                    }
                    game.Release(at);
                    Frames(16, level);
                    break;
                }
                case AutoPlayStepKind.Hold:
                    Hold(level, step.Target, Math.Max(1, step.Count));
                    Frames(16, level);
                    break;
                default:
                    Tap(level, step.Target);
                    Frames(16, level);
                    break;
            }
        }
    }

    [InProcessWindowFact]
    public void Each_set_piece_level_shows_its_mechanism_acting_then_the_parts_and_the_ghost() => PlayEach(SetPieceLevels);

    [InProcessWindowFact]
    public void Each_drag_level_shows_the_drag_and_the_hit_then_the_parts_and_the_ghost() => PlayEach(DragLevels);

    [InProcessWindowFact]
    public void Each_launch_level_shows_the_drop_and_the_followed_flight_then_the_parts_and_the_ghost() => PlayEach(LaunchLevels);

    void PlayEach(string[] levels)
    {
        Assert.Null(OwnDisplay.Ensure());
        // A smaller window than the game's, with the same portrait shape: seven levels drawn in software stay quick.
        using var game = new WinningTapGameRunner(Path.Combine(_dir, "data"), 360, 640);
        // The level loop and the scene's container are read next, so the game must have reached
        // its first level by then.
        Assert.NotNull(game.WaitForLevel(600));
        var loop = game.LevelLoop()!;
        var scene = SceneContext.Find(game.World.ActiveScene)!.Container;
        var ghosts = Assert.IsType<GhostCoreSystem>(scene.Resolve<IGhostCoreSystem>());
        var ids = loop.Levels.Select(l => l.Id).ToList();

        foreach (var id in levels)
        {
            int index = ids.IndexOf(id);
            Assert.True(index >= 0, "no level " + id);
            loop.StartLevel(index);
            // Read straight after StartLevel; the id check below fails if this were still the data
            // of the level before.
            var level = loop.ExecutionData.CurrentValue!;
            Assert.Equal(id, level.LevelSettings!.Id);
            bool GhostInView()
            {
                var ragdoll = level.MainRagDoll;
                if (ragdoll is null || !ghosts.TryGetGhost(ragdoll.Id, out var ghost) || !ghost!.GameObject.ActiveInHierarchy || level.Camera is not { } camera) return false;
                // Z must be positive because a point behind the camera can also project into the 0
                // to 1 range.
                var g = camera.WorldToViewportPoint(ghost.Transform.Position);
                return g.Z > 0 && g.X > 0 && g.X < 1 && g.Y > 0 && g.Y < 1;
            }
            var player = new Player(game, _dir, id, GhostInView);
            // Twelve frames give two pictures, at frames 0 and 6. The second becomes the reference
            // for movement, taken before any input.
            player.Frames(12, level);
            var (w, _, first) = Screenshots.Load(player.Shots[^1].Path);
            foreach (var step in AutoPlayPlan.For(level))
            {
                // The plan may reach its goal early; the steps left over are then dropped.
                if (level.IsMainDismembered) break;
                player.Perform(level, step);
            }
            // Long enough for a ragdoll thrown onto the road to meet the next car, and for the zipline's two legs, drop and next boulder.
            for (int i = 0; i < 150 && !level.IsMainDismembered; i++) player.Frames(1, level);
            Assert.True(level.IsMainDismembered, id + ": the ragdoll is not in pieces");
            // Adds six pictures after the ragdoll came apart, so the later list is not empty and
            // the ghost has enough chances to be counted three times.
            player.Frames(32, level);

            var before = player.Shots.Where(s => !s.Down).Select(s => Screenshots.Load(s.Path).Pixels).ToList();
            var after = player.Shots.Where(s => s.Down).Select(s => Screenshots.Load(s.Path).Pixels).ToList();
            // The picture that differs most decides, so one clear moment of movement is enough. At
            // 360 by 640 the compared area has 138,240 pixels, and 1% of it is about 1,382.
            double acted = before.Max(p => Changed(first, p, w));
            Assert.True(acted > 0.01, $"{id}: the mechanism moves before the ragdoll comes apart ({acted:P1} of the view changed)");
            Assert.True(after.Max(Red) > 60, $"{id}: the parts are seen ({after.Max(Red)} red pixels)");
            Assert.True(player.GhostSeen >= 3, $"{id}: the ghost is seen flying ({player.GhostSeen} pictures)");
        }
    }
}
