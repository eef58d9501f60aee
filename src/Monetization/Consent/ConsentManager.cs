using System.Runtime.CompilerServices;
using Engine;
using Sdk.Ads;
using Sdk.Consent;

/// <summary>
/// Asks the consent platform, shows its form where it is required, and turns the stored TCF answer into the kit's
/// two flags. The platform answers on its own thread; the evaluation, the flags and the callers' completions run on
/// the main thread through the dispatcher. State is per world behind static members.
/// </summary>
public static class ConsentManager
{
    const string PurposeConsentsKey = ConsentInformation.PurposeConsentsKey;
    const string GdprAppliesKey = ConsentInformation.GdprAppliesKey;
    const string GatheredText = "Consent has already been gathered or not required.";

    sealed class State
    {
        public bool IsFetching;
        // Until evaluated nothing is known, and nothing unknown is taken as consent.
        public bool IsPersonalized;
        public bool IsEurArea;
        public List<Action<ConsentStatus, string>> Waiting = new();
    }

    static readonly ConditionalWeakTable<World, State> States = new();

    static State For(World world) => States.GetValue(world, static _ => new State());
    static State S => For(World.Current);

    /// <summary>A gathering is running.</summary>
    public static bool IsFetching => S.IsFetching;
    /// <summary>Ads may be personalized.</summary>
    public static bool isPersonalized => S.IsPersonalized;
    /// <summary>The consent platform says the consent rules apply.</summary>
    public static bool isEurArea => S.IsEurArea;

    public static ConsentStatus Status => ConsentInformation.Current.ConsentStatus;

    public static bool ConsentStillRequired => Status == ConsentStatus.Unknown;

    /// <summary>
    /// Gathers consent and runs <paramref name="onComplete"/> on the main thread with the status and a message. A
    /// request made while a gathering runs completes with that gathering.
    /// </summary>
    public static void GatherConsent(bool debugConsent, bool targetUnderAge, Action<ConsentStatus, string>? onComplete)
    {
        var world = World.Current;
        var state = For(world);
        ThreadDispatcher.Initialize();
        if (onComplete is not null) state.Waiting.Add(onComplete);
        if (state.IsFetching) return;
        state.IsFetching = true;
        MonetizationLogger.Log("Fetching Consent");
        var request = new ConsentRequestParameters
        {
            TagForUnderAgeOfConsent = targetUnderAge,
            ConsentDebugSettings = debugConsent ? GetDebugSettings() : null,
        };
        var info = ConsentInformation.For(world);
        info.Update(request, error => ThreadDispatcher.Enqueue(world, () =>
        {
            if (error is not null)
            {
                Finish(world, error.Message);
                return;
            }
            if (info.ConsentStatus != ConsentStatus.Required)
            {
                Finish(world, GatheredText);
                return;
            }
            ConsentForm.Load(world, (form, loadError) => ThreadDispatcher.Enqueue(world, () =>
            {
                if (form is null) Finish(world, loadError?.Message ?? "The consent form did not load");
                else ShowConsentForm(form, (_, message) => Complete(world, message));
            }));
        }));
    }

    static void Finish(World world, string message)
    {
        UpdateConsentMode();
        Complete(world, message);
    }

    static void Complete(World world, string message)
    {
        var state = For(world);
        var status = ConsentInformation.For(world).ConsentStatus;
        // Handlers may ask again: those requests complete with this answer, as they arrived while it ran.
        while (state.Waiting.Count > 0)
        {
            var waiting = state.Waiting;
            state.Waiting = new List<Action<ConsentStatus, string>>();
            foreach (var handler in waiting)
            {
                try { handler(status, message); }
                catch (Exception e) { world.Logger.Exception(e, "Consent completion"); }
            }
        }
        state.IsFetching = false;
    }

    /// <summary>Shows the form with the game paused; <paramref name="onComplete"/> runs on the main thread once it is dismissed.</summary>
    public static void ShowConsentForm(ConsentForm _consentForm, Action<ConsentStatus, string>? onComplete)
    {
        ArgumentNullException.ThrowIfNull(_consentForm);
        var world = World.Current;
        float timeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        _consentForm.Show(error => ThreadDispatcher.Enqueue(world, () =>
        {
            Time.TimeScale = timeScale;
            UpdateConsentMode();
            var status = ConsentInformation.For(world).ConsentStatus;
            onComplete?.Invoke(status, error is null ? "Consent showed successfully" : "Failed to show consent form with error: " + error.Message);
        }));
    }

    /// <summary>Evaluates the stored answer into the two flags (main thread).</summary>
    public static void UpdateConsentMode()
    {
        var world = World.Current;
        var state = For(world);
        if (ConsentInformation.For(world).ConsentStatus == ConsentStatus.NotRequired)
        {
            state.IsPersonalized = true;
            state.IsEurArea = false;
        }
        else
        {
            // An unknown status (an update that failed) evaluates what an earlier answer stored; with none stored
            // nothing was consented to.
            MonetizationLogger.Log("Fetching PurposeConsents");
            var prefs = ApplicationPreferences.For(world);
            string? purposes = prefs.GetString(PurposeConsentsKey);
            int gdprApplies = prefs.GetInt(GdprAppliesKey);
            // The answer itself stays out of release logs; the flags below say what was derived from it.
            if (AdConstants.IsDebugBuild) MonetizationLogger.Log(string.Format("PurposeConsents = {0}, gdprApplies = {1}", purposes, gdprApplies));
            state.IsEurArea = gdprApplies == 1;
            state.IsPersonalized = IsPersonalizedAnswer(purposes);
        }
        MonetizationLogger.Log(string.Format("isPersonalized = {0}, isEurArea = {1}", state.IsPersonalized, state.IsEurArea));
    }

    /// <summary>Whether a TCF purpose text allows personalized ads: purposes 1, 2, 3, 4, 7, 9 and 10 all consented.</summary>
    public static bool IsPersonalizedAnswer(string? purposes)
    {
        if (purposes is null || purposes.Length < 10) return false;
        Span<char> tested = stackalloc char[] { purposes[0], purposes[1], purposes[2], purposes[3], purposes[6], purposes[8], purposes[9] };
        return CompareStringWithChars("1111111", tested);
    }

    /// <summary>True when the text and the characters are the same, in order.</summary>
    public static bool CompareStringWithChars(string consent, ReadOnlySpan<char> aquired) =>
        (consent ?? "").AsSpan().SequenceEqual(aquired);

    public static bool CompareStringWithChars(string consent, char[]? aquired) => CompareStringWithChars(consent, aquired.AsSpan());

    /// <summary>Debug geography off, the simulator and the kit's hashed test device.</summary>
    public static ConsentDebugSettings GetDebugSettings()
    {
        var settings = new ConsentDebugSettings { DebugGeography = DebugGeography.Disabled };
        settings.TestDeviceHashedIds.Add("SIMULATOR");
        string device = KitSettings.Instance.TestDeviceHashedId;
        if (!string.IsNullOrEmpty(device)) settings.TestDeviceHashedIds.Add(device);
        return settings;
    }
}
