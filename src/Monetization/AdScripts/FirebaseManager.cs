using Sdk.RemoteConfig;

/// <summary>The kit's view of the remote-configuration SDK: usable once the remote-configuration start marked it.</summary>
public static class FirebaseManager
{
    public static bool hasInitialized => RemoteConfigSdk.Current.HasInitializedMark;
}
