/*
 * Holds start options as serialized fields behind plain properties, in two separate classes that
 * share one simple name. Setters store what they are given, with no check and no change event.
 * Code inside Quillfen or its child namespaces binds to the first class, except within
 * Quillfen.Settings, which sees the second; a file outside both that imports both must qualify the
 * name.
 */
using Engine;

namespace Quillfen
{
    /// <summary>How a run starts: debug logging and tools, automatic restarts, skipped interstitials, the editor's start level.</summary>
    public class GameStartSettings : SettingsAsset
    {
        [SerializeField] bool _debug;
        [SerializeField] bool _autoRestartLevel;
        [SerializeField] bool _skipInters;
        [SerializeField] bool _editorStartFromPrefLevel;
        /// <summary>
        /// Without this initializer the index would start at 0, itself a valid position in a
        /// zero-based list.
        /// </summary>
        [SerializeField] int _editorEditorDebugStartLevelIndex = -1;

        public bool Debug { get => _debug; set => _debug = value; }
        public bool AutoRestartLevel { get => _autoRestartLevel; set => _autoRestartLevel = value; }
        public bool SkipInters { get => _skipInters; set => _skipInters = value; }
        public bool EditorStartFromPrefLevel { get => _editorStartFromPrefLevel; set => _editorStartFromPrefLevel = value; }
        public int EditorDebugStartLevelIndex { get => _editorEditorDebugStartLevelIndex; set => _editorEditorDebugStartLevelIndex = value; }
    }
}

namespace Quillfen.Settings
{
    /// <summary>The library's own copy of the start settings' shape; nothing reads it.</summary>
    public class GameStartSettings : SettingsAsset
    {
        [SerializeField] bool _debug;
        [SerializeField] bool _autoRestartLevel;
        [SerializeField] bool _skipInters;
        [SerializeField] bool _editorStartFromPrefLevel;
        /// <summary>
        /// Named differently from its counterpart in the other class, so code that matches the two
        /// by field name finds no pair here.
        /// </summary>
        [SerializeField] int _editorEditorDebugStartLevelIndexIndex = -1;

        public bool Debug { get => _debug; set => _debug = value; }
        public bool AutoRestartLevel { get => _autoRestartLevel; set => _autoRestartLevel = value; }
        public bool SkipInters { get => _skipInters; set => _skipInters = value; }
        public bool EditorStartFromPrefLevel { get => _editorStartFromPrefLevel; set => _editorStartFromPrefLevel = value; }
        public int EditorDebugStartLevelIndex { get => _editorEditorDebugStartLevelIndexIndex; set => _editorEditorDebugStartLevelIndexIndex = value; }
    }
}
