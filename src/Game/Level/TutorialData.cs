/*
 * Carries the settings of a tutorial hint as plain data, with no logic beyond the constructor's
 * defaults. The serialized fields are filled either from content or by the longer constructor, and
 * the properties only read them back. Readers should check OverrideInteractionType before using
 * InteractionType, because None can mean either no override or an override to None.
 */
using System.Numerics;
using Engine;

namespace VuvIrer.Level;

/// <summary>Where and how a level's tutorial hint is shown.</summary>
[Serializable]
public class TutorialData
{
    [SerializeField] TutorialPositionType _positionType = TutorialPositionType.DirectScreenPosition;
    /// <summary>
    /// This id and the start and end ids have no constructor parameter, so a record built in code
    /// keeps these defaults.
    /// </summary>
    [SerializeField] string _pointId = "tutorialPoint";
    [SerializeField] Vector2 _screenOffset = Vector2.Zero;
    [SerializeField] Vector2 _screenPosition = new(500f, 500f);
    [SerializeField] string _pointStart = "tutorialPointStart";
    [SerializeField] string _pointEnd = "tutorialPointEnd";
    [SerializeField] RotationCode _rotationCode = RotationCode.Right;
    [SerializeField] float _repeatTutorial = 3f;
    [SerializeField] bool _overrideInteractionType = false;
    [SerializeField] LevelInteractionType _interactionType = LevelInteractionType.None;

    public TutorialData() { }

    /// <summary>Fills the record in code (tests and tools); content files set the same fields.</summary>
    public TutorialData(TutorialPositionType positionType, Vector2? screenPosition = null, RotationCode rotationCode = RotationCode.Right,
        float repeatTutorial = 3f, LevelInteractionType? overrideInteractionType = null, Vector2 screenOffset = default)
    {
        _positionType = positionType;
        // Null keeps the field's default of (500, 500), whereas an omitted screen offset becomes
        // zero.
        if (screenPosition is { } p) _screenPosition = p;
        _rotationCode = rotationCode;
        _repeatTutorial = repeatTutorial;
        // Passing null stores false and None; passing None explicitly stores true and None, so the
        // flag tells the two apart.
        _overrideInteractionType = overrideInteractionType.HasValue;
        _interactionType = overrideInteractionType ?? LevelInteractionType.None;
        _screenOffset = screenOffset;
    }

    public TutorialPositionType PositionType => _positionType;
    public string PointId => _pointId;
    public Vector2 ScreenOffset => _screenOffset;
    public Vector2 ScreenPosition => _screenPosition;
    public string StartPoint => _pointStart;
    public string EndPoint => _pointEnd;
    public RotationCode RotationCode => _rotationCode;
    public float RepeatTutorial => _repeatTutorial;
    public bool OverrideInteractionType => _overrideInteractionType;
    public LevelInteractionType InteractionType => _interactionType;
}
