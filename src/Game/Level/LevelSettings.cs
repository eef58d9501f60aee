/*
 * Holds a level's serialized choices and hands them out through properties. Content files fill the
 * fields, and Setup, SetIdOverride and SetModules write them from code. Id is worked out anew on
 * each read, so renaming the asset changes it unless the override is in use. Getters for arrays
 * and nested settings replace a null field with an empty object, while the view template and the
 * background can come back null.
 */
using Engine;
using VuvIrer.Level.RagdollStart;

namespace VuvIrer.Level;

// What a level is made of: its view template, background, ragdolls, interaction and tutorial.
public partial class LevelSettings
{
    public const string MenuPath = "VuvIrer/Levels/LevelSettings";
    public const string ID_PREFIX = "LevelSettings_";

    [SerializeField] bool _useNameAsIdBase = true;
    [SerializeField] string? _overridenId;
    [SerializeField] LevelView? _levelViewPrefab;
    [SerializeField] BackgroundSettings? _backgroundSettings;
    [SerializeField] RagdollStartSettings?[] _ragdollsStartSettings = Array.Empty<RagdollStartSettings?>();
    [SerializeField] string[] _ragdollsIds = Array.Empty<string>();
    [SerializeField] RagdollStartAnimationSettings _startAnimationSettings = new();
    [SerializeField] LevelInteractionType _interactionType = LevelInteractionType.None;
    [SerializeField] TutorialData _tutorialData = new();

    /// <summary>The asset's name without a leading "LevelSettings_", or the overridden id.</summary>
    public string Id
    {
        get
        {
            // The override is returned as it stands, prefix included; a null one gives an empty
            // id.
            if (!_useNameAsIdBase) return _overridenId ?? string.Empty;
            var name = Name ?? string.Empty;
            // "LevelSettings_Bridge" gives "Bridge". The match is case-sensitive, so
            // "levelsettings_Bridge" stays whole, and the bare prefix gives an empty id.
            return name.StartsWith(ID_PREFIX, StringComparison.Ordinal) ? name[ID_PREFIX.Length..] : name;
        }
    }

    public LevelView? LevelViewPrefab => _levelViewPrefab;
    public BackgroundSettings? BackgroundSettings => _backgroundSettings;
    /// <summary>
    /// The replacement is stored, so later reads return the same array; its slots can still be
    /// null.
    /// </summary>
    public RagdollStartSettings?[] RagdollsStartSettings => _ragdollsStartSettings ??= Array.Empty<RagdollStartSettings?>();
    public string[] RagdollsIds => _ragdollsIds ??= Array.Empty<string>();
    public RagdollStartAnimationSettings StartAnimationSettings => _startAnimationSettings ??= new RagdollStartAnimationSettings();
    public LevelInteractionType InteractionType => _interactionType;
    public TutorialData TutorialData => _tutorialData ??= new TutorialData();

    /// <summary>The editor's drop-down of view templates; the running game has none.</summary>
    public IEnumerable<LevelView> GetPrefabsItems() => Array.Empty<LevelView>();

    /// <summary>Fills the asset in code (tests and tools); content files set the same fields.</summary>
    public void Setup(LevelView? levelViewPrefab, BackgroundSettings? backgroundSettings = null,
        RagdollStartSettings?[]? ragdollsStartSettings = null, string[]? ragdollsIds = null,
        RagdollStartAnimationSettings? startAnimationSettings = null, LevelInteractionType interactionType = LevelInteractionType.None)
    {
        // Each call overwrites all six fields, so an omitted argument resets its field instead of
        // keeping the old value. The tutorial, id fields and modules stay untouched.
        _levelViewPrefab = levelViewPrefab;
        _backgroundSettings = backgroundSettings;
        // Both arrays are kept without copying, so later changes by the caller show here, and
        // their lengths are not compared.
        _ragdollsStartSettings = ragdollsStartSettings ?? Array.Empty<RagdollStartSettings?>();
        _ragdollsIds = ragdollsIds ?? Array.Empty<string>();
        _startAnimationSettings = startAnimationSettings ?? new RagdollStartAnimationSettings();
        _interactionType = interactionType;
    }

    /// <summary>Replaces the settings' module list (tests and tools).</summary>
    public void SetModules(LevelsModules.ILevelModule?[] modules) => _levelModules = modules ?? Array.Empty<LevelsModules.ILevelModule?>();

    /// <summary>
    /// The override counts only when useNameAsIdBase is false; otherwise it is stored but Id
    /// ignores it.
    /// </summary>
    public void SetIdOverride(bool useNameAsIdBase, string? overridenId)
    {
        _useNameAsIdBase = useNameAsIdBase;
        _overridenId = overridenId;
    }
}
