using Engine;
using Engine.Raylib;
using static Raylib_cs.Raylib;

namespace App;

/// <summary>Feeds the window's typed characters, backspace and enter to the focused text field.</summary>
internal sealed class KeyboardTextInput : IOverlayDrawer
{
    // Before the UI drawer; it draws nothing.
    public int Order => -1;

    public void Draw(World world, WindowHost host)
    {
        var ui = world.UI;
        if (ui.FocusedField is null)
        {
            // Keys typed with no field focused must not land in the next one that opens.
            while (GetCharPressed() != 0) { }
            return;
        }
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
            if (c < 0x10000) ui.TypeText(CharText(c));
        if (IsKeyPressed(Raylib_cs.KeyboardKey.Backspace) || IsKeyPressedRepeat(Raylib_cs.KeyboardKey.Backspace)) ui.Backspace();
        if (IsKeyPressed(Raylib_cs.KeyboardKey.Enter) || IsKeyPressed(Raylib_cs.KeyboardKey.KpEnter)) ui.Submit();
    }

    static readonly string[] Ascii = BuildAscii();

    static string[] BuildAscii()
    {
        var table = new string[128];
        for (int i = 0; i < table.Length; i++) table[i] = ((char)i).ToString();
        return table;
    }

    // Typing is rare; ASCII keys reuse cached strings.
    static string CharText(int c) => c < 128 ? Ascii[c] : ((char)c).ToString();
}
