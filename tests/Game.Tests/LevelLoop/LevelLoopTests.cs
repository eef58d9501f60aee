/*
 * Tests the level loop from outside: starting, winning, restarting and leaving levels, along with
 * ragdoll states, ads, network waits, fatalities and saved progress. A typical test builds its
 * levels, often with ThreeLevels, calls StartSystems, starts a level and then advances the
 * headless host, since delays and waits move on only while it runs. Results are read from the
 * running level's data, the journal, the logs and the recording services. xUnit makes a new
 * instance for each test case, so no fixture is shared. Indices count from 0 while the journal
 * shows level ids, so index 0 of ThreeLevels appears as "started 1".
 */
using System.Numerics;
using Engine;
using Game.Tests.Ragdoll;
using VuvIrer;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.Level.RagdollStart;
using VuvIrer.Messages;
using static Game.Tests.LevelLoop.LevelLoopFixture;

namespace Game.Tests.LevelLoop;

public sealed class LevelLoopTests : IDisposable
{
    readonly LevelLoopFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Index 0 has one animated ragdoll, index 1 has two, and index 2 has one that starts in
    /// physics. Tests use index 1 where the outcome depends on more than one ragdoll. Call this
    /// before StartSystems, because the loop is initialised from Scenario.
    /// </summary>
    LevelSettings[] ThreeLevels()
    {
        var levels = new[]
        {
            _f.Level("1", Doll(RagdollId.ragdoll, 0)),
            _f.Level("2", Doll(RagdollId.ragdoll, 0), Doll(RagdollId.green_ragdoll, 1)),
            _f.Level("3", Doll(RagdollId.ragdoll, 0, RagdollStartState.Physics)),
        };
        _f.Scenario.Setup(_f.Table(levels));
        return levels;
    }

    [Fact]
    public void Starting_a_level_builds_it_sends_two_ragdoll_states_each_before_StartLevel_then_raises_the_start()
    {
        ThreeLevels();
        _f.StartSystems();
        var order = new List<string>();
        // Starts true so that the later Assert.False fails if no level data is ever published.
        bool initializedWhenPublished = true;
        using var sub = R3.ObservableSubscribeExtensions.Subscribe(_f.Loop.ExecutionData, d =>
        {
            // Subscribing calls this at once with the current null, which is skipped. The data is
            // published before its cancellation source exists, so a subscriber cannot use the
            // token at this moment.
            if (d is not null) initializedWhenPublished = d.CancellationTokenSource is not null;
        });
        // Kept in variables because unsubscribing needs the same delegate that was subscribed.
        Action<RagdollStateMessageData> onState = m => order.Add("state " + m.RuntimeData.Id + " " + m.RagdollState);
        Action<StartLevelMessageData> onStart = _ => order.Add("StartLevel");
        MessagesUtility.Subscribe(MessageType.RagdollState, onState);
        MessagesUtility.Subscribe(MessageType.StartLevel, onStart);
        _f.Loop.OnLevelStarted += _ => order.Add("OnLevelStarted");
        try
        {
            _f.Loop.StartLevel(1);
        }
        finally
        {
            // In a finally block because the registry is static: handlers left behind by a failed
            // start could run during other tests.
            MessagesUtility.Unsubscribe(MessageType.RagdollState, onState);
            MessagesUtility.Unsubscribe(MessageType.StartLevel, onStart);
        }

        Assert.False(initializedWhenPublished);
        // Each ragdoll reports its state twice, in two full rounds over the level and not twice in
        // a row.
        Assert.Equal(new[]
        {
            "state ragdoll Animation", "state green_ragdoll Animation", "state ragdoll Animation", "state green_ragdoll Animation",
            "StartLevel", "OnLevelStarted",
        }, order);
        var running = _f.Running;
        Assert.Equal(1, running.LevelIndex);
        Assert.Same(_f.LevelsParent, running.LevelView!.Transform.Parent);
        Assert.True(running.LevelView.GameObject.ActiveInHierarchy);
        // The keys follow the order of the start settings, and the first ragdoll is the main one.
        Assert.Equal(new[] { "ragdoll", "green_ragdoll" }, running.RagdollDict.Keys);
        Assert.Same(running.RagdollDict["ragdoll"], running.MainRagDoll);
        foreach (var r in running.RagdollDict.Values)
        {
            Assert.True(r.ProviderView.GameObject.ActiveInHierarchy);
            Assert.True(r.ProviderView.Transform.IsChildOf(running.LevelView.Transform));
            // The level's providers hand out each ragdoll under its id.
            Assert.Same(r.ProviderView, running.LevelView.ProvidersContainer.Providers[r.Id]);
        }
        Assert.Empty(_f.Logs(LogLevel.Error));
    }

