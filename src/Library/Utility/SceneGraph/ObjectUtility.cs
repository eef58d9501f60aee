using Engine;

namespace Quillfen.Utility;

/// <summary>Destroys engine objects the same way wherever the game runs.</summary>
public static class ObjectUtility
{
    /// <summary>Our engine has no editor mode, so this is always the deferred end-of-frame destroy.</summary>
    public static void Destroy(EngineObject? obj) => EngineObject.Destroy(obj);
}

public static class ComponentExtensions
{
    /// <summary>Destroys the object of every T found on the object and below it (inactive ones only when asked).</summary>
    public static void DestroyAllChildrenOfType<T>(this Component self, bool includeInActive) where T : Component
    {
        foreach (var c in self.GameObject.GetComponentsInChildren<T>(includeInActive)) ObjectUtility.Destroy(c.GameObject);
    }

    public static T GetOrAddComponent<T>(this Component self) where T : Component, new()
        => self.GameObject.GetComponent<T>() ?? self.GameObject.AddComponent<T>();
}

/// <summary>What kind of device runs the game.</summary>
public static class PlatformUtility
{
    public static bool IsMobileDevice => OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();

    /// <summary>There is no editor and no device simulator under our engine.</summary>
    public static bool IsEditorDeviceSimulator => false;

    public static bool IsListeningTouchInput => IsMobileDevice || IsEditorDeviceSimulator;
}

/// <summary>Calls back once a number of conditions are done.</summary>
public class ConditionBarrier
{
    public int numberOfConditions;
    public int numberOfFullfilled;
    public Action? callback;

    public ConditionBarrier(int numberOfConditions, Action? callback)
    {
        this.numberOfConditions = numberOfConditions;
        this.callback = callback;
    }

    public void Done()
    {
        numberOfFullfilled++;
        if (numberOfFullfilled < numberOfConditions) return;
        var c = callback;
        callback = null;
        c?.Invoke();
    }
}
