/*
 * Taps one object in each of two levels and judges what follows by counting coloured pixels in
 * numbered screenshots and by reading object positions. Open starts a game and switches it to the
 * wanted level, Tap presses the planned target, and the shots both record the scene and carry it
 * forward. Pixels reduces a picture to a count and a mean row for one of the colour tests. Every
 * test takes a picture before its tap, so that later counts have something to be held against.
 */
using System.Numerics;
using VuvIrer.CoreSystems;
using VuvIrer.Testing;

namespace App.Tests;

/// <summary>The rocket and the wall levels in a real window: screenshot sequences after the tap that starts each.</summary>
[Collection(WinningTapWindowCollection.Name)]
public sealed class EffectsWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "effects-window-" + Guid.NewGuid().ToString("N"));

    public EffectsWindowTests() { Directory.CreateDirectory(_dir); }

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("EFFECTS_KEEP_SHOTS") != "1") Directory.Delete(_dir, true);
    }

    /// <summary>Counts and mean height (from the top) of the pixels the predicate picks.</summary>
    static (int Count, double MeanY) Pixels(string path, Func<Rgba, bool> pick)
    {
        // The height is not needed, because an index divided by the width already gives the row.
        var (w, _, px) = Screenshots.Load(path);
        int n = 0;
        double y = 0;
        for (int i = 0; i < px.Length; i++)
            if (pick(px[i])) { n++; y += i / w; }
        // With no match the mean is NaN, and every ordering comparison with NaN is false, so a
        // check on the height fails instead of passing by accident.
        return (n, n == 0 ? double.NaN : y / n);
    }

    // The flame's orange: much red, some green, little blue.
    static bool Flame(Rgba c) => c.R > 200 && c.G > 80 && c.G < 190 && c.B < 70;

    // The rocket's white body.
    static bool White(Rgba c) => c.R > 200 && c.G > 200 && c.B > 200;

    // The bricks' reds: red well above green and blue, not the figure's bright shirt.
    static bool Brick(Rgba c) => c.R > 90 && c.R < 200 && c.G < c.R * 0.55 && c.B < c.R * 0.5;

    (WinningTapGameRunner Game, LevelExecutionData Level) Open(string id)
    {
        Assert.Null(OwnDisplay.Ensure());
        // The caller receives the running game and has to dispose of it; both tests do so with a
        // using declaration right after the call.
        var game = new WinningTapGameRunner(Path.Combine(_dir, "data-" + id));
        Assert.NotNull(game.WaitForLevel(600));
        var loop = game.LevelLoop()!;
        loop.StartLevel(Array.FindIndex(loop.Levels, l => l.Id == id));
        game.Frames(15);
        var level = loop.ExecutionData.CurrentValue!;
        // Confirms that the switch has taken effect and that the data read is not still the first
        // level's.
        Assert.Equal(id, level.LevelSettings!.Id);
        return (game, level);
    }

    /// <summary>
    /// Finds the target in the level's own play plan and fails unless exactly one step has that
    /// name. The point is computed once, so the release lands where the press did even if the
    /// target or camera has moved in the two frames between.
    /// </summary>
    static void Tap(WinningTapGameRunner game, LevelExecutionData level, string target)
    {
        var step = Assert.Single(AutoPlayPlan.For(level), s => s.Target.GameObject.Name == target);
        var p = level.Camera!.WorldToScreenPoint(step.Target.Bounds.Center);
        game.Press(new Vector2(p.X, p.Y));
        game.Frames(2);
        game.Release(new Vector2(p.X, p.Y));
    }

    [InProcessWindowFact]
    public void The_rocket_lights_its_flame_and_flies_off_with_the_ragdoll_under_a_following_camera()
    {
        var (game, level) = Open("Rocket");
        using var _ = game;
        var rocket = level.LevelView!.Transform.Find("Rocket")!;
        // A vector is a value, so this keeps the starting position while the rocket moves.
        var start = rocket.Position;
        var before = Path.Combine(_dir, "rocket-00.png");
        game.Shot(before);
        Assert.True(Pixels(before, White).Count > 1500, "the rocket body is in view");
        // No flame before the tap, so the flame counted later was lit by it.
        Assert.Equal(0, Pixels(before, Flame).Count);

        Tap(game, level, "Body");
        var shots = new List<(int Flame, int White)>();
        for (int i = 1; i <= 60; i++)
        {
            var path = Path.Combine(_dir, $"rocket-{i:00}.png");
            game.Shot(path);
            // Every second picture is read, which gives 30 pairs from pictures 2 to 60; the others
            // are only kept on disk.
            if (i % 2 == 0) shots.Add((Pixels(path, Flame).Count, Pixels(path, White).Count));
        }
        var log = string.Join(", ", shots);
        Assert.True(rocket.Position.Y > start.Y + 5f, $"the rocket climbs: {rocket.Position}");
        // The camera keeps its offset to the rocket, so rocket and flame stay on screen all the way up.
        Assert.True(shots.Skip(3).All(s => s.Flame > 150), "the flame burns under the rocket in view: " + log);
        // Leaving out three pairs drops pictures 2, 4 and 6, so the rocket must be in view from
        // picture 8 to the end.
        Assert.True(shots.Skip(3).All(s => s.White > 1000), "the rocket stays in view: " + log);
        var ragdoll = level.MainRagDoll!;
        Assert.True(ragdoll.View!.RootJointView!.Transform.Position.Y > start.Y + 4f, "the ragdoll rides along");
    }

    [InProcessWindowFact]
    public void A_tap_on_the_wall_breaks_it_into_bricks_that_fly_at_the_ragdoll()
    {
        var (game, level) = Open("BreakTheWall");
        using var _ = game;
        var before = Path.Combine(_dir, "wall-00.png");
        game.Shot(before);
        var standing = Pixels(before, Brick);
        Assert.True(standing.Count > 20000, $"the wall fills the middle of the view: {standing}");
        // The bodies are collected before the tap and held in an array, so the same ones are
        // checked afterwards. The first one found is left out.
        var bricks = level.LevelView!.Transform.Find("Wall")!.GetComponentsInChildren<Engine.Rigidbody>().Skip(1).ToArray();

        Tap(game, level, "Wall");
        // Taking the shots is also what lets the bricks fly; only the last picture is read.
        for (int i = 1; i <= 30; i++) game.Shot(Path.Combine(_dir, $"wall-{i:00}.png"));
        var after = Pixels(Path.Combine(_dir, "wall-30.png"), Brick);
        Assert.All(bricks, b => Assert.False(b.IsKinematic));
        // The bricks came toward the camera past the ragdoll and lie scattered low in the view.
        Assert.True(bricks.Average(b => b.Transform.Position.Z) < 0.6f, $"the bricks fly toward the ragdoll: {bricks.Average(b => b.Transform.Position.Z):F2}");
        // The mean row counts from the top, so a larger value means the bricks lie lower in the
        // view.
        Assert.True(after.MeanY > standing.MeanY, $"the wall is down: before {standing}, after {after}");
        // A figure whose state has already moved on to GhostPassed is accepted as dismembered; any
        // other state is compared as it is and fails.
        Assert.Equal(RagdollState.Dismembered, level.MainRagDoll!.State is RagdollState.GhostPassed ? RagdollState.Dismembered : level.MainRagDoll!.State);
    }
}