    [Fact]
    public void A_system_subscribed_to_the_running_level_before_the_loop_started_sees_every_level()
    {
        ThreeLevels();
        // Made by hand, not by the fixture, so that a subscriber can attach before the loop is
        // initialised.
        var loop = new LevelExecutionCoreSystem(_f.Scenario, _f.InstantiateSettings, _f.Background, _f.StartSettings);
        var seen = new List<int?>();
        using var early = R3.ObservableSubscribeExtensions.Subscribe(loop.ExecutionData, d => seen.Add(d?.LevelIndex));
        _f.StartSystems(loop);

        _f.Loop.StartLevel(1);
        _f.Loop.StartLevel(2);

        Assert.Same(loop, _f.Loop);
        // The first null is the value at subscription. The null between 1 and 2 shows that the old
        // level is cleared before the next is published; the first start has nothing to clear and
        // adds none.
        Assert.Equal(new int?[] { null, 1, null, 2 }, seen);
    }

    [Fact]
    public void An_animated_ragdoll_follows_its_animated_skeleton_and_a_physics_ragdoll_tumbles()
    {
        // Set before Level is called, since placements read it when they are made. It raises the
        // physics ragdoll by 2 so that it has room to fall.
        _f.SecondPlaceHeight = 2f;
        var level = _f.Level("mixed", Doll(RagdollId.ragdoll, 0), Doll(RagdollId.green_ragdoll, 1, RagdollStartState.Physics));
        _f.Scenario.Setup(_f.Table(new[] { level }));
        _f.StartSystems();
        _f.Loop.StartLevel(0);
        var animated = _f.Running.RagdollDict["ragdoll"];
        var physics = _f.Running.RagdollDict["green_ragdoll"];
        Assert.Equal(RagdollState.Animation, animated.State);
        Assert.Equal(RagdollState.Physics, physics.State);

        var hand = animated.View!.JointsDict[JointCode.LeftHand];
        var hips = physics.View!.JointsDict[JointCode.Hips];
        float startHips = hips.Transform.Position.Y;
        _f.Host.RunFrames(10);
        // Sampled after ten frames, so the check below compares two moments of the dance and not
        // the starting pose with a later one.
        var handEarly = hand.Transform.Position;
        _f.Host.RunSeconds(2f);
        Assert.True(Vector3.Distance(handEarly, hand.Transform.Position) > 0.01f, "the dance moved nothing");

        // The copy runs in the frame tick, one animator pass behind: a held pose is matched exactly.
        animated.View.Animator!.Speed = 0f;
        _f.Host.RunFrames(2);
        foreach (var joint in animated.View.JointsDict.Values)
        {
            // Animated joints are kinematic: the copy places them and physics does not. The
            // physics ragdoll below must have none.
            Assert.True(joint.Rigidbody!.IsKinematic);
            Assert.True(Vector3.Distance(joint.AnimatedTarget!.Position, joint.Transform.Position) < 1e-3f, $"{joint.Code} is off its target");
        }
        foreach (var joint in physics.View.JointsDict.Values) Assert.False(joint.Rigidbody!.IsKinematic);
        // With 2 units of extra height the hips must drop by more than 1.5, yet stay above 0, the
        // top of the floor.
        Assert.True(hips.Transform.Position.Y < startHips - 1.5f, $"hips still at {hips.Transform.Position.Y} (from {startHips})");
        Assert.True(hips.Transform.Position.Y > 0f, "fell through the floor");
        RagdollFixture.AssertSound(physics, 0.1f);
    }

