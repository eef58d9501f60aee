using Engine;
using Engine.UI;
using VuvIrer.UI;

namespace Game.Tests.UI;

/// <summary>The frame-rate readout on a headless host stepping a fixed 1/30 s.</summary>
public sealed class FpsMeterTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0.1f, true, 2, "")]          // not a tenth of a second yet
    [InlineData(0.1f, true, 4, "FPS: 30.0\nAvg FPS: 30.0")]
    [InlineData(0f, true, 1, "FPS: 30.0\nAvg FPS: 30.0")] // every frame
    [InlineData(0.1f, false, 10, null)]      // no label: it counts and shows nothing
    public void The_readout_refreshes_after_its_interval_with_the_last_and_the_average_rate(float interval, bool withLabel, int frames, string? shown)
    {
        var go = new GameObject("Meter", typeof(RectTransform));
        var meter = go.AddComponent<FPSMeterUIView>();
        meter._updateInterval = interval;
        var label = withLabel ? go.AddComponent<Text>() : null;
        meter._displayText = label;

        _host.RunFrames(frames);
        Assert.Equal(frames, meter._sessionFrames);
        Assert.Equal(frames / 30f, meter._sessionTime, 4);
        if (label is not null) Assert.Equal(shown, label.Value ?? "");
        Assert.DoesNotContain(_host.LogSink.Entries, e => e.Level >= LogLevel.Warning);
    }
}
