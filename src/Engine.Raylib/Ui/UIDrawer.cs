/*
 * Turns the world's UI draw list into raylib calls, in list order. Draw sends images to DrawImage,
 * which converts y-up corners to a rotated y-down rectangle, and texts to DrawText, which places
 * the lines that Layout broke and measured. The font and the textures are loaded on first use, so
 * drawing and measuring need an open window. The other overlay drawers borrow Font from here, and
 * Dispose releases what was loaded if the window still exists.
 */
using System.Numerics;
using System.Text;
using Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;
using Image = Engine.UI.Image;

namespace Engine.Raylib.Ui;

/// <summary>
/// Draws a world's canvases over the frame: images as colour or sprite quads (filled images cut to their fill),
/// text with the shipped font. Call between BeginDrawing and EndDrawing after the scene. Text layouts and textures
/// are cached, so a frame whose texts did not change allocates nothing.
/// </summary>
public sealed class UIDrawer : IOverlayDrawer, IDisposable
{
    public const string FontKey = "fonts/DejaVuSans";
    const int FontAtlasSize = 64;

    readonly List<UIDrawItem> _items = new();
    /// <summary>
    /// An entry with Id 0 stands for a texture that has no path or failed to load; it keeps the
    /// load from being tried again each frame.
    /// </summary>
    readonly Dictionary<Engine.Texture2D, RTexture> _textures = new();
    readonly Dictionary<Text, TextLayout> _layouts = new();
    readonly List<Text> _stale = new();
    Font _font;
    /// <summary>
    /// _ownsFont is set only for a font loaded from file. The built-in font belongs to raylib and
    /// must not be unloaded here.
    /// </summary>
    bool _fontLoaded, _ownsFont;
    int _frame;

    /// <summary>The font in use; loaded from content on first draw (the built-in font when the file is missing).</summary>
    public Font Font
    {
        get
        {
            if (!_fontLoaded) LoadFont();
            return _font;
        }
    }

    void LoadFont()
    {
        // Set before the attempt, so a failed load is neither repeated nor logged on each use of
        // Font.
        _fontLoaded = true;
        var path = ContentFiles.Find(FontKey, ".ttf");
        if (path is not null)
        {
            // Only these characters get glyphs in the atlas; text beyond code 255 needs a longer
            // list here.
            var codepoints = new int[224];
            for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i; // ASCII and Latin-1
            _font = Raylib_cs.Raylib.LoadFontEx(path, FontAtlasSize, codepoints, codepoints.Length);
            if (Raylib_cs.Raylib.IsFontValid(_font))
            {
                _ownsFont = true;
                // Trilinear filtering needs the mipmaps, so they come first. Passing the texture
                // by ref stores the new mipmap count in _font, where the filter call reads it.
                Raylib_cs.Raylib.GenTextureMipmaps(ref _font.Texture);
                Raylib_cs.Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
                return;
            }
        }
        World.CurrentOrNull?.Logger.Warning($"UI font '{FontKey}.ttf' could not be loaded; texts use the built-in font");
        _font = Raylib_cs.Raylib.GetFontDefault();
    }

    /// <summary>The UI draws before other overlays (debug overlays go on top with a higher order).</summary>
    public int Order => 0;

    void IOverlayDrawer.Draw(World world, IOverlayHost host) => Draw(world);

