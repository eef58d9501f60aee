/*
 * Declares the settings assets, behaviours and shapes that content tests name in JSON by full type
 * name and field name, so a rename here also means changing those strings. Several fields start at
 * values other than zero, which lets a test tell a loaded value from one left by the constructor.
 */
using System.Numerics;

[assembly: Engine.ContentAssembly]

namespace Engine.Tests.Content;

public sealed class TestSettings : SettingsAsset
{
    public int Count = 7;
    public string Title = "default";
    [SerializeField] float _speed = 2.5f;
    [AllowNonFinite] public Vector3 Offset;
    public Vector3 Aim;
    public double Reach = 4;
    public float Speed => _speed;
    [SerializeReference] public List<IShape?> Shapes = new();
    public Mode Mode;
    public TestSettings? Other;
}

public enum Mode { Off = 0, On = 1, Auto = 2 }

[Flags]
public enum Sides { None = 0, Left = 1, Right = 2 }

public sealed class SidedSettings : SettingsAsset
{
    public Sides Sides;
}

public interface IShape { }

[Serializable]
public sealed class Circle : IShape
{
    public float Radius = 1f;
}

[Serializable]
public sealed class Square : IShape
{
    public float Side = 1f;
    public List<Corner> Corners = new();
}

/// <summary>A record inside a list: its after-load hook must run too.</summary>
[Serializable]
public sealed class Corner : ISerializationCallbackReceiver
{
    public int Index;
    /// <summary>
    /// Kept out of stored data, so true shows that OnAfterDeserialize ran.
    /// </summary>
    [NonSerialized] public bool Loaded;
    public void OnBeforeSerialize() { }
    public void OnAfterDeserialize() => Loaded = true;
}

public sealed class Pointer : Behaviour
{
    public Target? Target;
    public Transform? Bone;
    public TestSettings? Settings;
    public GameObject? Prefab;
    /// <summary>
    /// Entries can be null despite the element type: a JSON null in the list loads as a null entry
    /// in the same place.
    /// </summary>
    public List<Target> Targets = new();
    /// <summary>
    /// Private but stored because of the attribute: a file with "_hidden": 5 gives Hidden 5, and
    /// without it 3 remains.
    /// </summary>
    [SerializeField] int _hidden = 3;
    /// <summary>
    /// Private and unmarked, so neither files nor copies carry it: setting NotStored to 42 and
    /// copying gives 9 again.
    /// </summary>
    int _notStored = 9;
    public int Hidden => _hidden;
    public int NotStored { get => _notStored; set => _notStored = value; }
}

public sealed class Target : Behaviour
{
    public string Label = "";
}

public sealed class ThrowingHook : Behaviour, ISerializationCallbackReceiver
{
    public int Value;
    public void OnBeforeSerialize() { }
    public void OnAfterDeserialize() => throw new InvalidOperationException("hook failed on purpose");
}

/// <summary>Counts constructions, to show that a refused file makes nothing.</summary>
[Serializable]
public sealed class CountedShape : IShape
{
    /// <summary>
    /// Static, so it adds up over the whole test process; compare it before and after a load
    /// instead of expecting a fixed number.
    /// </summary>
    public static int Constructed;
    public CountedShape() => Interlocked.Increment(ref Constructed);
}

public sealed class CountedSettings : SettingsAsset
{
    public static int Constructed;
    public CountedSettings() => Interlocked.Increment(ref Constructed);
    [SerializeReference] public List<IShape?> Shapes = new();
}
