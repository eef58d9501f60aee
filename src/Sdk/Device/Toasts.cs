using Sdk.Platform;

namespace Sdk.Device;

/// <summary>
/// The phone's toasts in the window: one at a time at the bottom centre, short ones for 2 seconds and long ones for
/// 3.5, later ones queued behind. Timed on the platform clock; the window backend draws <see cref="TryGetVisible"/>.
/// </summary>
public sealed class Toasts
{
    public const double ShortSeconds = 2.0;
    public const double LongSeconds = 3.5;

    readonly PlatformStandIn _platform;
    readonly Queue<(string Text, bool IsLong)> _waiting = new();
    readonly object _gate = new();
    string? _text;
    double _shownAt, _duration;

    internal Toasts(PlatformStandIn platform) { _platform = platform; }

    public static Toasts For(Engine.World world) => PlatformStandIn.For(world).Toasts;

    /// <summary>Queues a toast; it shows once those before it are gone.</summary>
    public void Show(string text, bool isLong)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (_gate) _waiting.Enqueue((text, isLong));
        _platform.Outputs.Write(PlatformOutputs.KitLog, "toast", (text, isLong), static (r, s) => r.String("text", s.text).Bool("long", s.isLong));
    }

    /// <summary>The toast on screen now with its age and length in seconds; false when none is.</summary>
    public bool TryGetVisible(out string text, out double age, out double duration)
    {
        double now = _platform.Now;
        lock (_gate)
        {
            if (_text is not null && now - _shownAt >= _duration) _text = null;
            if (_text is null && _waiting.Count > 0)
            {
                var next = _waiting.Dequeue();
                _text = next.Text;
                _shownAt = now;
                _duration = next.IsLong ? LongSeconds : ShortSeconds;
            }
            text = _text ?? "";
            age = _text is null ? 0 : now - _shownAt;
            duration = _duration;
            return _text is not null;
        }
    }

    /// <summary>Toasts waiting behind the visible one.</summary>
    public int Waiting { get { lock (_gate) return _waiting.Count; } }
}
