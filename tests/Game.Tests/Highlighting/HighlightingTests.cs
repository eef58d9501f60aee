/*
 * Checks when the screen-space outlines switch on and off, and what happens to their render pass
 * when the settings change. The constructor builds a fresh headless host, renderer data with one
 * outline feature, and an initialized highlighting system. Tests then drive that system through
 * the message bus by Send, or through OverrideSettings and ResetSettings, and read the result from
 * the shared _feature. Time passes only when a test runs the host, so a delay can be checked just
 * before and just after it ends. Dispose releases the system before the host it runs on.
 */
using Engine;
using Quillfen.Rendering;
using Quillfen.Services;
using VuvIrer.CoreSystems;
using VuvIrer.Messages;

namespace Game.Tests.Highlighting;

public sealed class HighlightingTests : IDisposable
{
    /// <summary>
    /// The scripts rely on this step: 0.9s is 27 frames and a further 0.2s is 6, so the checks fall
    /// at frames 27 and 33, on either side of the 30 frames that make the 1 s delay.
    /// </summary>
    readonly HeadlessHost _host = new(new HostOptions { FixedDelta = 1f / 30f });
    readonly RendererData _pipeline = SettingsAsset.CreateInstance<RendererData>();
    /// <summary>
    /// Bit 6 set gives a mask of 64; the pass collection test expects the same mask on the normals
    /// pass.
    /// </summary>
    readonly ScreenSpaceOutlines _feature = new() { outlinesLayerMask = 1 << 6 };
    readonly ScreenSpaceOutlineSettingsSO _defaults = SettingsAsset.CreateInstance<ScreenSpaceOutlineSettingsSO>();
    readonly HighlightingCoreSystem _system;

    public HighlightingTests()
    {
        _pipeline.AddFeature(_feature);
        _host.World.Rendering.UseRendererData(_pipeline);
        _system = new HighlightingCoreSystem(_pipeline, _defaults);
        ((IInitializable)_system).InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        ((IInitializable)_system).Release();
        _host.Dispose();
    }

    /// <summary>
    /// Turns a script word into a bus message. An unknown word throws, so a mistyped script fails
    /// instead of skipping a step.
    /// </summary>
    static void Send(string message)
    {
        switch (message)
        {
            case "start": MessagesUtility.Invoke(MessageType.StartLevel, new StartLevelMessageData(null!)); break;
            case "tap": MessagesUtility.Invoke(MessageType.Interaction, new InteractionMessageData()); break;
            case "complete": MessagesUtility.Invoke(MessageType.CompleteLevel, new CompleteLevelMessageData()); break;
            // The flag decides what follows the reset. With false the outlines go off and the
            // whole delay runs again; with true, in the next case, they come on at once.
            case "reset": MessagesUtility.Invoke(MessageType.ResetInteractions, new ResetInteractionsMessageData(false)); break;
            case "reset-skip": MessagesUtility.Invoke(MessageType.ResetInteractions, new ResetInteractionsMessageData(true)); break;
            default: throw new ArgumentException(message);
        }
    }

    /// <summary>
    /// A script of messages, waits ("0.5s") and checks ("on", "off") read left to right. The default delay is 1 s;
    /// waits count whole frames of 1/30 s.
    /// </summary>
    [Theory]
    [InlineData("off start 0.9s off 0.2s on")]
    [InlineData("start 0.5s tap off 2s off")]
    [InlineData("start 1.1s on tap off")]
    [InlineData("start 1.1s on complete off start 0.9s off 0.2s on")]
    [InlineData("start tap 2s off reset-skip on")]
    [InlineData("start 1.1s on reset off 0.9s off 0.2s on")]
    [InlineData("start 0.5s reset 0.9s off 0.2s on")]
    public void Outlines_follow_the_idle_delay_and_the_players_interactions(string script)
    {
        var step = 0;
        foreach (var token in script.Split(' '))
        {
            // Counted from 1 and put in the failure text: in "off start 0.9s off 0.2s on" the last
            // check is step 6.
            step++;
            // Checks are matched first, then waits, and whatever remains is sent as a message. A
            // wait must end in "s" with a number before it, and it is parsed with the invariant
            // culture so that "0.9s" reads alike on machines that use a decimal comma.
            if (token == "on" || token == "off")
                Assert.True(_feature.IsActive == (token == "on"), $"step {step} ({token}) of \"{script}\"");
            else if (token.EndsWith('s') && float.TryParse(token[..^1], System.Globalization.CultureInfo.InvariantCulture, out var seconds))
                _host.RunSeconds(seconds);
            else Send(token);
        }
    }

