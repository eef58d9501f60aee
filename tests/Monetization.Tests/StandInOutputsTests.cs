using System.Text.Json.Nodes;
using Engine;
using Sdk.Crashes;
using Sdk.Device;
using Sdk.Platform;
using Sdk.Review;
using Sdk.Vibration;

namespace Monetization.Tests;

/// <summary>What the vibration, review, crash and native-log stand-ins write, and the device facts they answer.</summary>
public sealed class StandInOutputsTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("stand-in-outputs").FullName;

    public void Dispose()
    {
        // An IOException while cleaning up is swallowed so that a file still in use does not fail
        // a test that has passed; other exception types still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    string Out => TestPlatform.Outputs(_dir);

    /// <summary>
    /// Parses each line as one JSON document and keeps the line order. Unlike TestPlatform.Lines, a
    /// missing file throws here, so a record that was never written fails the test.
    /// </summary>
    List<JsonNode> Records(string file) => File.ReadAllLines(Path.Combine(Out, file)).Select(l => JsonNode.Parse(l)!).ToList();

    HeadlessHost Start(PlatformSettings settings) => TestPlatform.Start(_dir, settings);

    [Fact]
    public void Vibrations_reviews_crashes_and_the_kits_native_log_write_their_records()
    {
        // The block disposes the host before the files are read, so the assertions see what is on
        // disk after shutdown.
        using (var host = Start(new PlatformSettings()))
        {
            var vibrations = Vibrations.For(host.World);
            vibrations.PlayPattern(HapticPatterns.LightImpact, false, false, true);
            // Switching haptics off between the two calls shows that a suppressed vibration is
            // still recorded, with its flag set to true.
            vibrations.HapticsEnabled = false;
            vibrations.Vibrate();
            new ReviewManager().RequestReviewFlow();
            CrashReports.For(host.World).RecordException(new InvalidOperationException("not fatal"));
            CrashReports.For(host.World).RecordFatal(new InvalidOperationException("fatal"));
            MonetizationLogger.Log("consent: obtained");
            MonetizationLogger.LogWarning("careful");
        }
        Assert.Equal(new[] { ("pattern", false), ("vibrate", true) }, Records(PlatformOutputs.Haptics).Select(r => ((string)r["kind"]!, (bool)r["suppressed"]!)));
        Assert.Equal("request", (string?)Assert.Single(Records(PlatformOutputs.Review))["kind"]);
        Assert.Equal(new[] { ("not fatal", false), ("fatal", true) }, Records(PlatformOutputs.Crash).Select(r => ((string)r["message"]!, (bool)r["fatal"]!)));
        Assert.Equal(new[] { ("info", "consent: obtained"), ("warning", "careful") }, Records(PlatformOutputs.KitLog).Select(r => ((string)r["level"]!, (string)r["text"]!)));
    }

    [Fact]
    public void The_review_block_scripts_the_review_answers()
    {
        var settings = new PlatformSettings();
        settings.Review.RequestError = ReviewErrorCode.PlayStoreNotFound;
        settings.Review.RequestFrames = 3;
        using var host = Start(settings);
        var op = new ReviewManager().RequestReviewFlow();
        // With RequestFrames at 3, two frames leave the request pending and the third completes
        // it.
        host.RunFrames(2);
        Assert.False(op.IsDone);
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(ReviewErrorCode.PlayStoreNotFound, op.Error);
        Assert.Null(op.GetResult());
    }

    [Fact]
    public void Device_facts_come_from_the_device_block_or_the_machine()
    {
        var phone = new PlatformSettings();
        phone.Device.DeviceMemoryMb = 2048;
        phone.Device.SystemLanguage = "German";
        phone.Device.HasActivity = false;
        using (var host = Start(phone))
        {
            var bridge = NativeBridge.For(host.World);
            Assert.Equal((2048, "German"), (bridge.DeviceMemoryMb, bridge.SystemLanguage));
            Assert.Null(bridge.CurrentActivity);
            MobileToast.Show("no activity, no toast", false);
            Assert.False(Toasts.For(host.World).TryGetVisible(out _, out _, out _));
        }
        // This host gets no settings, so the facts must come from the machine; the checks accept
        // any plausible value because it differs between machines.
        using var machine = new HeadlessHost();
        var own = NativeBridge.For(machine.World);
        Assert.True(own.DeviceMemoryMb > 0);
        Assert.False(string.IsNullOrWhiteSpace(own.SystemLanguage));
        Assert.NotNull(own.CurrentActivity);
    }
}
