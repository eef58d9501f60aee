using Sdk.RemoteConfig;

/// <summary>The kit's view of the remote-configuration SDK: usable once the remote-configuration start marked it.</summary>
public static class FirebaseManager
{
    public static bool hasInitialized => RemoteConfigSdk.Current.HasInitializedMark;

    /// <summary>The four consent kinds of the remote-configuration SDK: granted when ads may be personalized, else denied.</summary>
    public static void UpdateConsentStatus()
    {
        var status = ConsentManager.isPersonalized ? ConsentStatus.Granted : ConsentStatus.Denied;
        RemoteConfigSdk.Current.SetConsent(new Dictionary<ConsentType, ConsentStatus>
        {
            [ConsentType.AdStorage] = status,
            [ConsentType.AnalyticsStorage] = status,
            [ConsentType.AdUserData] = status,
            [ConsentType.AdPersonalization] = status,
        });
    }
}