    [Fact]
    public void Back_in_animation_a_ragdoll_dances_again_a_dismembered_one_is_left_alone_and_a_restart_drops_old_processors()
    {
        var level = _f.Level("animation", Doll(RagdollId.ragdoll, 0, RagdollStartState.Physics), Doll(RagdollId.green_ragdoll, 1));
        _f.Scenario.Setup(_f.Table(new[] { level }));
        _f.StartSystems();
        _f.Loop.StartLevel(0);
        var thrown = _f.Running.RagdollDict["ragdoll"];
        var broken = _f.Running.RagdollDict["green_ragdoll"];
        var animator = thrown.View!.Animator!;
        _f.Host.RunFrames(5);
        // A ragdoll that starts in physics gets no dance trigger, so the one seen next can only
        // come from the return to animation.
        Assert.False(animator.IsTriggerSet("Dance"));

        // Leaves physics through the physics system; the animation side reacts to the state change
        // and sets the trigger within this call.
        _f.Physics.DisablePhysics(thrown);
        Assert.True(animator.IsTriggerSet("Dance"));
        animator.Speed = 0f;
        _f.Host.RunFrames(2);
        foreach (var joint in thrown.View.JointsDict.Values)
            Assert.True(Vector3.Distance(joint.AnimatedTarget!.Position, joint.Transform.Position) < 1e-3f, $"{joint.Code} is off its target");

        broken.ApplyDismemberedState();
        var hand = broken.View!.JointsDict[JointCode.LeftHand].Transform;
        // Moves the hand well away from its animated target. If the pose were still copied onto a
        // dismembered ragdoll, the two frames below would pull it back.
        hand.Position += new Vector3(0f, 5f, 0f);
        var moved = hand.Position;
        _f.Host.RunFrames(2);
        Assert.Equal(moved, hand.Position);

        // The restart goes ahead although one ragdoll is dismembered, because the other is still
        // in animation.
        _f.Loop.RestartLevel();
        var processors = _f.Animation.Processors;
        Assert.Equal(2, processors.Count);
        // Two processors for two ragdolls, both belonging to the new level: the old pair was
        // removed and not merely joined by new ones.
        Assert.All(processors, p => Assert.Contains(p.RagdollRuntimeData, _f.Running.RagdollDict.Values));
        // The old ragdoll's state changes reach no processor any more.
        thrown.ApplyAnimationState();
        // The trigger set earlier has been used up by now, so finding it set here would mean that
        // an old processor still reacts.
        Assert.False(animator.IsTriggerSet("Dance"));
    }

