/*
 * Draws the overlays that the world's OverlayLayer lists as shown, choosing a layout by overlay
 * type. Draw passes each one to DrawForm, DrawAd or DrawStrip, and the first two hand their
 * buttons to DrawButton. Text ends in DrawCentred, which takes zero-terminated bytes from the Utf8
 * cache, while Wrap breaks the consent text into lines and caches those too. Nothing here reacts
 * to presses: the code only reads the overlays' state.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Sdk.Ads;
using Sdk.Consent;
using Sdk.Overlays;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;

namespace Engine.Raylib.Ui;

/// <summary>
/// Draws the platform's overlay layer over the game's UI: banner strips and boxes, full-screen test ads with their
/// countdown and close button, and the consent form. Texts are encoded once and kept, so an overlay that shows
/// allocates nothing per frame once its texts were seen.
/// </summary>
public sealed class PlatformOverlayDrawer : IOverlayDrawer
{
    readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by text, font size and width, the last two cut to whole pixels. The font is not in the
    /// key.
    /// </summary>
    readonly Dictionary<(string, int, int), List<string>> _wrapped = new();

    /// <summary>Above the UI (0); below toasts, which a phone draws over everything.</summary>
    public int Order => 900;

    public void Draw(World world, IOverlayHost host)
    {
        var layer = OverlayLayer.For(world);
        // Leaving here also skips the Font getter below, which loads the font on its first use.
        if (layer.Shown.Count == 0) return;
        var font = host.FindOverlay<UIDrawer>()?.Font ?? Raylib_cs.Raylib.GetFontDefault();
        // Text sizes follow the shorter screen side, so turning 720x1280 into 1280x720 leaves unit
        // at 720.
        float unit = MathF.Min(world.Screen.Width, world.Screen.Height);
        // List order is paint order: a later overlay covers an earlier one where they overlap.
        for (int i = 0; i < layer.Shown.Count; i++)
        {
            var o = layer.Shown[i];
            switch (o)
            {
                case ConsentFormOverlay form: DrawForm(font, form, unit); break;
                case AdOverlay ad: DrawAd(font, ad, unit); break;
                default: DrawStrip(font, o, unit); break;
            }
        }
    }

    void DrawStrip(Font font, PlatformOverlay o, float unit)
    {
        var r = ToRect(o.Bounds);
        Raylib_cs.Raylib.DrawRectangleRec(r, new RColor(250, 214, 92, 255));
        Raylib_cs.Raylib.DrawRectangleLinesEx(r, 2f, new RColor(120, 90, 20, 255));
        // The strip's height limits the text first, then the screen: a strip 100 high with unit
        // 720 gives min(40, 36) = 36.
        float px = MathF.Min(r.Height * 0.4f, unit * 0.05f);
        DrawCentred(font, o.Title, new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f), px, new RColor(40, 30, 10, 255));
    }

    void DrawAd(Font font, AdOverlay ad, float unit)
    {
        var r = ToRect(ad.Bounds);
        Raylib_cs.Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, new RColor(34, 44, 92, 255), new RColor(88, 40, 110, 255));
        float title = MathF.Round(unit * 0.075f);
        // A long title (a mediation ad names its network) shrinks to fit the width instead of running off it.
        float fits = title * r.Width * 0.9f / MathF.Max(1f, Measure(font, ad.Title, title));
        // With unit and width 720 the title starts at 54. If it measures 810 wide, fits is 54 *
        // 648 / 810 = 43.2, so it is drawn at 43. Rounding down keeps it within the nine tenths.
        if (fits < title) title = MathF.Floor(fits);
        DrawCentred(font, ad.Title, new Vector2(r.Width * 0.5f, r.Height * 0.38f), title, new RColor(255, 255, 255, 255));
        // The offset uses the title's final size, so the detail line moves up with a shrunken
        // title: 43 puts it 60.2 below, 54 puts it 75.6 below.
        if (ad.Detail is { } detail) DrawCentred(font, detail, new Vector2(r.Width * 0.5f, r.Height * 0.38f + title * 1.4f), MathF.Round(unit * 0.045f), new RColor(220, 220, 235, 255));
        foreach (var b in ad.Buttons) DrawButton(font, b, unit, b.Label == AdOverlay.CloseLabel ? new RColor(240, 240, 245, 255) : new RColor(80, 200, 120, 255));
    }

    void DrawForm(Font font, ConsentFormOverlay form, float unit)
    {
        var r = ToRect(form.Bounds);
        Raylib_cs.Raylib.DrawRectangleRec(r, new RColor(0, 0, 0, 150));
        var card = new RRect(r.Width * 0.05f, r.Height * 0.06f, r.Width * 0.9f, r.Height * 0.88f);
        Raylib_cs.Raylib.DrawRectangleRounded(card, 0.04f, 12, new RColor(250, 250, 252, 255));
        float title = MathF.Round(unit * 0.065f);
        var ink = new RColor(30, 30, 40, 255);
        DrawCentred(font, form.Title, new Vector2(r.Width * 0.5f, card.Y + title * 1.2f), title, ink);
        // The explanation is left out while Managing is set; the title and the buttons are drawn
        // either way.
        if (form.Detail is { } detail && !form.Managing)
        {
            float px = MathF.Round(unit * 0.042f);
            var lines = Wrap(font, detail, px, card.Width * 0.86f);
            float y = card.Y + title * 2.6f;
            foreach (var line in lines)
            {
                DrawCentred(font, line, new Vector2(r.Width * 0.5f, y), px, new RColor(70, 70, 85, 255));
                y += px * 1.3f;
            }
        }
        foreach (var b in form.Buttons)
        {
            // Colours are picked by the exact label text, so a label reworded in the form must be
            // changed here too or its button falls to the last case. There, a label ending in ":
            // On" turns green and the rest grey.
            var fill = b.Label switch
            {
                "Accept all" or "Confirm choices" => new RColor(40, 110, 220, 255),
                "Reject all" => new RColor(90, 96, 110, 255),
                _ => b.Label.EndsWith(": On", StringComparison.Ordinal) ? new RColor(60, 160, 90, 255) : new RColor(150, 150, 160, 255),
            };
            if (b.Label == "Manage") fill = new RColor(225, 228, 235, 255);
            DrawButton(font, b, unit, fill);
        }
    }

    void DrawButton(Font font, OverlayButton b, float unit, RColor fill)
    {
        var r = ToRect(b.Bounds);
        // Only the alpha changes for a disabled button, so the brightness test below picks the
        // same ink colour as for an enabled one.
        if (!b.Enabled) fill = new RColor(fill.R, fill.G, fill.B, (byte)90);
        Raylib_cs.Raylib.DrawRectangleRounded(r, 0.35f, 10, fill);
        // The sum runs from 0 to 765. The "Manage" fill gives 225 + 228 + 235 = 688 and gets dark
        // ink; the grey one gives 460 and gets white.
        bool light = fill.R + fill.G + fill.B > 600;
        var ink = light ? new RColor(30, 30, 40, b.Enabled ? 255 : 120) : new RColor(255, 255, 255, b.Enabled ? 255 : 140);
        float px = MathF.Round(MathF.Min(r.Height * 0.5f, unit * 0.05f));
        DrawCentred(font, b.Label, new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f), px, ink);
    }

    static RRect ToRect(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    byte[] Utf8(string s)
    {
        if (_utf8.TryGetValue(s, out var bytes)) return bytes;
        // Countdown texts change every second: keep the cache from growing without end.
        if (_utf8.Count > 256) _utf8.Clear();
        // The extra byte stays zero and ends the string for the native calls, which receive a
        // pointer without a length. "é" takes two bytes, so its array has three.
        bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        _utf8[s] = bytes;
        return bytes;
    }

    unsafe float Measure(Font font, string s, float px)
    {
        fixed (byte* p = Utf8(s)) return Raylib_cs.Raylib.MeasureTextEx(font, (sbyte*)p, px, 0f).X;
    }

    unsafe void DrawCentred(Font font, string s, Vector2 centre, float px, RColor color)
    {
        fixed (byte* p = Utf8(s))
        {
            var size = Raylib_cs.Raylib.MeasureTextEx(font, (sbyte*)p, px, 0f);
            // Whole pixel positions keep the glyphs from being blurred across two pixels.
            var pos = new Vector2(MathF.Round(centre.X - size.X * 0.5f), MathF.Round(centre.Y - size.Y * 0.5f));
            Raylib_cs.Raylib.DrawTextEx(font, (sbyte*)p, pos, px, 0f, color);
        }
    }

    List<string> Wrap(Font font, string text, float px, float width)
    {
        var key = (text, (int)px, (int)width);
        // The cached list itself is returned, so callers must only read it.
        if (_wrapped.TryGetValue(key, out var lines)) return lines;
        if (_wrapped.Count > 32) _wrapped.Clear();
        lines = new List<string>();
        var line = new StringBuilder();
        foreach (var word in text.Split(' '))
        {
            string candidate = line.Length == 0 ? word : line + " " + word;
            // A line is closed only when it already holds something, so a single word wider than
            // the box stays whole on its own line instead of producing an empty one before it.
            if (line.Length > 0 && Measure(font, candidate, px) > width)
            {
                lines.Add(line.ToString());
                line.Clear().Append(word);
            }
            else line.Clear().Append(candidate);
        }
        // The last line never meets the width test that closes a line, so it is added here. Empty
        // text gives an empty list, and DrawForm then draws no lines.
        if (line.Length > 0) lines.Add(line.ToString());
        _wrapped[key] = lines;
        return lines;
    }
}
