namespace Engine;

public sealed partial class World
{
    /// <summary>The touch list and the mouse, sampled at the input phase of each frame.</summary>
    public InputState Input { get; } = new();

    readonly List<TypedKey> _typed = new();

    partial void SampleInputPhase()
    {
        try { Input.Sample(); }
        catch (Exception e) { Logger.Exception(e, "Input sampling"); }
        DeliverTyped();
    }

    void DeliverTyped()
    {
        _typed.Clear();
        Input.TakeTyped(_typed);
        // Keys typed with no field focused must not land in the next one that opens.
        if (_typed.Count == 0 || UIOrNull is not { FocusedField: not null } ui) return;
        try
        {
            foreach (var key in _typed)
            {
                switch (key.Kind)
                {
                    case TypedKeyKind.Characters: ui.TypeText(key.Characters!); break;
                    case TypedKeyKind.Backspace: ui.Backspace(); break;
                    default: ui.Submit(); break;
                }
            }
        }
        catch (Exception e) { Logger.Exception(e, "Typed text"); }
    }
}
