/*
 * Checks how the rate-us and tutorial settings are written to and read from JSON through their
 * Serializable wrappers. A wrapper is built around a settings asset: SerializeJson reads that
 * asset and DeserializeJson writes into it, so the tests inspect the asset afterwards. Three
 * outcomes are kept apart: a fitting value is applied, an absent key takes a default, and a value
 * of the wrong shape logs one error and changes nothing. The last test checks the shipped assets
 * against the shipped level table instead.
 */
using System.Text.Json.Nodes;
using Engine;
using VuvIrer.CoreSystems;

namespace Game.Tests.Overlays;

/// <summary>The remote forms of the tutorial and rate-us settings, read from JSON text as the remote configuration holds it.</summary>
public sealed class RemoteSettingsTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// xUnit builds a new instance, and so a new host, for every data row, so errors logged by one
    /// row do not add to the count of another.
    /// </summary>
    int Errors => _host.LogSink.Entries.Count(e => e.Level >= LogLevel.Error);

    [Theory]
    [InlineData(true, new[] { 3, 7 }, """{"Enable":true,"RateUsLevels":[3,7]}""")]
    [InlineData(false, new int[0], """{"Enable":false,"RateUsLevels":[]}""")]
    public void Rate_us_settings_round_trip_through_compact_json_with_the_switch_first(bool enabled, int[] levels, string json)
    {
        var authored = SettingsAsset.CreateInstance<RateUsSettings>();
        authored.DefaultNeedRateUs = enabled;
        authored.Levels = new List<int>(levels);
        var remote = new RateUsSettingsSerializable(authored);
        Assert.Equal("RateUsSettings", remote.TokenName);
        // Compared as text, so key order, key names and the absence of whitespace are all part of
        // the expected format.
        Assert.Equal(json, remote.SerializeJson());

        var copy = SettingsAsset.CreateInstance<RateUsSettings>();
        // The copy starts with the opposite switch and a foreign level 99, so a read that did
        // nothing, or that appended to the list, would fail below.
        copy.DefaultNeedRateUs = !enabled;
        copy.Levels = new List<int> { 99 };
        new RateUsSettingsSerializable(copy).DeserializeJson(JsonNode.Parse(json));
        Assert.Equal(enabled, copy.DefaultNeedRateUs);
        Assert.Equal(levels, copy.Levels);
        Assert.Equal(0, Errors);
    }

    [Theory]
    [InlineData("""{}""", true, "")]                          // an absent switch turns the prompt on
    [InlineData("""{"RateUsLevels":[5]}""", true, "5")]
    [InlineData("""{"Enable":false}""", false, "")]         // an absent list empties it
    [InlineData("""{"Enable":true,"Other":1}""", true, "")]
    public void Absent_rate_us_keys_take_their_defaults(string json, bool enabled, string levels)
    {
        var settings = SettingsAsset.CreateInstance<RateUsSettings>();
        // The list starts with one entry, so an expected "" shows that it was emptied and not
        // merely left alone.
        settings.Levels = new List<int> { 2 };
        new RateUsSettingsSerializable(settings).DeserializeJson(JsonNode.Parse(json));
        Assert.Equal(enabled, settings.DefaultNeedRateUs);
        Assert.Equal(levels, string.Join(",", settings.Levels));
    }

    [Theory]
    [InlineData(true, """{"Enable":true}""")]
    [InlineData(false, """{"Enable":false}""")]
    public void The_tutorial_switch_round_trips_through_compact_json(bool enabled, string json)
    {
        var authored = SettingsAsset.CreateInstance<TutorialSettings>();
        authored.DefaultNeedTutorial = enabled;
        var remote = new TutorialSettingsSerializable(authored);
        Assert.Equal("TutorialSettings", remote.TokenName);
        Assert.Equal(json, remote.SerializeJson());

        var copy = SettingsAsset.CreateInstance<TutorialSettings>();
        copy.DefaultNeedTutorial = !enabled;
        new TutorialSettingsSerializable(copy).DeserializeJson(JsonNode.Parse(json));
        Assert.Equal(enabled, copy.DefaultNeedTutorial);

        // A value without the key switches the tutorial on.
        new TutorialSettingsSerializable(copy).DeserializeJson(JsonNode.Parse("{}"));
        // The row with false carries the proof: there the switch was off just before and the empty
        // object turned it on.
        Assert.True(copy.DefaultNeedTutorial);
    }

    /// <summary>
    /// The rows cover a wrong type under the key (a string, a number), a root that is no object (an
    /// array, a string), and JSON null, for which JsonNode.Parse returns a null reference.
    /// </summary>
    [Theory]
    [InlineData("""{"Enable":"yes"}""")]
    [InlineData("""{"Enable":1}""")]
    [InlineData("""[true]""")]
    [InlineData("\"on\"")]
    [InlineData("null")]
    public void A_tutorial_value_that_does_not_fit_logs_one_error_and_keeps_the_authored_switch(string json)
    {
        var settings = SettingsAsset.CreateInstance<TutorialSettings>();
        // Off is the telling start value: falling back to the absent-key default would turn the
        // switch on and fail the test.
        settings.DefaultNeedTutorial = false;
        new TutorialSettingsSerializable(settings).DeserializeJson(JsonNode.Parse(json));
        Assert.False(settings.DefaultNeedTutorial);
        Assert.Equal(1, Errors);
    }

    /// <summary>
    /// The value is applied whole or not at all. In the second row Enable is a valid true, yet the
    /// switch must stay false because the list does not fit; in the third, 1.5 is no integer and
    /// the absent Enable must not turn the switch on either.
    /// </summary>
    [Theory]
    [InlineData("""{"Enable":"yes","RateUsLevels":[1]}""")]
    [InlineData("""{"Enable":true,"RateUsLevels":"3"}""")]
    [InlineData("""{"RateUsLevels":[1.5]}""")]
    [InlineData("""[3]""")]
    [InlineData("null")]
    public void A_rate_us_value_that_does_not_fit_logs_one_error_and_keeps_the_authored_values(string json)
    {
        var settings = SettingsAsset.CreateInstance<RateUsSettings>();
        settings.DefaultNeedRateUs = false;
        settings.Levels = new List<int> { 4 };
        new RateUsSettingsSerializable(settings).DeserializeJson(JsonNode.Parse(json));
        Assert.False(settings.DefaultNeedRateUs);
        Assert.Equal(new[] { 4 }, settings.Levels);
        Assert.Equal(1, Errors);
    }

    [Fact]
    public void The_shipped_settings_list_a_shipped_level_and_switch_the_tutorial_on_only_where_it_is_overridden()
    {
        var content = _host.World.Content;
        var rateUs = content.Load<RateUsSettings>("settings/RateUsSettings")!;
        var table = content.Load<VuvIrer.Level.LevelsTable>("settings/LevelsTable")!;
        Assert.True(rateUs.DefaultNeedRateUs);
        Assert.NotEmpty(rateUs.Levels);
        // Rate-us levels are numbers counted from 1, not indices, so the table's length is itself
        // a valid entry and 0 is not.
        Assert.All(rateUs.Levels, n => Assert.InRange(n, 1, table.UnsortedLevels.Length));

        var tutorial = content.Load<TutorialSettings>("settings/TutorialSettings")!;
        Assert.False(tutorial.DefaultNeedTutorial);
        // The first shipped level of each interaction type has a tutorial, and the others none.
        var firsts = new HashSet<VuvIrer.Level.LevelInteractionType>();
        foreach (var level in table.UnsortedLevels)
            if (level is not null) Assert.Equal(firsts.Add(level.InteractionType), tutorial.CheckNeedTutorial(level));
    }
}