    public void Draw(World world)
    {
        world.UI.CollectDrawList(_items);
        float screenH = world.Screen.Height;
        // Allocated once outside the loop, because stack memory is released only when the method
        // returns. The images take turns overwriting it.
        Span<Vector2> corners = stackalloc Vector2[4];
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            // A graphic that is neither an Image nor a Text is passed over.
            switch (item.Graphic)
            {
                case Image image: DrawImage(image, Convert.ToRl(item.Color), screenH, corners); break;
                case Text text: DrawText(text, Convert.ToRl(item.Color), screenH); break;
            }
        }
        _items.Clear();
        // Layouts are keyed by Text, so a destroyed one would stay referenced here. Looking every
        // 120 draws keeps the scan off most frames.
        if (++_frame % 120 == 0) DropLayoutsOfDestroyedTexts();
    }

    void DrawImage(Image image, RColor color, float screenH, Span<Vector2> c)
    {
        image.GetDrawnCorners(c, out var uv);
        // Raylib's screen is top-left with y down: flip, then draw a rotated rectangle about its centre.
        var p0 = Flip(c[0], screenH); var p1 = Flip(c[1], screenH); var p2 = Flip(c[2], screenH); var p3 = Flip(c[3], screenH);
        // Corners 0 to 3 span the width, 0 to 1 the height, and 0 and 2 are opposite, so their
        // midpoint is the centre.
        float w = Vector2.Distance(p0, p3), h = Vector2.Distance(p0, p1);
        if (w < 1e-3f || h < 1e-3f) return;
        var center = (p0 + p2) * 0.5f;
        var x = p3 - p0;
        // Taken from the flipped corners, so the sign already fits a y-down screen, where raylib's
        // positive degrees turn clockwise.
        float angle = MathF.Atan2(x.Y, x.X) * (180f / MathF.PI);
        var dest = new Rectangle(center.X, center.Y, w, h);
        // Raylib puts this point of the rectangle at dest's position and rotates about it; half
        // the size makes that the centre.
        var origin = new Vector2(w * 0.5f, h * 0.5f);

        var sprite = image.Sprite;
        if (sprite is not null && !sprite.IsDestroyed && TryGetTexture(sprite.Texture, out var tex))
        {
            var sr = sprite.Rect;
            float th = sprite.Texture.Height;
            // Sprite rectangles count from the bottom of the texture, source rectangles from the
            // top. In a texture 256 high, a sprite at Y 0 with height 64 starts at 256 - 64 = 192;
            // with only the lower half of its uv drawn, it starts at 224 and is 32 high.
            var src = new Rectangle(
                sr.X + uv.X * sr.Width,
                th - (sr.Y + (uv.Y + uv.Height) * sr.Height),
                uv.Width * sr.Width,
                uv.Height * sr.Height);
            Raylib_cs.Raylib.DrawTexturePro(tex, src, dest, origin, angle, color);
        }
        else
        {
            // Images without a usable sprite texture, including one that failed to load, appear as
            // a plain quad in their colour.
            Raylib_cs.Raylib.DrawRectanglePro(dest, origin, angle, color);
        }
    }

    bool TryGetTexture(Engine.Texture2D texture, out RTexture result)
    {
        if (_textures.TryGetValue(texture, out result)) return result.Id != 0;
        result = default;
        if (texture.Path is not null)
        {
            result = Raylib_cs.Raylib.LoadTexture(texture.Path);
            if (Raylib_cs.Raylib.IsTextureValid(result)) Raylib_cs.Raylib.SetTextureFilter(result, TextureFilter.Bilinear);
            else
            {
                World.CurrentOrNull?.Logger.Error($"UI texture '{texture.Key}' ({texture.Path}) could not be loaded");
                result = default;
            }
        }
        _textures[texture] = result; // a failed load is remembered, so it is reported once
        return result.Id != 0;
    }

    // ---- text ---------------------------------------------------------------------------------------

    sealed class TextLayout
    {
        public string Source = "";
        public float FontPx, Width, LineSpacing;
        public HorizontalWrapMode Wrap;
        public readonly List<byte[]> Lines = new();
        public readonly List<float> Widths = new();
    }

    unsafe void DrawText(Text text, RColor color, float screenH)
    {
        var rt = text.RectTransform;
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        // Min and max keep the box in order when a negative scale or a half turn swaps the
        // corners. The text itself is drawn upright.
        float minX = MathF.Min(c[0].X, c[2].X), maxX = MathF.Max(c[0].X, c[2].X);
        float minY = MathF.Min(c[0].Y, c[2].Y), maxY = MathF.Max(c[0].Y, c[2].Y);
        float fontPx = text.FontSize * MathF.Abs(rt.LossyScale.Y);
        // Returning before Layout means that empty or tiny texts make no cache entry.
        if (fontPx < 1f || text.Value.Length == 0) return;
        float spacing = 0f;
        var layout = Layout(text, fontPx, maxX - minX, spacing);

        float lineH = fontPx * text.LineSpacing;
        // The last line counts with its font size, not its spacing: three lines at 20 px with
        // LineSpacing 1.2 take 24 * 2 + 20 = 68.
        float blockH = lineH * (layout.Lines.Count - 1) + fontPx;
        int align = (int)text.Alignment;
        // The alignment's number is read as a cell of a 3x3 grid: 5 gives row 1 and column 2,
        // centred vertically against the right edge. Renumbering the enum would move texts.
        int row = align / 3, col = align % 3;
        // top of the block, in the engine's y-up pixels
        float top = row switch
        {
            0 => maxY,
            1 => (minY + maxY) * 0.5f + blockH * 0.5f,
            _ => minY + blockH,
        };
        var font = Font;
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            float w = layout.Widths[i];
            float x = col switch { 0 => minX, 1 => (minX + maxX - w) * 0.5f, _ => maxX - w };
            float y = screenH - (top - i * lineH);
            fixed (byte* p = layout.Lines[i])
                Raylib_cs.Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(y)), fontPx, spacing, color);
        }
    }

    TextLayout Layout(Text text, float fontPx, float width, float spacing)
    {
        // Reuses the stored layout while the string object, size, width, wrap mode and line
        // spacing are unchanged, and otherwise refills it in place. The spacing argument is not
        // compared, which holds as long as DrawText, the only caller, passes 0.
        if (!_layouts.TryGetValue(text, out var layout))
        {
            layout = new TextLayout();
            _layouts[text] = layout;
        }
        else if (ReferenceEquals(layout.Source, text.Value) && layout.FontPx == fontPx && layout.Width == width
                 && layout.Wrap == text.HorizontalOverflow && layout.LineSpacing == text.LineSpacing)
            return layout;

        layout.Source = text.Value;
        layout.FontPx = fontPx;
        layout.Width = width;
        layout.Wrap = text.HorizontalOverflow;
        layout.LineSpacing = text.LineSpacing;
        layout.Lines.Clear();
        layout.Widths.Clear();
        // Windows line ends are reduced first, or a carriage return would stay at the end of each
        // line and be measured and drawn with it.
        foreach (var paragraph in text.Value.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (text.HorizontalOverflow == HorizontalWrapMode.Overflow) { AddLine(layout, paragraph, fontPx, spacing); continue; }
            var words = paragraph.Split(' ');
            var line = new StringBuilder();
            foreach (var word in words)
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                // Half a pixel of slack keeps a line measuring 100.4 whole in a box 100 wide. A
                // first word is never refused, however wide.
                if (line.Length > 0 && Measure(candidate, fontPx, spacing) > width + 0.5f)
                {
                    AddLine(layout, line.ToString(), fontPx, spacing);
                    line.Clear().Append(word);
                }
                else line.Clear().Append(candidate);
            }
            // Each paragraph adds at least one line, so blank lines keep their row and DrawText's
            // line count is never zero.
            AddLine(layout, line.ToString(), fontPx, spacing);
        }
        return layout;
    }

    void AddLine(TextLayout layout, string line, float fontPx, float spacing)
    {
        layout.Lines.Add(Utf8(line));
        layout.Widths.Add(Measure(line, fontPx, spacing));
    }

    static byte[] Utf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    /// <summary>Width in pixels of one line of text at a pixel size.</summary>
    public unsafe float Measure(string line, float fontPx, float spacing = 0f)
    {
        if (line.Length == 0) return 0f;
        var bytes = Utf8(line);
        fixed (byte* p = bytes) return Raylib_cs.Raylib.MeasureTextEx(Font, (sbyte*)p, fontPx, spacing).X;
    }

    void DropLayoutsOfDestroyedTexts()
    {
        // Destroyed texts are gathered first and removed afterwards, so the dictionary is not
        // changed while its keys are walked.
        foreach (var t in _layouts.Keys) if (t.IsDestroyed) _stale.Add(t);
        foreach (var t in _stale) _layouts.Remove(t);
        _stale.Clear();
    }

    static Vector2 Flip(Vector2 p, float screenH) => new(p.X, screenH - p.Y);

    public void Dispose()
    {
        // GPU resources went with the window's context if it is already closed.
        bool live = Raylib_cs.Raylib.IsWindowReady();
        // Id 0 marks a remembered failure, which has nothing to unload.
        if (live) foreach (var t in _textures.Values) if (t.Id != 0) Raylib_cs.Raylib.UnloadTexture(t);
        _textures.Clear();
        if (_ownsFont && live) Raylib_cs.Raylib.UnloadFont(_font);
        _ownsFont = false;
        // With the flags reset and the caches empty, a second Dispose releases nothing, and a
        // later use of Font loads it again.
        _fontLoaded = false;
        _layouts.Clear();
    }
}
