using System.Numerics;
using Engine;
using Game.Tests.Ragdoll;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.Messages;
using VuvIrer.Messages.Input;

namespace Game.Tests.LevelLoop;

/// <summary>The shipped level list, ragdoll settings and core-scene objects, played through the level loop.</summary>
[Collection(BusCollection.Name)]
public sealed class LevelContentTests : IDisposable
{
    readonly LevelLoopFixture _f = new();

    public void Dispose() => _f.Dispose();

    ContentManager Content => _f.Host.World.Content;

    [Fact]
    public void The_shipped_levels_start_one_after_another_and_a_press_wins_each()
    {
        _f.Scenario = Content.Load<LevelsExecutionScenario>("settings/LevelsExecutionScenario")!;
        _f.InstantiateSettings = Content.Load<RagdollsInstantiateSettings>("settings/RagdollInstantiateSettings")!;
        Assert.NotNull(_f.Scenario);
        Assert.NotEmpty(_f.InstantiateSettings.AvailableDances);
        Assert.Contains("ragdoll", _f.InstantiateSettings.RagdollPrefabs.Keys);
        _f.StartSystems();
        Assert.Equal(new[] { "1", "2", "3" }, _f.Loop.Levels.Select(l => l.Id));

        var states = new List<RagdollState>();
        for (int i = 0; i < 3; i++)
        {
            if (i == 0) _f.Loop.StartLevel(0);
            var running = _f.Running;
            Assert.Equal(i, running.LevelIndex);
            Assert.NotNull(running.Camera);
            Assert.NotEmpty(running.RagdollDict);
            Assert.NotEqual(default, _f.Background.GetColor(LevelExecutionData.Top));
            _f.Host.RunFrames(5);
            states.Add(running.MainRagdollState);
            MessagesUtility.Invoke(MessageType.InputStart, new InputMessageData(new Vector2(270f, 480f)));
            Assert.True(running.IsMainDismembered);
            _f.Host.RunSeconds(3.2f);
        }
        Assert.Equal(new[] { RagdollState.Animation, RagdollState.Physics, RagdollState.Animation }, states);
        Assert.Equal(3, _f.Int("CompletedLevelCount"));
        Assert.Equal(1, _f.Int("CyclesCompleted"));
        Assert.Equal(0, _f.Running.LevelIndex);
        Assert.Empty(_f.Logs(LogLevel.Error));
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