    [Fact]
    public void A_feature_asking_for_an_order_before_the_depth_prepasses_runs_at_150()
    {
        // Adding the feature raises the requested 100 to 150 and writes it back to the feature
        // itself, and the full-screen pass gets the same order. A feature left at its default ends
        // up at 350.
        var early = new ScreenSpaceOutlines { renderPassEvent = 100 };
        _host.World.Rendering.Features.Add(early);
        Assert.Equal(150, early.renderPassEvent);
        Assert.Equal(150, early.Pass!.FullScreenPass!.Order);
        var late = new ScreenSpaceOutlines();
        _host.World.Rendering.Features.Add(late);
        Assert.Equal(350, late.Pass!.RenderPassEvent);
    }

    [Fact]
    public void Overriding_while_on_keeps_the_outlines_on_with_the_new_look_and_reset_brings_back_the_defaults()
    {
        // Switches the outlines on without waiting, so the override below meets an active feature.
        Send("reset-skip");
        Assert.True(_feature.IsActive);
        var white = new ScreenSpaceOutlineSettings { outlineColor = Color.White, outlineScale = 4f };
        _system.OverrideSettings(white);
        Assert.True(_feature.IsActive);
        Assert.Same(white, _feature.outlineSettings);
        // The material is read as well as the settings object, because holding the new settings
        // does not prove that their values reached what is drawn.
        Assert.Equal(Color.White, _feature.Pass!.OutlineMaterial.GetColor("_OutlineColor"));
        Assert.Equal(4f, _feature.Pass.OutlineMaterial.GetFloat("_OutlineScale"));

        _system.ResetSettings();
        Assert.True(_feature.IsActive);
        Assert.Same(_defaults.OutlineSettings, _feature.outlineSettings);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), _feature.Pass!.OutlineMaterial.GetColor("_OutlineColor"));
    }

    [Fact]
    public void A_rebuilt_pass_releases_the_old_one_and_only_an_active_feature_adds_its_pass()
    {
        // Keep the old pass before overriding: the override puts a new one in _feature.Pass, and
        // the old one could then no longer be checked for release.
        var old = _feature.Pass!;
        _system.OverrideSettings(new ScreenSpaceOutlineSettings());
        Assert.Null(old.FullScreenPass);
        Assert.True(old.OutlineMaterial.IsDestroyed);

        var queue = new RenderPassQueue();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        _host.World.Rendering.Features.CollectPasses(queue, camera, _host.World.Logger);
        // No message has been sent yet, so the feature is inactive and contributes nothing. The
        // same call after the reset adds exactly one pass.
        Assert.Equal(0, queue.Count);
        Send("reset-skip");
        _host.World.Rendering.Features.CollectPasses(queue, camera, _host.World.Logger);
        var pass = Assert.Single(Enumerable.Range(0, queue.Count).Select(i => queue[i]));
        Assert.Equal(ScreenSpaceOutlinePass.OutlineShader, pass.Material.ShaderName);
        Assert.Equal(ScreenSpaceOutlinePass.NormalsShader, pass.Normals!.Material.ShaderName);
        Assert.Equal(1 << 6, pass.Normals.LayerMask);
        Assert.Equal("_SceneViewSpaceNormals", pass.Normals.TextureName);
    }

    [Fact]
    public void Without_the_feature_the_system_logs_once_and_changes_nothing()
    {
        // This renderer data has no features, so the lookup fails. Message, override, reset and
        // release must then all pass without throwing and without a second log entry.
        var lonely = new HighlightingCoreSystem(SettingsAsset.CreateInstance<RendererData>(), _defaults);
        ((IInitializable)lonely).InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();
        Send("reset-skip");
        lonely.OverrideSettings(new ScreenSpaceOutlineSettings());
        lonely.ResetSettings();
        ((IInitializable)lonely).Release();
        Assert.Single(_host.LogSink.Entries, e => e.Message == "No ScreenSpaceOutlines renderer feature, can't highlight items");
        Assert.Null(lonely.Feature);
    }

    [Fact]
    public void Release_switches_off_and_a_pending_delay_never_switches_back_on()
    {
        // Starts the 1 s delay, which the release interrupts. Running 2 s goes well past the
        // moment it would have ended. Dispose calls Release again afterwards, so Release has to
        // tolerate a second call.
        Send("start");
        ((IInitializable)_system).Release();
        _host.RunSeconds(2f);
        Assert.False(_feature.IsActive);
    }
}
