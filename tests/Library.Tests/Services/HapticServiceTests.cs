using Engine;
using Game.Game;
using QFL.Services;
using Quillfen.Services;
using Quillfen.Utility;
using Sdk.Vibration;

namespace Library.Tests.Services;

public sealed class HapticServiceTests : IDisposable
{
    readonly ServiceTestHost _t = new();
    readonly HapticService _service = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Looked up on each use, so the tests read whichever instance is current at that moment.
    /// </summary>
    Vibrations Library => Vibrations.Current;

    [Fact]
    public void The_start_applies_the_saved_switch_where_any_stored_value_above_zero_is_on()
    {
        // Has to be saved before the service starts, since the start is what reads it.
        Preferences.SetInt(PreferencesUtility.HapticSettingsKey, 2);
        _t.Start(_service);
        Assert.True(_service.IsHapticsActive);
        Assert.True(Library.HapticsEnabled);

        Preferences.SetInt(PreferencesUtility.HapticSettingsKey, 0);
        // Reads the preference again, so the switch follows a value changed after the start.
        _service.InitializeHaptics();
        Assert.False(_service.IsHapticsActive);
        Assert.False(Library.HapticsEnabled);
    }

    [Fact]
    public void Switching_off_saves_it_and_silences_patterns_and_plain_vibrations()
    {
        _t.Start(_service);
        Assert.True(_service.IsHapticsActive); // default on
        _service.SetHapticsActive(false, false);
        Assert.Equal(0, Preferences.GetInt(PreferencesUtility.HapticSettingsKey, -1));
        _service.PlayHaptic(HapticType.HeavyImpact);
        _service.Vibrate();
        // The one request comes from Vibrate: the pattern is stopped in the service, while the
        // plain vibration reaches the library and is refused there.
        var request = Assert.Single(Library.Requests);
        Assert.Null(request.Pattern);
        Assert.False(request.Played);
    }

    [Theory]
    [InlineData(true, HapticPatterns.Success)]
    [InlineData(false, HapticPatterns.Failure)]
    public void The_on_off_feedback_reaches_the_library_after_its_switch_is_set(bool active, HapticPatterns expected)
    {
        _t.Start(_service);
        Library.ClearRequests();
        _service.SetHapticsActive(active, true);
        var request = Assert.Single(Library.Requests);
        Assert.Equal(expected, request.Pattern);
        Assert.True(request.Rumble);
        Assert.False(request.FallbackToVibrate);
        // When switching off, the failure pattern is still sent but not played, because the
        // library's own switch is already off by then.
        Assert.Equal(active, request.Played);
        Assert.Equal(active ? 1 : 0, Preferences.GetInt(PreferencesUtility.HapticSettingsKey, -1));
    }

    [Fact]
    public void The_default_vibration_is_plain_and_patterns_play_while_on()
    {
        _t.Start(_service);
        Library.ClearRequests();
        _service.PlayDefaultVibration();
        _service.PlayHaptic(HapticType.LightImpact);
        // A null pattern stands for a plain vibration.
        Assert.Equal(new HapticPatterns?[] { null, HapticPatterns.LightImpact }, Library.Requests.Select(r => r.Pattern));
        Assert.All(Library.Requests, r => Assert.True(r.Played));
        Assert.True(_t.Log.Contains("[HAPTIC] Play haptic: LightImpact"));
    }

    /// <summary>
    /// The call at 0.3 s is refused, being under half a second from the start. 0.7 s plays, 1.0 s
    /// is 0.3 s later and refused, and 1.3 s is 0.6 s after the last play and goes through.
    /// </summary>
    [Fact]
    public void A_rate_limited_source_plays_at_most_once_per_half_second_of_game_time()
    {
        _t.Start(_service);
        Library.ClearRequests();
        var source = new GameObject("Haptic").AddComponent<HapticSource>();
        source.Construct(_service);
        var playedAt = new List<float>();
        // Frames of 1/30 s: calls near 0.3, 0.7, 1.0 and 1.3 seconds.
        foreach (var at in new[] { 0.3f, 0.7f, 1.0f, 1.3f })
        {
            // The small margin absorbs rounding in the summed frame times, which could otherwise
            // push a call one frame later.
            _t.Host.RunUntil(() => Time.TimeSinceStart >= at - 1e-4f);
            int before = Library.Requests.Count;
            source.Play();
            if (Library.Requests.Count > before) playedAt.Add(at);
        }
        Assert.Equal(new[] { 0.7f, 1.3f }, playedAt);
    }
}
