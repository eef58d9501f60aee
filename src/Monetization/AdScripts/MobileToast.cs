using Sdk.Device;

/// <summary>The phone's toasts: short (2 s) or long (3.5 s), through the native bridge's current activity.</summary>
public static class MobileToast
{
    /// <summary>Shows the text; does nothing when the bridge finds no current activity.</summary>
    public static void Show(string message, bool isLong)
    {
        var activity = GetUnityActivity();
        if (activity is null) return;
        NativeBridge.Current.ShowToast(activity, message ?? "", isLong);
    }

    /// <summary>The current activity, or none.</summary>
    public static NativeActivity? GetUnityActivity() => NativeBridge.Current.CurrentActivity;
}
