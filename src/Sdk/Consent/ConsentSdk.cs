/*
 * Simulates a consent platform, from the status query to the player's answer on a form.
 * ConsentInformation holds the status in memory and on disk, and its Update derives a new one from
 * the configured region. ConsentForm.Load hands out a form, whose Show puts a ConsentFormOverlay
 * on the overlay layer; the overlay's single answer goes back to ConsentInformation.Store, which
 * saves the TCF keys and marks consent as obtained. Errors and answers are scripted by the
 * platform settings, and callers' callbacks are queued on the worker named "consent" rather than
 * run inside the call.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Sdk.Ads;
using Sdk.Overlays;
using Sdk.Platform;

namespace Sdk.Consent;

/// <summary>The consent platform's answer about the player.</summary>
public enum ConsentStatus { Unknown = 0, NotRequired = 1, Required = 2, Obtained = 3 }

public enum DebugGeography { Disabled = 0, Eea = 1, NotEea = 2 }

public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography = DebugGeography.Disabled;
    public List<string> TestDeviceHashedIds = new();
}

public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent;
    /// <summary>
    /// Update records only whether this is set; the region it decides by comes from the platform
    /// settings.
    /// </summary>
    public ConsentDebugSettings? ConsentDebugSettings;
}

public sealed class FormError
{
    /// <summary>
    /// The code tells which step failed: 1 for the update, 2 for loading the form, 3 for showing
    /// it. Callbacks receive null in place of an error on success.
    /// </summary>
    public FormError(int errorCode, string message) { ErrorCode = errorCode; Message = message; }
    public int ErrorCode { get; }
    public string Message { get; }
}

/// <summary>
/// Stand-in of the consent SDK: the status the platform holds for this device (kept in the data folder's
/// <c>sim-consent.json</c>, so a later launch knows it), the information update and <see cref="Reset"/>. Answers
/// arrive on its callback worker. Calls and answers are written to <c>ads.jsonl</c>; test-device ids never are.
/// One per world.
/// </summary>
public sealed class ConsentInformation
{
    public const string StateFileName = "sim-consent.json";
    /// <summary>
    /// Store writes both keys to ApplicationPreferences and Reset deletes them; this one holds a
    /// character per purpose, "1" for on and "0" for off.
    /// </summary>
    public const string PurposeConsentsKey = "IABTCF_PurposeConsents";
    public const string GdprAppliesKey = "IABTCF_gdprApplies";
    internal const string WorkerName = "consent";

    static readonly ConditionalWeakTable<World, ConsentInformation> Instances = new();

    readonly PlatformStandIn _platform;
    /// <summary>
    /// Holds a ConsentStatus as a number. It is volatile because Update's callback writes it on the
    /// worker while other threads may read it.
    /// </summary>
    volatile int _status;

    ConsentInformation(PlatformStandIn platform)
    {
        _platform = platform;
        // Needs _platform set first, since reading the status uses both the settings and the data
        // path.
        _status = (int)ReadStatus();
    }

    public static ConsentInformation For(World world) => Instances.GetValue(world, static w => new ConsentInformation(PlatformStandIn.For(w)));
    public static ConsentInformation Current => For(World.Current);

    internal PlatformStandIn Platform => _platform;
    ConsentSdkSettings Settings => _platform.Settings.Consent;
    string StatePath => Path.Combine(_platform.World.Application.PersistentDataPath, StateFileName);

    public ConsentStatus ConsentStatus => (ConsentStatus)_status;

    /// <summary>Asks the platform about the player; <paramref name="onUpdate"/> runs on the SDK's worker with none or the error.</summary>
    public void Update(ConsentRequestParameters request, Action<FormError?> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onUpdate);
        _platform.Outputs.Write(PlatformOutputs.Ads, "consent.update", request, static (r, q) =>
            r.Bool("underAge", q.TagForUnderAgeOfConsent).Bool("debugSettings", q.ConsentDebugSettings is not null));
        _platform.After(Settings.UpdateDelayMs / 1000.0, WorkerName, () =>
        {
            // A scripted error ends the update here, leaving the status and its file as they were.
            if (Settings.UpdateError is { } error)
            {
                Answer("consent.updateFailed", error);
                onUpdate(new FormError(1, error));
                return;
            }
            var status = ConsentStatus;
            // Region Other gives NotRequired even over an earlier Obtained. Elsewhere Obtained is
            // kept and every other status becomes Required, so a stored NotRequired turns into
            // Required once the region is Eea.
            if (Settings.Region == ConsentRegion.Other) status = ConsentStatus.NotRequired;
            else if (status != ConsentStatus.Obtained) status = ConsentStatus.Required;
            // The status is set before the callback is called, so onUpdate can already read the
            // new value.
            SetStatus(status);
            Answer("consent.updated", status.ToString());
            onUpdate(null);
        });
    }

    /// <summary>Forgets the stored answer: the status becomes unknown and the TCF keys go.</summary>
    public void Reset()
    {
        _platform.Outputs.Write(PlatformOutputs.Ads, "consent.reset");
        // This rewrites the state file with "Unknown" instead of deleting it, so the next launch
        // reads that and not the configured StoredStatus.
        SetStatus(ConsentStatus.Unknown);
        var prefs = ApplicationPreferences.For(_platform.World);
        prefs.DeleteKey(PurposeConsentsKey);
        prefs.DeleteKey(GdprAppliesKey);
    }

    /// <summary>Stores the player's answer as the form does: the TCF keys and the obtained status.</summary>
    internal void Store(string purposes)
    {
        var prefs = ApplicationPreferences.For(_platform.World);
        // The keys are written before the status changes, so code that sees Obtained because of
        // this answer can already read them.
        prefs.SetString(PurposeConsentsKey, purposes);
        prefs.SetInt(GdprAppliesKey, Settings.Region == ConsentRegion.Eea ? 1 : 0);
        SetStatus(ConsentStatus.Obtained);
        Answer("consent.answered", purposes);
    }

    /// <summary>
    /// Only writes a record to the ads output; it neither changes the status nor calls anyone back.
    /// </summary>
    internal void Answer(string kind, string text) =>
        _platform.Outputs.Write(PlatformOutputs.Ads, kind, text, static (r, t) => r.String("text", t));

    void SetStatus(ConsentStatus status)
    {
        // Memory is updated first, so the new status holds for this run even when the file cannot
        // be written.
        _status = (int)status;
        try
        {
            Directory.CreateDirectory(_platform.World.Application.PersistentDataPath);
            File.WriteAllText(StatePath, new JsonObject { ["status"] = status.ToString() }.ToJsonString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _platform.World.Logger.Error($"Consent stand-in: '{StatePath}' cannot be written ({e.Message}); the next launch asks again");
        }
    }

    /// <summary>
    /// Starts from the configured StoredStatus and lets a text "status" in the state file override
    /// it. A missing file, or one without such a text, leaves the configured value; a file that
    /// cannot be read or parsed gives Unknown instead.
    /// </summary>
    ConsentStatus ReadStatus()
    {
        string? name = Settings.StoredStatus;
        try
        {
            if (File.Exists(StatePath) && JsonNode.Parse(File.ReadAllText(StatePath)) is JsonObject o && o["status"] is JsonValue v && v.TryGetValue(out string? stored))
                name = stored;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            _platform.World.Logger.Error($"Consent stand-in: '{StatePath}' cannot be read ({e.Message}); the status is unknown");
            return ConsentStatus.Unknown;
        }
        // TryParse also accepts numbers, hence the IsDefined test: "obtained" and "3" both give
        // Obtained, while "9" parses but falls back to Unknown, as does a null or unrecognised
        // name.
        return Enum.TryParse<ConsentStatus>(name, ignoreCase: true, out var s) && Enum.IsDefined(s) ? s : ConsentStatus.Unknown;
    }
}

/// <summary>The consent form: loaded from the platform, shown over the game until the player answers.</summary>
public sealed class ConsentForm
{
    readonly ConsentInformation _info;

    /// <summary>
    /// Private, so a form can only be had through Load.
    /// </summary>
    ConsentForm(ConsentInformation info) { _info = info; }

    /// <summary>Loads the form; <paramref name="onLoad"/> runs on the SDK's worker with the form or the error.</summary>
    public static void Load(Action<ConsentForm?, FormError?> onLoad) => Load(World.Current, onLoad);

    public static void Load(World world, Action<ConsentForm?, FormError?> onLoad)
    {
        ArgumentNullException.ThrowIfNull(onLoad);
        var info = ConsentInformation.For(world);
        info.Platform.Outputs.Write(PlatformOutputs.Ads, "consent.formLoad");
        info.Platform.After(0, ConsentInformation.WorkerName, () =>
        {
            // The callback gets either a form or an error, with null for the other.
            if (info.Platform.Settings.Consent.FormLoadError is { } error)
            {
                info.Answer("consent.formLoadFailed", error);
                onLoad(null, new FormError(2, error));
            }
            else onLoad(new ConsentForm(info), null);
        });
    }

    /// <summary>Shows the form (main thread); <paramref name="onDismissed"/> runs on the SDK's worker once it is answered, with none or the error.</summary>
    public void Show(Action<FormError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        var platform = _info.Platform;
        var settings = platform.Settings.Consent;
        platform.Outputs.Write(PlatformOutputs.Ads, "consent.formShow");
        // A scripted show error puts no overlay up and leaves the status alone; the caller hears
        // of it through the queued callback.
        if (settings.FormShowError is { } error)
        {
            platform.After(0, ConsentInformation.WorkerName, () =>
            {
                _info.Answer("consent.formShowFailed", error);
                onDismissed(new FormError(3, error));
            });
            return;
        }
        var layer = OverlayLayer.For(platform.World);
        var overlay = new ConsentFormOverlay(answer =>
        {
            // Stored before the dismissal is queued, so onDismissed finds the Obtained status and
            // the new keys.
            _info.Store(answer);
            platform.After(0, ConsentInformation.WorkerName, () => onDismissed(null));
        }, layer);
        layer.Show(overlay);
        // Null means waiting for the player's tap. Text other than the three known words is used
        // as the answer itself, so "1100000000" reaches Store unchanged, with the first two
        // purposes on.
        string? scripted = settings.Answer switch
        {
            "interactive" => null,
            "acceptAll" => ConsentFormOverlay.AcceptAll,
            "rejectAll" => ConsentFormOverlay.RejectAll,
            var literal => literal,
        };
        // The buttons stay usable during the delay; if the player answers first, the scripted
        // answer is ignored by Finish.
        if (scripted is not null)
            platform.OnMainThreadAfter(settings.AnswerDelayMs / 1000.0, () => overlay.Answer(scripted));
    }
}

/// <summary>
/// The form on screen: "Accept all", "Reject all" and "Manage" (ten purpose switches and "Confirm choices").
/// </summary>
public sealed class ConsentFormOverlay : PlatformOverlay
{
    /// <summary>
    /// One character per purpose, in purpose order, the same shape that "Confirm choices" builds;
    /// keep both constants as long as PurposeCount.
    /// </summary>
    public const string AcceptAll = "1111111111";
    public const string RejectAll = "0000000000";
    public const int PurposeCount = 10;

    readonly Action<string> _answered;
    readonly OverlayLayer _layer;
    /// <summary>
    /// All switches start off, so confirming without touching any gives the same answer as
    /// RejectAll.
    /// </summary>
    readonly bool[] _purposes = new bool[PurposeCount];
    bool _done;

    internal ConsentFormOverlay(Action<string> answered, OverlayLayer layer)
    {
        _answered = answered;
        _layer = layer;
        Title = "Your privacy choices";
        Detail = "We and our partners store and read data on your device to show you personalised ads and measure them.";
        ShowMain();
    }

    public override bool FullScreen => true;

    /// <summary>Whether the purpose switches are on screen.</summary>
    public bool Managing { get; private set; }

    /// <summary>
    /// The index counts from 0 but the label from 1: index 0 switched on reads "Purpose 1: On".
    /// </summary>
    public static string PurposeLabel(int index, bool on) => $"Purpose {index + 1}: {(on ? "On" : "Off")}";

    void ShowMain()
    {
        Managing = false;
        Buttons.Clear();
        Buttons.Add(new OverlayButton("Accept all", () => Finish(AcceptAll)));
        Buttons.Add(new OverlayButton("Reject all", () => Finish(RejectAll)));
        Buttons.Add(new OverlayButton("Manage", ShowPurposes));
    }

    void ShowPurposes()
    {
        Managing = true;
        Buttons.Clear();
        for (int i = 0; i < PurposeCount; i++)
        {
            // Each button needs its own copy: the lambdas would otherwise share the loop variable,
            // which is 10 after the loop and outside the array.
            int index = i;
            // Declared before it is assigned because the button's own action refers to it, to
            // relabel the button after a tap.
            OverlayButton? b = null;
            b = new OverlayButton(PurposeLabel(i, _purposes[i]), () =>
            {
                _purposes[index] = !_purposes[index];
                b!.Label = PurposeLabel(index, _purposes[index]);
            });
            Buttons.Add(b);
        }
        Buttons.Add(new OverlayButton("Confirm choices", () =>
        {
            // Builds the answer from the switches as they stand at the tap: with only purposes 1
            // and 3 on it is "1010000000".
            Span<char> chars = stackalloc char[PurposeCount];
            for (int i = 0; i < PurposeCount; i++) chars[i] = _purposes[i] ? '1' : '0';
            Finish(new string(chars));
        }));
    }

    /// <summary>Answers as the scripted player does (main thread); nothing once answered.</summary>
    internal void Answer(string purposes) => Finish(purposes);

    /// <summary>
    /// Buttons and the scripted answer all end here, and only the first gets through. The flag is
    /// set before the layer and the callback are called, so a call made from within them returns at
    /// once.
    /// </summary>
    void Finish(string answer)
    {
        if (_done) return;
        _done = true;
        _layer.Hide(this);
        _answered(answer);
    }

    public override void Layout(float width, float height)
    {
        Bounds = new Rect(0, 0, width, height);
        float unit = MathF.Min(width, height);
        float bw = MathF.Min(width * 0.8f, unit * 0.9f);
        // The purpose list has eleven buttons against three on the main page, so its buttons and
        // gaps are smaller. In a 1000 × 2000 window the main page has buttons 100 high with gaps
        // of 30, the list 65 with gaps of 13.
        float bh = MathF.Max(36f, unit * (Managing ? 0.065f : 0.1f));
        float gap = bh * (Managing ? 0.2f : 0.3f);
        float total = Buttons.Count * bh + (Buttons.Count - 1) * gap;
        // The main page starts at 55% of the height. The list is placed to end 5% above the bottom
        // but never starts above 22%: in a 1000 × 2000 window its total is 845, so it starts at
        // 1055.
        float y = Managing ? MathF.Max(height * 0.22f, height - total - height * 0.05f) : height * 0.55f;
        float x = (width - bw) * 0.5f;
        foreach (var b in Buttons)
        {
            b.Bounds = new Rect(x, y, bw, bh);
            y += bh + gap;
        }
    }
}
