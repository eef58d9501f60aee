namespace Quillfen.Utility;

/// <summary>Where settings hand their text to be saved as a file. The running game has no save dialog: it keeps nothing.</summary>
public static class FileUtility
{
    /// <summary>Offers <paramref name="text"/> to be saved under <paramref name="fileName"/>, with <paramref name="title"/> as the dialog's title; no effect in the game.</summary>
    public static void SaveText(string title, string fileName, string text) { }
}
