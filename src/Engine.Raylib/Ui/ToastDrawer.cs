/*
 * Shows the world's visible toast, if there is one, and keeps the layout of the last text between
 * frames. Draw derives the font size and wrap width from the screen, lets Layout refresh the lines
 * if needed, then sizes the box from them and draws it under the text. _lines and _widths run in
 * parallel: Add appends to both, and Layout clears both.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Sdk.Device;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib.Ui;

/// <summary>
/// Draws the phone's toasts (the SDK stand-ins' <see cref="Toasts"/>) as a phone does: a dark rounded box with
/// light text, centred near the bottom, above the game's UI, fading out in its last quarter second. Text wraps at
/// four fifths of the window width; layouts are cached per text, so a shown toast allocates nothing per frame.
/// </summary>
public sealed class ToastDrawer : IOverlayDrawer
{
    const double FadeSeconds = 0.25;

    /// <summary>
    /// These three values tell which layout _lines and _widths hold; a change in one of them makes
    /// Layout start again.
    /// </summary>
    string? _laidOut;
    float _laidOutPx, _laidOutWidth;
    readonly List<byte[]> _lines = new();
    readonly List<float> _widths = new();

    /// <summary>Above the UI (0) and debug overlays; below screenshot takers.</summary>
    public int Order => 1000;

    public void Draw(World world, IOverlayHost host)
    {
        if (!Toasts.For(world).TryGetVisible(out var text, out double age, out double duration)) return;
        var font = host.FindOverlay<UIDrawer>()?.Font ?? Raylib_cs.Raylib.GetFontDefault();
        float screenW = world.Screen.Width, screenH = world.Screen.Height;
        // Four hundredths of the shorter side, held between 14 and 40: a 1280x720 window gives
        // 28.8, rounded to 29.
        float px = MathF.Round(Math.Clamp(MathF.Min(screenW, screenH) * 0.04f, 14f, 40f));
        float maxWidth = screenW * 0.8f;
        float pad = px * 0.8f;
        // This must come before the box is measured, since it fills _lines and _widths. The
        // padding on both sides is taken off first, so the box with its padding stays within
        // maxWidth unless a single word is wider.
        Layout(font, text, px, maxWidth - 2f * pad);

        // Clamping holds alpha at 1 until the last quarter second. With a duration of 2 and an age
        // of 1.875 it is 0.5, so the box gets alpha 115 and the text 127.
        float alpha = (float)Math.Clamp((duration - age) / FadeSeconds, 0, 1);
        float textW = 0f;
        foreach (var w in _widths) textW = MathF.Max(textW, w);
        float lineH = px * 1.25f;
        // The last line needs no gap below it, so lineH - px is taken off. Two lines at 20 px give
        // 50 + 32 - 5 = 77.
        float boxW = textW + 2f * pad, boxH = _lines.Count * lineH + 2f * pad - (lineH - px);
        float x = (screenW - boxW) * 0.5f;
        float y = screenH - screenH * 0.1f - boxH;
        var box = new Rectangle(x, y, boxW, boxH);
        Raylib_cs.Raylib.DrawRectangleRounded(box, 0.5f, 12, new RColor((byte)40, (byte)40, (byte)44, (byte)(230 * alpha)));
        var ink = new RColor((byte)245, (byte)245, (byte)245, (byte)(255 * alpha));
        for (int i = 0; i < _lines.Count; i++)
        {
            var pos = new Vector2(MathF.Round((screenW - _widths[i]) * 0.5f), MathF.Round(y + pad + i * lineH));
            DrawLine(font, _lines[i], pos, px, ink);
        }
    }

    static unsafe void DrawLine(Font font, byte[] utf8, Vector2 pos, float px, RColor color)
    {
        fixed (byte* p = utf8) Raylib_cs.Raylib.DrawTextEx(font, (sbyte*)p, pos, px, 0f, color);
    }

    static unsafe float Measure(Font font, string s, float px)
    {
        if (s.Length == 0) return 0f;
        var bytes = Utf8(s);
        fixed (byte* p = bytes) return Raylib_cs.Raylib.MeasureTextEx(font, (sbyte*)p, px, 0f).X;
    }

    static byte[] Utf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    void Layout(Font font, string text, float px, float width)
    {
        // Comparing references avoids reading the text each frame. An equal text in another string
        // object only costs a new layout.
        if (ReferenceEquals(text, _laidOut) && px == _laidOutPx && width == _laidOutWidth) return;
        _laidOut = text;
        _laidOutPx = px;
        _laidOutWidth = width;
        _lines.Clear();
        _widths.Clear();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Measure(font, candidate, px) > width)
                {
                    Add(font, line.ToString(), px);
                    line.Clear().Append(word);
                }
                else line.Clear().Append(candidate);
            }
            // Runs even for an empty paragraph, so "a\n\nb" gives three lines, the middle one with
            // width 0 but full height.
            Add(font, line.ToString(), px);
        }
    }

    void Add(Font font, string line, float px)
    {
        _lines.Add(Utf8(line));
        _widths.Add(Measure(font, line, px));
    }
}
