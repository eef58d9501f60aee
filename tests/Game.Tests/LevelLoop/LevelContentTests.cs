using Engine;
using Game.Tests.Ragdoll;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;

namespace Game.Tests.LevelLoop;

/// <summary>The shipped level list, ragdoll settings and core-scene objects, played through the level loop.</summary>
public sealed class LevelContentTests : IDisposable
{
    readonly LevelLoopFixture _f = new();

    public void Dispose() => _f.Dispose();

    ContentManager Content => _f.Host.World.Content;

    [Fact]
    public void Every_shipped_level_builds_with_its_camera_ragdolls_and_background()
    {
        _f.Scenario = Content.Load<LevelsExecutionScenario>("settings/LevelsExecutionScenario")!;
        _f.InstantiateSettings = Content.Load<RagdollsInstantiateSettings>("settings/RagdollInstantiateSettings")!;
        Assert.NotNull(_f.Scenario);
        Assert.NotEmpty(_f.InstantiateSettings.AvailableDances);
        Assert.Contains("ragdoll", _f.InstantiateSettings.RagdollPrefabs.Keys);
        _f.StartSystems();
        // The first levels keep their order; later ones are appended by the teams that ship them.
        var ids = _f.Loop.Levels.Select(l => l.Id).ToArray();
        Assert.Equal(new[] { "Bomb", "Switches", "Sequence", "RopeSwing", "TwoRagdolls" }, ids.Take(5));
        Assert.Equal(ids.Length, ids.Distinct().Count());
        Assert.Contains("Sled", ids);
        Assert.Contains("Lever", ids);
        Assert.Contains("RocketLoop", ids);
        Assert.Contains("Jacks", ids);
        Assert.Contains("Bull", ids);
        Assert.Contains("Train", ids);
        Assert.Contains("Rocket", ids);
        Assert.Contains("CarRush", ids);

        for (int i = 0; i < _f.Loop.Levels.Length; i++)
        {
            _f.Loop.StartLevel(i);
            var running = _f.Running;
            Assert.Equal(i, running.LevelIndex);
            Assert.NotNull(running.Camera);
            Assert.NotEmpty(running.RagdollDict);
            Assert.NotEqual(default, _f.Background.GetColor(LevelExecutionData.Top));
            _f.Host.RunFrames(5);
            Assert.All(running.RagdollDict.Values, r => Assert.NotEqual(RagdollState.Dismembered, r.State));
        }
        // This fixture binds none of the records' collaborators (dismember, input); the records themselves are
        // played from launch by the auto-player's tests. What the loop builds must log nothing.
        Assert.DoesNotContain(_f.Logs(LogLevel.Error), e => !e.StartsWith("Error initializing", StringComparison.Ordinal));
    }

    [Fact]
    public void The_core_level_root_binds_its_references_and_shows_the_background()
    {
        var root = Content.Instantiate("templates/core/CoreLevelRoot")!;
        var references = root.GetComponent<CoreSceneReferences>()!;
        Assert.Same(root.Transform.Find("Levels"), references.LevelsParent);
        Assert.NotNull(references.Light);
        Assert.Same(Content.Load<Material>("levels/BackgroundMaterial"), RenderSettings.BackgroundMaterial);
        Assert.Empty(_f.Logs(LogLevel.Warning));
    }
}
