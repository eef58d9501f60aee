/*
 * Plays the Sled, Lever and RocketLoop levels in an in-process window and judges them both by game
 * state and by the pixels of saved pictures. Each test starts its level by id, finds what to tap
 * in the auto-play plan, projects it to the screen, presses and releases there, then steps frames
 * until the ragdoll is dismembered. The waits are counted in frames, and those that end on an
 * event also have a frame limit. Screen points have y running up while picture rows run down, so
 * pixel lookups by screen point must flip y.
 */
using System.Numerics;
using VuvIrer.CoreSystems;
using VuvIrer.Testing;

namespace App.Tests;

/// <summary>The motion levels in a real window: what the player sees before, during and after their mechanism runs.</summary>
[Collection(WinningTapWindowCollection.Name)]
public sealed class MotionLevelsWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "motion-levels-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder has to exist from the start: Dispose deletes it without a check, and deleting a
    /// missing directory throws.
    /// </summary>
    public MotionLevelsWindowTests() { Directory.CreateDirectory(_dir); }

    public void Dispose()
    {
        // Kept when asked, to look at the pictures.
        if (Environment.GetEnvironmentVariable("MOTION_KEEP_SHOTS") != "1") Directory.Delete(_dir, true);
    }

    /// <summary>Bright red pixels (the sled's deck) within a box around a screen point (y up), and how many there are.</summary>
    static int RedAround((int W, int H, Rgba[] Px) shot, Vector2 at, int half = 60)
    {
        // The box is clamped to the picture, so a point near an edge is judged on fewer pixels,
        // and a point far outside counts 0 instead of indexing out of range.
        int n = 0;
        for (int y = Math.Max(0, (int)at.Y - half); y < Math.Min(shot.H, (int)at.Y + half); y++)
            for (int x = Math.Max(0, (int)at.X - half); x < Math.Min(shot.W, (int)at.X + half); x++)
            {
                // Row 0 is the top of the picture but y 0 is the bottom of the screen: with 960
                // rows, y 0 reads row 959.
                var c = shot.Px[(shot.H - 1 - y) * shot.W + x];
                if (c.R > 170 && c.G < 70 && c.B < 70) n++;
            }
        return n;
    }

    /// <summary>Pixels that differ clearly between two pictures of one size.</summary>
    static int Changed(Rgba[] a, Rgba[] b)
    {
        int n = 0;
        // The loop runs over the first picture's length and indexes both, so they must be the same
        // size. The three channel differences are summed: 30 in each gives 90, which does not
        // count yet.
        for (int i = 0; i < a.Length; i++)
            if (Math.Abs(a[i].R - b[i].R) + Math.Abs(a[i].G - b[i].G) + Math.Abs(a[i].B - b[i].B) > 90) n++;
        return n;
    }

    static Vector2 ScreenOf(LevelExecutionData level, Vector3 world)
    {
        // The depth is dropped here, so the result alone does not tell whether the point lies in
        // front of the camera.
        var p = level.Camera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    static LevelExecutionData StartLevel(WinningTapGameRunner game, string id)
    {
        // The game must have brought up a level of its own first, because the loop and its level
        // list are read straight after.
        Assert.NotNull(game.WaitForLevel(600));
        var loop = game.LevelLoop()!;
        int index = Array.FindIndex(loop.Levels, l => l.Id == id);
        Assert.True(index >= 0, id + " is in the level list");
        loop.StartLevel(index);
        // The new level gets 12 frames to come up; the id check below then fails if another level
        // is still the current one.
        game.Frames(12);
        var level = loop.ExecutionData.CurrentValue;
        Assert.Equal(id, level?.LevelSettings?.Id);
        return level!;
    }

    [InProcessWindowFact]
    public void The_sled_rides_its_track_and_blows_up_at_the_bottom()
    {
        Assert.Null(OwnDisplay.Ensure());
        using var game = new WinningTapGameRunner(Path.Combine(_dir, "data"));
        var level = StartLevel(game, "Sled");
        var ragdoll = Assert.Single(level.RagdollDict.Values);

        // The plan must hold exactly one step for the sled; none or two fail here.
        var sled = Assert.Single(AutoPlayPlan.For(level), s => s.Target.GameObject.Name == "Sled").Target;
        var startPath = Path.Combine(_dir, "sled-1-start.png");
        game.Shot(startPath);
        var startAt = ScreenOf(level, sled.Bounds.Center);
        Assert.True(RedAround(Screenshots.Load(startPath), startAt) > 150, $"the sled is seen at the top of its track, {startAt}");

        // The press is held for two frames before the release at the same point, so the game sees
        // the button down and up in different frames.
        game.Press(startAt);
        game.Frames(2);
        game.Release(startAt);
        game.Frames(48);
        var midPath = Path.Combine(_dir, "sled-2-mid.png");
        game.Shot(midPath);
        // Projected again, because the sled has moved since the tap; the old point would search
        // the wrong part of the picture.
        var midAt = ScreenOf(level, sled.Bounds.Center);
        // Screen y runs up: the sled has gone right and down the slope, is seen there, and the rider is still on it.
        Assert.True(midAt.X > startAt.X + 40 && midAt.Y < startAt.Y - 80, $"start {startAt}, mid {midAt}");
        Assert.True(RedAround(Screenshots.Load(midPath), midAt) > 150, $"the sled is seen mid-track, {midAt}");
        var root = ragdoll.View!.RootJointView!.Transform.Position;
        Assert.True(Vector3.Distance(root, sled.Transform.Position) < 1.6f, $"the rider rides: root {root}, sled {sled.Transform.Position}");

        var follower = sled.GetComponent<Engine.Splines.SplineFollower>()!;
        // Ends when the follower reports the end of its track (1.0) or after 120 frames. Running
        // out of frames is no failure in itself; the ragdoll's state is checked after the second
        // wait.
        for (int i = 0; i < 120 && follower.Percent < 1.0; i++) game.Frames(1);
        var before = Path.Combine(_dir, "sled-3-arrival.png");
        // Taken on arrival and before the wait for the blast, so the later comparison measures the
        // explosion and not the ride.
        game.Shot(before);
        for (int i = 0; i < 60 && ragdoll.State is not RagdollState.Dismembered; i++) game.Frames(1);
        Assert.Equal(RagdollState.Dismembered, ragdoll.State);
        game.Frames(5);
        var blastPath = Path.Combine(_dir, "sled-4-explosion.png");
        game.Shot(blastPath);
        int changed = Changed(Screenshots.Load(before).Pixels, Screenshots.Load(blastPath).Pixels);
        // 2000 pixels are about 0.4% of a 540 by 960 picture.
        Assert.True(changed > 2000, $"the blast throws the parts about in view: {changed} pixels changed");
        int inView = ragdoll.View!.JointsDict.Values.Count(j =>
        {
            // A joint behind the camera can still project to an x and y inside the view, so the
            // depth must be positive too.
            var p = level.Camera!.WorldToScreenPoint(j.Transform.Position);
            return p.Z > 0 && p.X >= 0 && p.X < 540 && p.Y >= 0 && p.Y < 960;
        });
        // The division is whole: of 11 joints, 5 in view are enough.
        Assert.True(inView >= ragdoll.View!.JointsDict.Count / 2, $"{inView} parts are in view");
    }

    void Tap(WinningTapGameRunner game, LevelExecutionData level, string name)
    {
        // The plan is built afresh for each tap, so the target's position is the one it has now.
        // The 12 frames after the release count towards whatever a caller times next.
        var target = Assert.Single(AutoPlayPlan.For(level), s => s.Target.GameObject.Name == name).Target;
        var at = ScreenOf(level, target.Bounds.Center);
        game.Press(at);
        game.Frames(2);
        game.Release(at);
        game.Frames(12);
    }

    [InProcessWindowFact]
    public void Two_switches_throw_the_lever_and_the_bomb_goes_off_a_moment_later()
    {
        Assert.Null(OwnDisplay.Ensure());
        using var game = new WinningTapGameRunner(Path.Combine(_dir, "data"));
        var level = StartLevel(game, "Lever");
        var ragdoll = Assert.Single(level.RagdollDict.Values);
        Assert.True(level.TryGetLevelReference<Engine.Transform>("lamp", out var lamp));
        var lever = level.LevelView!.ProvidersContainer.Providers["Lever"].Transform;
        var startPath = Path.Combine(_dir, "lever-1-start.png");
        game.Shot(startPath);
        // Read before the first tap, as the reference for the check that one switch alone leaves
        // the lever exactly where it was.
        var leverStart = lever.EulerAngles.Z;

        Tap(game, level, "Switch1");
        game.Shot(Path.Combine(_dir, "lever-2-one-switch.png"));
        Assert.Equal(leverStart, lever.EulerAngles.Z);
        Tap(game, level, "Switch2");
        game.Frames(20);
        var pulledPath = Path.Combine(_dir, "lever-3-pulled.png");
        game.Shot(pulledPath);
        // The Euler angle may read 325 where -35 is meant; DeltaAngle from 0 brings both to -35,
        // compared to one decimal.
        Assert.Equal(-35f, Engine.Mathf.DeltaAngle(0f, lever.EulerAngles.Z), 1);
        Assert.True(Changed(Screenshots.Load(startPath).Pixels, Screenshots.Load(pulledPath).Pixels) > 1500, "the mechanism moved in view");
        // The lever is down but the ragdoll is still whole, at least 32 frames after the second
        // switch was released. This is what proves the delay; the blast then has up to 90 more
        // frames to come.
        Assert.NotEqual(RagdollState.Dismembered, ragdoll.State);

        for (int i = 0; i < 90 && ragdoll.State is not RagdollState.Dismembered; i++) game.Frames(1);
        Assert.Equal(RagdollState.Dismembered, ragdoll.State);
        game.Frames(4);
        game.Shot(Path.Combine(_dir, "lever-4-explosion.png"));
    }

    [InProcessWindowFact]
    public void The_camera_follows_the_rocket_rider_round_the_loop_while_the_sky_turns()
    {
        Assert.Null(OwnDisplay.Ensure());
        using var game = new WinningTapGameRunner(Path.Combine(_dir, "data"));
        var level = StartLevel(game, "RocketLoop");
        var ragdoll = Assert.Single(level.RagdollDict.Values);
        var sky = level.BackgroundMaterial!;
        // Read before the tap, for comparison once the flight is over.
        var noon = sky.GetColor("_Top");
        game.Shot(Path.Combine(_dir, "rocket-1-start.png"));

        Tap(game, level, "Rocket");
        var camera = level.Camera!.Transform;
        var seen = new List<Vector2>();
        float highest = 0f;
        for (int i = 0; i < 60; i++)
        {
            var path = Path.Combine(_dir, $"rocket-2-flight-{i:00}.png");
            // Every tenth pass takes a picture in place of the single step, which makes six
            // pictures in 60 passes.
            if (i % 10 == 0) game.Shot(path);
            else game.Frames(1);
            var root = ragdoll.View!.RootJointView!.Transform.Position;
            highest = MathF.Max(highest, root.Y);
            // Projected on each pass, since the camera moves too and a later projection would not
            // show where the rider was seen.
            seen.Add(ScreenOf(level, root));
        }
        // The rider rises round the loop, and the following camera keeps them near the middle of the view.
        Assert.True(highest > 4f, $"the rider went up the loop: {highest:F2}");
        // Only the last 30 of the 60 points are judged, so the rider may be off-centre early in
        // the flight.
        Assert.All(seen.Skip(30), p => Assert.True(p.X > 90 && p.X < 450 && p.Y > 200 && p.Y < 800, $"rider on screen at {p}"));
        Assert.NotEqual(noon, sky.GetColor("_Top"));
        for (int i = 0; i < 120 && ragdoll.State is not RagdollState.Dismembered; i++) game.Frames(1);
        Assert.Equal(RagdollState.Dismembered, ragdoll.State);
        game.Frames(4);
        game.Shot(Path.Combine(_dir, "rocket-3-explosion.png"));
    }
}