    /// <summary>
    /// Level index 1 holds only ragdoll and green_ragdoll, so ragdoll_blue is not found although a
    /// template exists for it. An unknown id, a null id or a code without a joint gives null and no
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(true, "nobody", JointCode.Hips, "ragdoll")] // the main ragdoll; the id is not read
    [InlineData(false, "green_ragdoll", JointCode.LeftHand, "green_ragdoll")]
    [InlineData(false, "ragdoll_blue", JointCode.Hips, null)]
    [InlineData(false, "green_ragdoll", JointCode.None, null)]
    [InlineData(false, null, JointCode.Hips, null)]
    public void A_ragdoll_and_its_bone_are_found_by_main_flag_or_id(bool main, string? id, JointCode code, string? expected)
    {
        ThreeLevels();
        _f.StartSystems();
        _f.Loop.StartLevel(1);

        var found = _f.Running.TryGetRagdollAndJoint(main, code, id);

        if (expected is null)
        {
            Assert.Null(found);
            return;
        }
        var ragdoll = _f.Running.RagdollDict[expected];
        // The result must be the very view and joint of the running level, so identity is
        // compared.
        Assert.Same(ragdoll.View, found!.Value.RagdollView);
        Assert.Same(ragdoll.View!.JointsDict[code], found.Value.JointView);
    }

    /// <summary>
    /// With the default delay of 3, a dismembered ragdoll becomes GhostPassed once 3 scaled seconds
    /// have gone by. The level is won only when the other one has passed too.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void A_dismembered_ragdoll_passes_after_the_delay_in_scaled_time_and_the_level_completes_with_the_last(float timeScale)
    {
        ThreeLevels();
        _f.StartSystems();
        _f.Loop.StartLevel(1);
        Time.TimeScale = timeScale;
        var first = _f.Running.RagdollDict["ragdoll"];
        var second = _f.Running.RagdollDict["green_ragdoll"];

        first.ApplyDismemberedState();
        // Host seconds are divided by the scale to reach the same scaled time: at 0.5, 5.6 host
        // seconds make 2.8 scaled ones, just short of 3. The next 0.8 bring it to 3.2, just past.
        _f.Host.RunSeconds(2.8f / timeScale);
        Assert.Equal(RagdollState.Dismembered, first.State);
        _f.Host.RunSeconds(0.4f / timeScale);
        Assert.Equal(RagdollState.GhostPassed, first.State);
        Assert.DoesNotContain("completed Win", _f.Journal);

        second.ApplyDismemberedState();
        _f.Host.RunSeconds(3.2f / timeScale);
        Assert.Contains("completed Win", _f.Journal);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Winning_saves_the_next_index_raises_the_win_and_starts_the_next_level_after_the_interstitial()
    {
        ThreeLevels();
        _f.StartSystems();
        _f.Loop.StartLevel(0);
        bool completeSent = false;
        Action<CompleteLevelMessageData> onComplete = _ => completeSent = true;
        MessagesUtility.Subscribe(MessageType.CompleteLevel, onComplete);
        // Holding the ad stops the loop between the win and the next level, so the state in
        // between can be checked.
        _f.Ads.Hold = true;
        try
        {
            _f.WinRunningLevel();
        }
        finally
        {
            MessagesUtility.Unsubscribe(MessageType.CompleteLevel, onComplete);
        }

        Assert.True(completeSent);
        // Index 0 was won, so 1 is saved: the count is also the index of the next level. The
        // interstitial gets the won index, 0.
        Assert.Equal(1, _f.Int("CompletedLevelCount"));
        Assert.Equal(new[] { 0 }, _f.Ads.Interstitials);
        Assert.Equal(0, _f.Running.LevelIndex); // the won level stays until the interstitial closes
        // Closing the ad starts the next level within this call; no frame has to run.
        _f.Ads.Held!();
        Assert.Equal(1, _f.Running.LevelIndex);
        Assert.Equal(new[] { "started 1", "completed Win", "started 2" }, _f.Journal);
    }

    [Fact]
    public void After_the_last_level_the_cycle_count_rises_and_the_list_wraps()
    {
        ThreeLevels();
        _f.StartSystems();
        _f.Loop.StartLevel(2);
        _f.WinRunningLevel();

        Assert.Equal(3, _f.Int("CompletedLevelCount"));
        Assert.Equal(1, _f.Int("CyclesCompleted"));
        // The cycle event comes after the win and before the first level starts again.
        Assert.Equal(new[] { "started 3", "completed Win", "cycle 1", "started 1" }, _f.Journal);
        Assert.Equal(0, _f.Running.LevelIndex);

        // The saved count is not wrapped: the next launch falls back to level 0.
        _f.Loop.StartLevel(_f.Int("CompletedLevelCount"));
        Assert.Contains("No level with index 3, start from 0", _f.Logs(LogLevel.Warning));
        Assert.Equal(0, _f.Running.LevelIndex);
    }

    /// <summary>
    /// Both indices lead to level 0 and are not wrapped: with three levels, wrapping 7 would have
    /// given index 1.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void An_index_out_of_range_starts_level_0(int index)
    {
        ThreeLevels();
        _f.StartSystems();
        _f.Loop.StartLevel(index);
        Assert.Contains($"No level with index {index}, start from 0", _f.Logs(LogLevel.Info));
        Assert.Equal(0, _f.Running.LevelIndex);
    }

    [Fact]
    public void The_cycle_is_counted_and_saved_with_the_list_length_when_nobody_listens()
    {
        ThreeLevels();
        var loop = new LevelExecutionCoreSystem(_f.Scenario, _f.InstantiateSettings, _f.Background, _f.StartSettings);
        // Without the journal the fixture attaches no handler to the cycle event, so counting must
        // not depend on one being there.
        _f.StartSystems(loop, journal: false);
        loop.StartLevel(2);
        _f.WinRunningLevel();

        // What the file holds, as the next launch reads it.
        using var next = new HeadlessHost(new HostOptions { DataDirectory = _f.DataDirectory });
        // Winning index 2 saves 3 completed levels and 1 cycle; the last 3 is the length of the
        // level list.
        Assert.Equal((3, 1, 3), (Preferences.GetInt("CompletedLevelCount"), Preferences.GetInt("CyclesCompleted"), Preferences.GetInt("MaxLevels")));
    }

    [Fact]
    public void Levels_whose_view_did_not_load_are_skipped_with_one_error_each_and_a_broken_last_level_still_ends_the_cycle()
    {
        var levels = ThreeLevels();
        // Level builds a complete level first, then Setup(null) takes its view away; the id stays
        // that of the level it replaces.
        var broken = new[] { levels[0], levels[2] }.Select(l => { var b = _f.Level(l.Id); b.Setup(null); return b; }).ToArray();
        _f.Scenario.Setup(_f.Table(new LevelSettings?[] { broken[0], levels[1], broken[1] }));
        _f.StartSystems();

        _f.Loop.StartLevel(0);
        // Index 0 cannot be built, so the start moves on to index 1.
        Assert.Equal(1, _f.Running.LevelIndex);
        _f.WinRunningLevel();
        // After index 1 comes the broken index 2, the end of the list. The cycle is counted there,
        // and the search goes on past the broken index 0 back to index 1.
        Assert.Equal(1, _f.Int("CyclesCompleted"));
        Assert.Equal(1, _f.Running.LevelIndex);
        _f.Loop.StartLevel(2);
        Assert.Equal(1, _f.Running.LevelIndex);
        var errors = _f.Logs(LogLevel.Error);
        // The broken levels are reached several times in this test, but each reports its missing
        // view once, which makes two.
        Assert.Equal(2, errors.Count(e => e.Contains("has no level view", StringComparison.Ordinal)));
    }

    [Fact]
    public void With_no_level_that_can_be_built_the_start_says_so_once()
    {
        var none = _f.Level("none");
        none.Setup(null);
        _f.Scenario.Setup(_f.Table(new LevelSettings?[] { none }));
        _f.StartSystems();
        _f.Loop.StartLevel(0);
        _f.Loop.StartLevel(0);
        // The search ends when no level can be built and leaves no running level, where skipping
        // on and on would never return.
        Assert.Null(_f.Loop.ExecutionData.CurrentValue);
        // Both starts fail for the same reason, yet the message is logged a single time.
        Assert.Single(_f.Logs(LogLevel.Error), e => e.Contains("Error starting level", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_any_level_the_start_logs_and_does_nothing()
    {
        _f.Scenario.Setup(_f.Table(Array.Empty<LevelSettings?>()));
        _f.StartSystems();
        _f.Loop.StartLevel(0);
        // Compares whole messages: an empty list gives exactly this text. The data stays null and
        // no event is raised.
        Assert.Contains("Error starting level", _f.Logs(LogLevel.Error));
        Assert.Null(_f.Loop.ExecutionData.CurrentValue);
        Assert.Empty(_f.Journal);
    }

    [Fact]
    public void Restart_rebuilds_the_level_unless_every_ragdoll_is_down()
    {
        ThreeLevels();
        _f.StartSystems();
        _f.Loop.StartLevel(2);
        var before = _f.Running;
        _f.Loop.RestartLevel();
        var after = _f.Running;
        Assert.NotSame(before, after);
        Assert.Equal(2, after.LevelIndex);
        // A restart reports the old level as Retry before the new one starts.
        Assert.Equal(new[] { "started 3", "completed Retry", "started 3" }, _f.Journal);
        // The old view is destroyed with the next step and not during RestartLevel itself.
        _f.Host.Step();
        Assert.True(before.LevelView!.IsDestroyed);

        // This level has one ragdoll, so dismembering it leaves none standing. The restart is
        // refused: the same data stays and the journal keeps its three entries.
        after.MainRagDoll!.ApplyDismemberedState();
        _f.Loop.RestartLevel();
        Assert.Same(after, _f.Running);
        Assert.Equal(3, _f.Journal.Count);
    }

    /// <summary>
    /// Dismembered and GhostPassed both count as down. One ragdoll in Physics or Animation is
    /// enough to allow the restart, whether it is the main one or the other.
    /// </summary>
    [Theory]
    [InlineData(RagdollState.Dismembered, RagdollState.GhostPassed, false)]
    [InlineData(RagdollState.Dismembered, RagdollState.Dismembered, false)]
    [InlineData(RagdollState.Dismembered, RagdollState.Physics, true)]
    [InlineData(RagdollState.Animation, RagdollState.GhostPassed, true)]
    public void With_two_ragdolls_restart_is_refused_only_when_both_are_down(RagdollState main, RagdollState other, bool restarts)
    {
        ThreeLevels();
        _f.StartSystems();
        _f.Loop.StartLevel(1);
        var before = _f.Running;
        Set(before.RagdollDict["ragdoll"], main);
        Set(before.RagdollDict["green_ragdoll"], other);

        _f.Loop.RestartLevel();

        Assert.Equal(restarts, !ReferenceEquals(before, _f.Running));
        Assert.Equal(1, _f.Running.LevelIndex);
        Assert.Equal(restarts ? 1 : 0, _f.Journal.Count(e => e == "completed Retry"));

        // Assigns the state directly, which reaches GhostPassed without waiting for the delay.
        static void Set(RagdollRuntimeData r, RagdollState state) => r.State = state;
    }

    [Fact]
    public void Restarting_cancels_the_old_level_s_delayed_work()
    {
        ThreeLevels();
        _f.StartSystems();
        _f.Loop.StartLevel(1);
        var old = _f.Running;
        old.RagdollDict["ragdoll"].ApplyDismemberedState();
        // Taken before the restart, so it can still be read even if its source is disposed along
        // with the old level.
        var token = old.CancellationTokenSource!.Token;
        _f.Host.RunSeconds(1f);
        _f.Loop.RestartLevel();
        Assert.True(token.IsCancellationRequested);
        // One second has passed already, so four more run well beyond the delay of 3; work that
        // survived the restart would show by now.
        _f.Host.RunSeconds(4f);

        // The old ragdoll never becomes GhostPassed, which shows that the delay was cancelled and
        // did not merely go unnoticed.
        Assert.Equal(RagdollState.Dismembered, old.RagdollDict["ragdoll"].State);
        Assert.All(_f.Running.RagdollDict.Values, r => Assert.Equal(RagdollState.Animation, r.State));
        Assert.DoesNotContain("completed Win", _f.Journal);
        // Nothing is left in the scheduler either, so cancelled delays do not pile up over many
        // restarts.
        Assert.Equal(0, _f.Host.World.Scheduler.PendingCount);
    }

    [Fact]
    public void A_level_change_waits_for_the_network_and_never_runs_for_a_level_that_is_gone()
    {
        ThreeLevels();
        _f.StartSystems();
        _f.Loop.StartLevel(0);
        // Goes offline before the win, so the level change stops at the network wait, which comes
        // before any interstitial is asked for.
        _f.Network.Online = false;
        _f.WinRunningLevel();
        Assert.Equal(1, _f.Network.Waits);
        Assert.Equal(0, _f.Running.LevelIndex);
        Assert.Empty(_f.Ads.Interstitials);

        _f.Network.Online = true;
        // The wait notices the change only while frames run; then the ad and the next level
        // follow.
        _f.Host.RunFrames(2);
        Assert.Equal(1, _f.Running.LevelIndex);
        Assert.Equal(new[] { 0 }, _f.Ads.Interstitials);
    }

    /// <summary>
    /// Each case leaves level index 1 at a different stage: while a ragdoll's delay runs, while the
    /// change waits for the network, and while an interstitial is open.
    /// </summary>
    [Theory]
    [InlineData("dismember delay")]
    [InlineData("network wait")]
    [InlineData("interstitial")]
    public void Work_left_pending_by_a_level_that_was_left_never_runs_in_the_next(string pending)
    {
        ThreeLevels();
        _f.StartSystems();
        _f.Loop.StartLevel(1);
        switch (pending)
        {
            case "dismember delay":
                _f.Running.RagdollDict["ragdoll"].ApplyDismemberedState();
                _f.Host.RunSeconds(1f);
                break;
            case "network wait":
                _f.Network.Online = false;
                _f.WinRunningLevel();
                break;
            default:
                _f.Ads.Hold = true;
                _f.WinRunningLevel();
                Assert.Equal(new[] { 1 }, _f.Ads.Interstitials);
                break;
        }
        // In all three cases the old level must still be running here, otherwise nothing would be
        // pending.
        Assert.Equal(1, _f.Running.LevelIndex);

        // Starts another level directly. From here on the old level's work must have no effect,
        // although everything it waited for is released below.
        _f.Loop.StartLevel(0);
        var next = _f.Running;
        _f.Network.Online = true;
        // Held is null unless the interstitial case set it.
        _f.Ads.Held?.Invoke();
        _f.Host.RunSeconds(4f);

        Assert.Same(next, _f.Running);
        Assert.All(next.RagdollDict.Values, r => Assert.Equal(RagdollState.Animation, r.State));
        // Only the interstitial case got as far as asking for an ad, with the won index 1. The
        // network case stopped before that, and the next level was not won.
        Assert.Equal(pending == "interstitial" ? new[] { 1 } : Array.Empty<int>(), _f.Ads.Interstitials);
        // In the delay case only one of two ragdolls was hit and its delay had not run out, so
        // there was no win to report.
        Assert.Equal(pending == "dismember delay" ? new[] { "started 2", "started 1" } : new[] { "started 2", "completed Win", "started 1" },
            _f.Journal);
        Assert.Equal(0, _f.Host.World.Scheduler.PendingCount);
        Assert.Empty(_f.Logs(LogLevel.Error));
    }

    [Fact]
    public void After_a_fatality_level_the_level_changes_only_once_the_fatality_ends()
    {
        ThreeLevels();
        // The level is asked about by the saved count, not its index, so 2 stands for the level at
        // index 1. The double has to be in place before StartSystems, which binds it.
        var fatality = new RecordingFatality { After = new[] { 2 } };
        _f.Fatality = fatality;
        _f.StartSystems();
        _f.Loop.StartLevel(0);

        _f.WinRunningLevel();
        Assert.Equal(new[] { 1 }, fatality.Asked); // the saved count: the won level's number
        Assert.Equal(0, fatality.Started);
        Assert.Equal(1, _f.Running.LevelIndex);

        _f.WinRunningLevel();
        Assert.Equal(new[] { 1, 2 }, fatality.Asked);
        Assert.Equal(1, fatality.Started);
        Assert.Equal(1, _f.Running.LevelIndex); // the won level stays while the fatality plays
        // Still the ad of the first win alone: the interstitial for index 1 is asked for after the
        // fatality ends, not before it starts.
        Assert.Equal(new[] { 0 }, _f.Ads.Interstitials);

        fatality.End();
        Assert.Equal(2, _f.Running.LevelIndex);
        Assert.Equal(new[] { 0, 1 }, _f.Ads.Interstitials);
    }

    /// <summary>
    /// The reward comes before the win and is remembered until the next level change. Only the
    /// placement "Fatality" counts, and it is used up once: the second win shows its ad again.
    /// </summary>
    [Fact]
    public void A_paid_fatality_reward_skips_the_interstitial_once()
    {
        ThreeLevels();
        _f.StartSystems();
        _f.Loop.StartLevel(0);
        _f.Ads.PayReward("Other");
        _f.Ads.PayReward("Fatality");
        _f.WinRunningLevel();
        Assert.Empty(_f.Ads.Interstitials);
        Assert.Equal(1, _f.Running.LevelIndex);

        _f.WinRunningLevel();
        Assert.Equal(new[] { 1 }, _f.Ads.Interstitials);
    }

    [Theory]
    [InlineData(true, false, false, "restart")]
    [InlineData(false, true, false, "next without ad")]
    [InlineData(false, false, true, "next without ad")]
    [InlineData(false, false, false, "next after ad")]
    public void Debug_switches_change_the_level_change(bool autoRestart, bool skipInters, bool adsDisabled, string expected)
    {
        ThreeLevels();
        // On in all four cases, including the last, where the ordinary ad is still shown: Debug
        // alone changes nothing.
        _f.StartSettings.Debug = true;
        _f.StartSettings.AutoRestartLevel = autoRestart;
        _f.StartSettings.SkipInters = skipInters;
        _f.Ads.Disabled = adsDisabled;
        _f.StartSystems();
        _f.Loop.StartLevel(0);
        _f.WinRunningLevel();

        switch (expected)
        {
            case "restart":
                // The automatic restart follows the win although every ragdoll is down, a state in
                // which RestartLevel called by a test is refused.
                Assert.Equal(new[] { "started 1", "completed Win", "completed Retry", "started 1" }, _f.Journal);
                break;
            case "next without ad":
                Assert.Empty(_f.Ads.Interstitials);
                Assert.Equal(1, _f.Running.LevelIndex);
                break;
            default:
                Assert.Equal(new[] { 0 }, _f.Ads.Interstitials);
                Assert.Equal(1, _f.Running.LevelIndex);
                break;
        }
    }

    [Fact]
    public void A_broken_level_start_is_logged_and_skipped()
    {
        var noView = SettingsAsset.CreateInstance<LevelSettings>();
        noView.Name = "LevelSettings_noview";
        var badRagdolls = _f.Level("bad", Doll(RagdollId.ragdoll_yellow, 0), Doll(RagdollId.ragdoll, 0));
        // Replaces the first entry, so the yellow ragdoll, which has no template, is never asked
        // for. The second keeps its own placement, place0.
        badRagdolls.RagdollsStartSettings[0] = null;
        var table = _f.Table(new LevelSettings?[] { noView, null, badRagdolls });
        // Table has already attached an empty sort table; this second Setup replaces it with null.
        table.Setup(new LevelSettings?[] { noView, null, badRagdolls }, null); // and no sort table
        _f.Scenario.Setup(table);
        _f.StartSystems();

        // The null entry is dropped, so the three entries become two: the level without a view at
        // index 0 and the one with bad ragdolls at index 1.
        Assert.Equal(2, _f.Loop.Levels.Length);
        // The level without a view is passed over for the next one, rather than leaving the game without a level.
        _f.Loop.StartLevel(0);
        Assert.Equal(1, _f.Running.LevelIndex);
        _f.Loop.StartLevel(1);
        // An empty ragdoll entry costs only that ragdoll; the level is still built with the rest.
        Assert.Equal(new[] { "ragdoll" }, _f.Running.RagdollDict.Keys);
        var errors = _f.Logs(LogLevel.Error);
        Assert.Contains(errors, e => e.Contains("no sort table"));
        Assert.Contains(errors, e => e.Contains("has no level view"));
        Assert.Contains(errors, e => e.Contains("empty ragdoll start settings entry"));
    }
}
