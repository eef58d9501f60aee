using Engine;

namespace Quillfen;

/// <summary>
/// How a run starts: the debug switch (full log, debug panel) and the level-flow cheats the level loop honours only
/// while it is on. Changed in memory for the run, never saved.
/// </summary>
public class GameStartSettings : SettingsAsset
{
    public const string MenuPath = "Quillfen/Settings/GameStartSettings";

    [SerializeField] bool _debug;
    [SerializeField] bool _autoRestartLevel;
    [SerializeField] bool _skipInters;
    [SerializeField] bool _editorStartFromPrefLevel;
    [SerializeField] int _editorEditorDebugStartLevelIndex = -1;

    public bool Debug { get => _debug; set => _debug = value; }
    public bool AutoRestartLevel { get => _autoRestartLevel; set => _autoRestartLevel = value; }
    public bool SkipInters { get => _skipInters; set => _skipInters = value; }
    public bool EditorStartFromPrefLevel { get => _editorStartFromPrefLevel; set => _editorStartFromPrefLevel = value; }
    public int EditorDebugStartLevelIndex { get => _editorEditorDebugStartLevelIndex; set => _editorEditorDebugStartLevelIndex = value; }
}
