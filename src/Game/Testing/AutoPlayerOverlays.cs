using System.Runtime.CompilerServices;
using Engine;
using Sdk.Ads;
using Sdk.Consent;
using Sdk.Overlays;
using Sdk.Platform;

namespace VuvIrer.Testing;

/// <summary>
/// The auto-player's answers to what the platform draws over the game: it accepts the consent form and closes a
/// full-screen ad once its close button takes a click, pressing them through the input queue as a player would.
/// </summary>
static class AutoPlayerOverlays
{
    sealed class State { public long PressedFrame = -1; }

    static readonly ConditionalWeakTable<World, State> States = new();

    /// <summary>Answers the world's overlays after every frame from now on (once per world).</summary>
    public static void Attach(World world)
    {
        if (States.TryGetValue(world, out _)) return;
        var state = new State();
        States.Add(world, state);
        world.AddAfterLateUpdate(() => Answer(world, state));
    }

    public static bool Blocking(World world) => OverlayLayer.For(world).FullScreen is not null;

    static void Answer(World world, State state)
    {
        var top = OverlayLayer.For(world).FullScreen;
        if (top is null) return;
        // One press at a time: the previous press and release land over the next two frames.
        if (state.PressedFrame >= 0 && world.Time.FrameCount - state.PressedFrame < 3) return;
        OverlayButton? target = top switch
        {
            ConsentFormOverlay form => form.Button("Accept all"),
            // A stand-in that closes its ads itself would race the press, which would then land on the game.
            AdOverlay ad when ad.CloseEnabled && PlatformStandIn.For(world).Settings.Ads.AutoCloseAfterSec is null => ad.Button(AdOverlay.CloseLabel),
            _ => null,
        };
        if (target is not { Enabled: true }) return;
        var centre = OverlayLayer.For(world).InputPointOf(target);
        world.Input.QueueMouseDown(0, centre);
        world.Input.QueueMouseUp(0, centre);
        state.PressedFrame = world.Time.FrameCount;
    }
}
