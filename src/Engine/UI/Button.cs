namespace Engine.UI;

/// <summary>A widget that raises <see cref="OnClick"/> for a press and a release on it.</summary>
public sealed class Button : Selectable
{
    readonly UIEvent _onClick = new();

    public UIEvent OnClick => _onClick;

    protected internal override void OnPointerClick(in PointerEventData data) => _onClick.Invoke();
}
