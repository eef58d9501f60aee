/*
 * Checks how the loop turns the level tables of a scenario into its list of levels, and how stored
 * progress follows that list. Each test sets up the scenario and the stored numbers first and then
 * calls StartSystems, which builds the play order and reconciles the progress. The last test
 * covers the id of a level, which the others use to compare orders.
 */
using Engine;
using Game.Tests.Ragdoll;
using VuvIrer;
using VuvIrer.Level;
using static Game.Tests.LevelLoop.LevelLoopFixture;

namespace Game.Tests.LevelLoop;

public sealed class LevelListTests : IDisposable
{
    readonly LevelLoopFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Settings with nothing but a name, enough where no level is started; the prefix is stripped
    /// from the id, so Bare("A") has the id A.
    /// </summary>
    LevelSettings Bare(string id)
    {
        var s = SettingsAsset.CreateInstance<LevelSettings>();
        s.Name = "LevelSettings_" + id;
        return s;
    }

    // -1 stands for an absent key.
    [Theory]
    [InlineData(0, -1, 120, 0, 7)]      // no cycle completed: nothing is touched
    [InlineData(1, -1, 120, 120, 105)]  // progress from before the key: the old list had 105 levels
    [InlineData(1, 120, 120, 120, 7)]   // the list did not grow
    [InlineData(2, 100, 120, 120, 100)] // 20 levels were added: continue at the first of them
    [InlineData(1, -1, 3, 105, 7)]      // a shorter list only records the assumed count
    [InlineData(1, 150, 120, 150, 7)]   // a list that shrank changes nothing
    public void Progress_is_reconciled_with_a_grown_level_list(int cycles, int maxLevels, int levelCount, int expectedMax, int expectedProgress)
    {
        var levels = new LevelSettings?[levelCount];
        for (int i = 0; i < levelCount; i++) levels[i] = Bare(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _f.Scenario.Setup(_f.Table(levels));
        // The keys are written only when the case has a value for them, so an absent key is tested
        // as absent and not as 0 or -1.
        if (cycles > 0) _f.SetInt("CyclesCompleted", cycles);
        if (maxLevels >= 0) _f.SetInt("MaxLevels", maxLevels);
        // Every case starts at 7, so an expected progress of 7 means that it was left alone.
        _f.SetInt("CompletedLevelCount", 7);

        _f.StartSystems();

        Assert.Equal(expectedMax, _f.Int("MaxLevels"));
        Assert.Equal(expectedProgress, _f.Int("CompletedLevelCount"));
    }

    [Theory]
    [InlineData(new[] { 3, 1 }, "C,A")]
    [InlineData(new int[0], "A,B,C")]
    [InlineData(new[] { 4, 0, 2 }, "B")]
    [InlineData(new[] { 2, 2, 1 }, "B,B,A")]
    [InlineData(new[] { 1, 2, 3, -5 }, "A,C")] // the second slot is empty
    [InlineData(new[] { 7, 9 }, "A,B,C")] // an order for a longer list names none of these: table order
    public void The_play_order_follows_the_sort_table(int[] order, string expected)
    {
        var a = Bare("A");
        var c = Bare("C");
        // The middle slot is empty whenever the expected text has no B, so the first case runs
        // with a gap as well, one its order never names.
        var levels = expected.Contains("B") ? new LevelSettings?[] { a, Bare("B"), c } : new LevelSettings?[] { a, null, c };
        _f.Scenario.Setup(_f.Table(levels, order));
        _f.StartSystems();
        Assert.Equal(expected, string.Join(",", _f.Loop.Levels.Select(l => l.Id)));
    }

    [Fact]
    public void Tables_follow_each_other_and_a_never_sorted_table_keeps_its_own_order()
    {
        var first = _f.Table(new LevelSettings?[] { Bare("A"), Bare("B") }, 2);
        var second = _f.Table(new LevelSettings?[] { Bare("C"), Bare("D") }, 2, 1);
        // Read before StartSystems, when the order 2, 1 is not applied yet; afterwards the same
        // table contributes D and then C, following the B of the first table.
        Assert.Equal(new[] { "C", "D" }, second.SortedLevels.Select(l => l!.Id));
        _f.Scenario.Setup(first, second);
        _f.StartSystems();
        Assert.Equal("B,D,C", string.Join(",", _f.Loop.Levels.Select(l => l.Id)));
    }

    [Fact]
    public void A_level_listed_twice_is_played_twice_and_progress_counts_its_places()
    {
        var a = _f.Level("A", Doll(RagdollId.ragdoll, 0));
        var b = _f.Level("B", Doll(RagdollId.ragdoll, 0));
        // The order 1, 1, 2 gives the places A, A, B. After one win the index is 1 though the
        // settings are still those of A, so progress has to count places, not distinct levels.
        _f.Scenario.Setup(_f.Table(new LevelSettings?[] { a, b }, 1, 1, 2));
        _f.StartSystems();
        _f.Loop.StartLevel(0);
        _f.WinRunningLevel();
        Assert.Equal(1, _f.Running.LevelIndex);
        Assert.Same(a, _f.Running.LevelSettings);
        Assert.Equal(1, _f.Int("CompletedLevelCount"));
        _f.WinRunningLevel();
        Assert.Equal(2, _f.Int("CompletedLevelCount"));
        Assert.Same(b, _f.Running.LevelSettings);
        Assert.Equal(2, _f.Loop.GetCurrentLevelIndex());
    }

    [Theory]
    [InlineData("LevelSettings_12", true, null, "12")]
    [InlineData("Bonus", true, null, "Bonus")]
    [InlineData("LevelSettings_12", false, "custom", "custom")]
    public void A_level_s_id_comes_from_its_name_or_its_override(string name, bool useName, string? overridden, string expected)
    {
        var s = Bare("x");
        s.Name = name;
        // With the first argument true the id is the name without its "LevelSettings_" prefix, or
        // the whole name if it has none; with false it is the given text.
        s.SetIdOverride(useName, overridden);
        Assert.Equal(expected, s.Id);
    }
}
