/*
 * Feeds JSON to FatalitySettingsSerializable and checks what reaches the FatalitySettings it
 * wraps. An object that fits replaces both the switch and the level list; any other value is
 * logged as an error and leaves both as they were. The result is read from the fields and through
 * CheckNeedFatality, which needs the switch on and the level in the list.
 */
using System.Text.Json.Nodes;
using Engine;
using VuvIrer.CoreSystems;

namespace Game.Tests.LevelLoop;

public sealed class FatalitySettingsTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("""{"Enable":false}""", false, "")]
    [InlineData("""{"Enable":true,"FatalityLevels":[3,6]}""", true, "3,6")]
    [InlineData("""{"FatalityLevels":[2]}""", true, "2")]
    [InlineData("""{}""", true, "")]
    public void A_remote_value_replaces_the_switch_and_the_levels(string json, bool enabled, string levels)
    {
        var settings = SettingsAsset.CreateInstance<FatalitySettings>();
        // Starts at the opposite of the expected value, so the test fails if the switch is not
        // assigned; likewise the 9 below is in no expected list and would show up if the old
        // levels stayed.
        settings.DefaultNeedFatality = !enabled;
        settings.Fatalities = new List<int> { 9 };
        var remote = new FatalitySettingsSerializable(settings);
        Assert.Equal("FatalitySettings", remote.TokenName);

        remote.DeserializeJson(JsonNode.Parse(json));

        Assert.Equal(enabled, settings.DefaultNeedFatality);
        Assert.Equal(levels, string.Join(",", settings.Fatalities));
        foreach (var n in new[] { 2, 3, 6, 9 })
            Assert.Equal(enabled && settings.Fatalities.Contains(n), settings.CheckNeedFatality(n));
        Assert.Equal(JsonNode.Parse(remote.SerializeJson())!["Enable"]!.GetValue<bool>(), enabled);
    }

    [Fact]
    public void A_remote_value_that_is_not_an_object_changes_nothing()
    {
        var settings = SettingsAsset.CreateInstance<FatalitySettings>();
        settings.DefaultNeedFatality = true;
        settings.Fatalities = new List<int> { 4 };
        new FatalitySettingsSerializable(settings).DeserializeJson(JsonNode.Parse("[1,2]"));
        Assert.True(settings.CheckNeedFatality(4));
        Assert.Contains(_host.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("FatalitySettings", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{"Enable":false,"FatalityLevels":[0]}""")]
    [InlineData("""{"Enable":"no","FatalityLevels":[2]}""")]
    [InlineData("""{"Enable":false,"FatalityLevels":[2,"3"]}""")]
    [InlineData("""{"$type":"VuvIrer.CoreSystems.FatalitySettings","Enable":false}""")]
    public void A_value_that_does_not_fit_is_one_error_and_assigns_nothing(string json)
    {
        var settings = SettingsAsset.CreateInstance<FatalitySettings>();
        settings.DefaultNeedFatality = true;
        settings.Fatalities = new List<int> { 4 };
        new FatalitySettingsSerializable(settings).DeserializeJson(JsonNode.Parse(json));
        Assert.True(settings.CheckNeedFatality(4));
        Assert.Equal(new List<int> { 4 }, settings.Fatalities);
        Assert.Single(_host.LogSink.Entries, e => e.Level >= LogLevel.Error);
    }
}
