using System.Numerics;
using Raylib_cs;
using ZorblyTouch.Engine;
using static Raylib_cs.Raylib;

namespace ZorblyTouch.Desktop.Drawing;

/// <summary>
/// One face of the text atlas: the raylib font (its glyphs and rectangles may be a slice of the
/// atlas's shared arrays) plus the advance and glyph of each Latin-1 character, for measuring and
/// drawing without native calls.
/// </summary>
internal sealed class FontFace : ITextMetrics
{
    public const int AtlasSize = 96;

    private readonly float[] _latin = new float[256];
    private readonly int[] _latinIndex = new int[256];

    public FontFace(Font font, bool builtIn, float capMiddle = 0.5f)
    {
        Font = font;
        BuiltIn = builtIn;
        CapMiddle = capMiddle;
        for (int ch = 0; ch < _latin.Length; ch++)
        {
            _latinIndex[ch] = GetGlyphIndex(Font, ch);
            _latin[ch] = Lookup(ch);
        }
    }

    public Font Font { get; }
    /// <summary>raylib's own pixel font (no TrueType font could be used).</summary>
    public bool BuiltIn { get; }

    /// <summary>Where the middle of the capitals lies in a line, in sizes from its top.</summary>
    public float CapMiddle { get; }

    /// <summary>Advance of a character at the font's base size.</summary>
    public float Advance(int ch) => ch < _latin.Length ? _latin[ch] : Lookup(ch);

    /// <summary>Index of a character's glyph (the fallback glyph for one the font lacks).</summary>
    public int Index(int ch) => ch < _latinIndex.Length ? _latinIndex[ch] : GetGlyphIndex(Font, ch);

    private unsafe float Lookup(int ch)
    {
        int i = GetGlyphIndex(Font, ch);
        if (i < 0 || i >= Font.GlyphCount) return 0f;
        var g = Font.Glyphs[i];
        return g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[i].Width + g.OffsetX;
    }

    /// <summary>The extra space raylib puts between characters at this size.</summary>
    public float Spacing(float size) => BuiltIn ? size / 10f : 0f;

    /// <summary>Width of a run of text drawn at <paramref name="size"/> with <paramref name="spacing"/> between characters.</summary>
    public float Measure(ReadOnlySpan<char> text, float size, float spacing)
    {
        if (text.IsEmpty) return 0f;
        float sum = 0f;
        foreach (char ch in text) sum += Advance(ch);
        return sum * size / Font.BaseSize + (text.Length - 1) * spacing;
    }
}

/// <summary>
/// The game's text faces in one atlas: the glyphs of the regular and the bold face packed into a
/// single texture, handed to the GPU once. Reading the files and packing happen on a worker while
/// the window opens; <see cref="Prepared.Finish"/> uploads the atlas on the window's thread.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    // As raylib's own loader pads glyphs in the atlas.
    private const int Padding = 4;

    private readonly GlyphInfo* _glyphs;
    private readonly Rectangle* _recs;
    private Texture2D _texture;

    private FontAtlas(GlyphInfo* glyphs, Rectangle* recs, Texture2D texture, FontFace regular, FontFace? bold)
    {
        _glyphs = glyphs;
        _recs = recs;
        _texture = texture;
        Regular = regular;
        Bold = bold;
    }

    public FontFace Regular { get; }
    /// <summary>The bold face; null when there is none (bold is then the regular face drawn twice).</summary>
    public FontFace? Bold { get; }

    /// <summary>Starts reading the first usable choice on a worker.</summary>
    public static Prepared Prepare(IEnumerable<FontFiles> choices) => new(Task.Run(() => Read(choices)));

    /// <summary>A font being read; finish it on the thread that owns the window.</summary>
    public sealed class Prepared
    {
        private readonly Task<Parts> _reading;

        internal Prepared(Task<Parts> reading) { _reading = reading; }

        /// <summary>
        /// The atlas, or null when no choice could be used; <paramref name="notes"/> gets a line for
        /// every file passed over and the one used.
        /// </summary>
        public FontAtlas? Finish(List<string> notes)
        {
            Parts p;
            try { p = _reading.GetAwaiter().GetResult(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                notes.Add("font: " + e.Message);
                return null;
            }
            notes.AddRange(p.Notes);
            if (p.Glyphs == null) return null;
            var texture = LoadTextureFromImage(p.Atlas);
            UnloadImage(p.Atlas);
            if (texture.Id == 0)
            {
                MemFree(p.Glyphs);
                MemFree(p.Recs);
                notes.Add("font: the text atlas could not be uploaded");
                return null;
            }
            SetTextureFilter(texture, p.Atlas.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            var regular = new FontFace(Face(texture, p.Glyphs, p.Recs, p.RegularCount), builtIn: false, p.RegularCapMiddle);
            FontFace? bold = p.BoldCount > 0
                ? new FontFace(Face(texture, p.Glyphs + p.RegularCount, p.Recs + p.RegularCount, p.BoldCount), builtIn: false, p.BoldCapMiddle)
                : null;
            return new FontAtlas(p.Glyphs, p.Recs, texture, regular, bold);
        }
    }

    private static Font Face(Texture2D texture, GlyphInfo* glyphs, Rectangle* recs, int count) => new()
    {
        BaseSize = FontFace.AtlasSize,
        GlyphCount = count,
        GlyphPadding = Padding,
        Texture = texture,
        Recs = recs,
        Glyphs = glyphs,
    };

    internal struct Parts
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int RegularCount, BoldCount;
        public float RegularCapMiddle, BoldCapMiddle;
        public Raylib_cs.Image Atlas;
        public List<string> Notes;

        /// <summary>Lets go of what was read without uploading it.</summary>
        public void Release()
        {
            if (Glyphs == null) return;
            UnloadImage(Atlas);
            MemFree(Glyphs);
            MemFree(Recs);
            Glyphs = null;
        }
    }

    // Processor work only (no GPU): safe on a worker while the window opens.
    internal static Parts Read(IEnumerable<FontFiles> choices)
    {
        var notes = new List<string>();
        foreach (var choice in choices)
        {
            if (choice.Regular == null) continue;
            var regular = FontFile.Read(choice.Regular, out string? why);
            if (regular == null)
            {
                notes.Add($"font: cannot use {choice.Regular}: {why}");
                continue;
            }
            var regularGlyphs = Rasterise(regular, out int regularCount);
            if (regularGlyphs == null)
            {
                notes.Add($"font: cannot use {choice.Regular}: the font library could not read it");
                continue;
            }
            GlyphInfo* boldGlyphs = null;
            int boldCount = 0;
            FontFile? bold = null;
            if (choice.Bold != null)
            {
                bold = FontFile.Read(choice.Bold, out string? whyBold);
                if (bold != null) boldGlyphs = Rasterise(bold, out boldCount);
                if (boldGlyphs == null)
                    notes.Add($"font: cannot use {choice.Bold}: {whyBold ?? "the font library could not read it"}; bold is drawn twice");
            }
            var parts = Pack(regularGlyphs, regularCount, boldGlyphs, boldCount);
            if (parts.Glyphs == null)
            {
                notes.Add($"font: cannot use {choice.Regular}: its glyphs could not be packed");
                continue;
            }
            notes.Add($"font: {choice.Regular}{(boldCount > 0 ? ", bold " + choice.Bold : ", bold drawn twice")}");
            parts.Notes = notes;
            parts.RegularCapMiddle = regular.CapMiddle;
            parts.BoldCapMiddle = boldCount > 0 ? bold!.CapMiddle : parts.RegularCapMiddle;
            return parts;
        }
        return new Parts { Notes = notes };
    }

    /// <summary>The glyphs the game draws that the font has, rendered at the atlas size; null when the library fails.</summary>
    private static GlyphInfo* Rasterise(FontFile file, out int count)
    {
        var codepoints = new List<int>(Wanted.Length);
        foreach (int cp in Wanted)
            if (cp == ' ' || file.Has(cp)) codepoints.Add(cp);
        count = codepoints.Count;
        var array = codepoints.ToArray();
        fixed (byte* d = file.Data)
        fixed (int* cp = array)
            return LoadFontData(d, file.Data.Length, FontFace.AtlasSize, cp, array.Length, FontType.Default);
    }

    // Both faces' glyphs in one array and one atlas; the glyph pictures are let go once packed.
    private static Parts Pack(GlyphInfo* regular, int regularCount, GlyphInfo* bold, int boldCount)
    {
        int total = regularCount + boldCount;
        var glyphs = (GlyphInfo*)MemAlloc((uint)(total * sizeof(GlyphInfo)));
        for (int i = 0; i < regularCount; i++) glyphs[i] = regular[i];
        for (int i = 0; i < boldCount; i++) glyphs[regularCount + i] = bold[i];
        MemFree(regular);
        if (bold != null) MemFree(bold);

        Rectangle* recs = null;
        var atlas = GenImageFontAtlas(glyphs, &recs, total, FontFace.AtlasSize, Padding, 0);
        for (int i = 0; i < total; i++)
        {
            UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        if (atlas.Data == null || recs == null)
        {
            if (atlas.Data != null) UnloadImage(atlas);
            if (recs != null) MemFree(recs);
            MemFree(glyphs);
            return default;
        }
        CropToUsedRows(&atlas, recs, total);
        // Text is drawn far below the atlas size: the smaller copies keep it smooth.
        ImageMipmaps(&atlas);
        return new Parts { Glyphs = glyphs, Recs = recs, RegularCount = regularCount, BoldCount = boldCount, Atlas = atlas };
    }

    // The packer fills a square of a power of two from the top, and the game's glyphs take a little
    // over half of it: the empty rows below them are cut off, so the upload to the GPU is that much
    // smaller. The height kept is a multiple of 128, so each smaller copy down to 1/128 is an exact
    // half of the one before, as in the square; below the glyphs the picture stays empty, as it was
    // there. Text samples the same pixels as from the square (a coordinate divided by another height
    // can round an edge pixel one step of 255 the other way).
    private const int RowMultiple = 128;

    private static void CropToUsedRows(Raylib_cs.Image* atlas, Rectangle* recs, int count)
    {
        float bottom = 0f;
        for (int i = 0; i < count; i++) bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height);
        int used = (int)MathF.Ceiling(bottom) + Padding;
        int height = (used + RowMultiple - 1) / RowMultiple * RowMultiple;
        if (height < atlas->Height) ImageCrop(atlas, new Rectangle(0, 0, atlas->Width, height));
    }

    /// <summary>The characters the game's texts use: ASCII and Latin-1, plus a little punctuation.</summary>
    internal static readonly int[] Wanted = BuildWanted();

    private static int[] BuildWanted()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193]);
        return list.Distinct().ToArray();
    }

    public void Dispose()
    {
        if (_texture.Id == 0) return;
        UnloadTexture(_texture);
        _texture = default;
        MemFree(_glyphs);
        MemFree(_recs);
    }
}

/// <summary>What text layout needs of a font: the width of a run of text, and where its capitals sit.</summary>
public interface ITextMetrics
{
    /// <summary>Width of a run of text at <paramref name="size"/>, with <paramref name="spacing"/> pixels between characters.</summary>
    float Measure(ReadOnlySpan<char> text, float size, float spacing);
    /// <summary>The extra space the font puts between characters at this size.</summary>
    float Spacing(float size);
    /// <summary>Where the middle of the capitals lies in a line, in sizes from its top.</summary>
    float CapMiddle { get; }
}

/// <summary>
/// Lays a text item out in its box, in raylib's canvas space (y down): lines broken at '\n' and
/// wrapped at spaces to the box width, or, for a shrinking text, its own lines at the size where
/// the widest fits; each line aligned in the box and the block aligned vertically, capitals
/// centred on the line. One instance is reused for every item.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Space between lines, in sizes.</summary>
    public const float LineGap = 0.15f;

    private readonly List<(int start, int length, float width)> _lines = new();
    private float _left, _boxW, _firstTop;
    private int _horizontal;

    /// <summary>The size the text is drawn at (below the asked one when it shrank to fit).</summary>
    public float Size { get; private set; }
    /// <summary>Pixels between characters.</summary>
    public float Spacing { get; private set; }
    public int LineCount => _lines.Count;
    public float LineHeight => Size * (1f + LineGap);

    /// <summary>Start and length of line <paramref name="i"/> in the item's text.</summary>
    public (int start, int length) Line(int i) => (_lines[i].start, _lines[i].length);

    /// <summary>The top-left corner of line <paramref name="i"/> (the top of its size, where raylib places text).</summary>
    public Vector2 LineOrigin(int i)
    {
        float w = _lines[i].width;
        float x = _horizontal switch
        {
            0 => _left,
            2 => _left + _boxW - w,
            _ => _left + (_boxW - w) * 0.5f,
        };
        return new Vector2(x, _firstTop + i * LineHeight);
    }

    /// <summary>Width of line <paramref name="i"/>.</summary>
    public float LineWidth(int i) => _lines[i].width;

    /// <summary>Lays out <paramref name="c"/> (an item in raylib's canvas space); false when there is nothing to draw.</summary>
    public bool Lay<TMetrics>(in DrawItem c, TMetrics font) where TMetrics : ITextMetrics
    {
        _lines.Clear();
        string? text = c.text;
        float size = c.param;
        if (string.IsNullOrEmpty(text) || size <= 0f) return false;
        float boxW = c.size.X, boxH = c.size.Y;
        _left = c.position.X - boxW * 0.5f;
        _boxW = boxW;
        float top = c.position.Y - boxH * 0.5f;
        if (c.param2 > 0f)
        {
            // A shrinking text: its own lines only, at the size where the widest fits the box.
            Break(text, font, size, 0f, c.spacing);
            float widest = 0f;
            foreach (var line in _lines) widest = MathF.Max(widest, line.width);
            float fitted = TextFit.Size(size, widest, _lines.Count, boxW, boxH, c.param2, LineGap);
            if (fitted != size)
            {
                for (int i = 0; i < _lines.Count; i++) _lines[i] = (_lines[i].start, _lines[i].length, _lines[i].width * fitted / size);
                size = fitted;
            }
        }
        else Break(text, font, size, boxW, c.spacing);
        Size = size;
        Spacing = font.Spacing(size) + c.spacing * size;

        float blockH = (_lines.Count - 1) * LineHeight + size;
        // Capitals sit in the middle of the line, whatever room the font leaves above and below them.
        _firstTop = (0.5f - font.CapMiddle) * size + VerticalAlign(c.align) switch
        {
            0 => top,
            2 => top + boxH - blockH,
            _ => top + (boxH - blockH) * 0.5f,
        };
        _horizontal = HorizontalAlign(c.align);
        return true;
    }

    private void Break<TMetrics>(string text, TMetrics font, float size, float width, float letterSpacing) where TMetrics : ITextMetrics
    {
        float spacing = font.Spacing(size) + letterSpacing * size;
        int paragraph = 0;
        while (paragraph <= text.Length)
        {
            int end = text.IndexOf('\n', paragraph);
            if (end < 0) end = text.Length;
            int stop = end > paragraph && text[end - 1] == '\r' ? end - 1 : end;
            Wrap(text, paragraph, stop, font, size, width, spacing);
            paragraph = end + 1;
        }
    }

    // Greedy wrapping: a word that does not fit on a line that already has words starts the next
    // line; a single word wider than the box stays whole and overflows.
    private void Wrap<TMetrics>(string text, int start, int end, TMetrics font, float size, float width, float spacing) where TMetrics : ITextMetrics
    {
        float whole = font.Measure(text.AsSpan(start, end - start), size, spacing);
        if (width <= 0f || whole <= width)
        {
            _lines.Add((start, end - start, whole));
            return;
        }
        int lineStart = start, lastBreak = -1, i = start;
        while (i <= end)
        {
            if (i == end || text[i] == ' ')
            {
                if (lastBreak >= 0 && font.Measure(text.AsSpan(lineStart, i - lineStart), size, spacing) > width)
                {
                    _lines.Add((lineStart, lastBreak - lineStart, font.Measure(text.AsSpan(lineStart, lastBreak - lineStart), size, spacing)));
                    lineStart = lastBreak + 1;
                }
                lastBreak = i;
            }
            i++;
        }
        _lines.Add((lineStart, end - lineStart, font.Measure(text.AsSpan(lineStart, end - lineStart), size, spacing)));
    }

    private static int HorizontalAlign(TextAlign a) => a switch
    {
        TextAlign.Left or TextAlign.TopLeft or TextAlign.BottomLeft => 0,
        TextAlign.Right or TextAlign.TopRight or TextAlign.BottomRight => 2,
        _ => 1,
    };

    private static int VerticalAlign(TextAlign a) => a switch
    {
        TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => 0,
        TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => 2,
        _ => 1,
    };
}

/// <summary>
/// Draws text items as <see cref="TextLayout"/> lays them out. Bold uses the bold face, or the
/// regular one twice; a text with a second colour is a gradient from its top to its bottom.
/// </summary>
internal sealed class TextPainter
{
    private readonly FontFace _regular;
    private readonly FontFace? _bold;
    private readonly TextLayout _layout = new();

    public TextPainter(FontFace regular, FontFace? bold)
    {
        _regular = regular;
        _bold = bold;
    }

    /// <summary>Draws a text item: its lines in their box, in one colour or a gradient from its colour at the top to color2 at the bottom.</summary>
    public void Draw(in DrawItem c) => Paint(c, glow: false);

    /// <summary>The soft light behind a text item: a glow behind every letter, in the item's colour (drawn additively).</summary>
    public void DrawGlow(in DrawItem c) => Paint(c, glow: true);

    private void Paint(in DrawItem c, bool glow)
    {
        var face = c.bold && _bold != null ? _bold : _regular;
        if (!_layout.Lay(c, face)) return;
        bool fakeBold = c.bold && _bold == null;
        var color = Painter.ToRaylib(c.color);
        var bottom = c.color2.a > 0f ? Painter.ToRaylib(c.color2) : color;
        float size = _layout.Size, spacing = _layout.Spacing;
        var text = c.text.AsSpan();
        for (int i = 0; i < _layout.LineCount; i++)
        {
            var (start, length) = _layout.Line(i);
            if (length == 0) continue;
            var line = text.Slice(start, length);
            var at = _layout.LineOrigin(i);
            if (glow)
            {
                GlowLine(face, line, at, size, spacing, color);
                continue;
            }
            DrawLine(face, line, at, size, spacing, color, bottom);
            if (fakeBold) DrawLine(face, line, at + new Vector2(MathF.Max(0.5f, size / 32f), 0f), size, spacing, color, bottom);
        }
    }

    // Each glyph as one textured quad through raylib's batch, as raylib draws text itself, but with
    // a colour per corner: the line's gradient runs from its top to the bottom of its size.
    private static unsafe void DrawLine(FontFace face, ReadOnlySpan<char> line, Vector2 at, float size, float spacing,
        Raylib_cs.Color top, Raylib_cs.Color bottom)
    {
        var font = face.Font;
        float scale = size / font.BaseSize, pad = font.GlyphPadding;
        float texW = font.Texture.Width, texH = font.Texture.Height;
        bool gradient = top.R != bottom.R || top.G != bottom.G || top.B != bottom.B || top.A != bottom.A;
        Rlgl.CheckRenderBatchLimit(4 * line.Length);
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0f, 0f, 1f);
        float x = at.X;
        for (int i = 0; i < line.Length; i++)
        {
            char ch = line[i];
            int index = face.Index(ch);
            var g = font.Glyphs[index];
            var r = font.Recs[index];
            if (ch != ' ' && ch != '\t')
            {
                float x0 = x + (g.OffsetX - pad) * scale, y0 = at.Y + (g.OffsetY - pad) * scale;
                float x1 = x0 + (r.Width + 2f * pad) * scale, y1 = y0 + (r.Height + 2f * pad) * scale;
                float u0 = (r.X - pad) / texW, v0 = (r.Y - pad) / texH;
                float u1 = (r.X + r.Width + pad) / texW, v1 = (r.Y + r.Height + pad) / texH;
                var c0 = gradient ? Mix(top, bottom, (y0 - at.Y) / size) : top;
                var c1 = gradient ? Mix(top, bottom, (y1 - at.Y) / size) : top;
                Corner(c0, u0, v0, x0, y0);
                Corner(c1, u0, v1, x0, y1);
                Corner(c1, u1, v1, x1, y1);
                Corner(c0, u1, v0, x1, y0);
            }
            x += (g.AdvanceX != 0 ? g.AdvanceX : r.Width) * scale + spacing;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(Raylib_cs.Color c, float u, float v, float x, float y)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(x, y);
    }

    private static Raylib_cs.Color Mix(Raylib_cs.Color a, Raylib_cs.Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Raylib_cs.Color(
            (byte)(a.R + (b.R - a.R) * t + 0.5f), (byte)(a.G + (b.G - a.G) * t + 0.5f),
            (byte)(a.B + (b.B - a.B) * t + 0.5f), (byte)(a.A + (b.A - a.A) * t + 0.5f));
    }

    // A round glow a little wider than each letter, centred on its capitals, in the shapes' batch.
    private static unsafe void GlowLine(FontFace face, ReadOnlySpan<char> line, Vector2 at, float size, float spacing, Raylib_cs.Color color)
    {
        var font = face.Font;
        float scale = size / font.BaseSize;
        float middle = at.Y + face.CapMiddle * size;
        var item = new DrawItem { kind = DrawKind.Glow, color = Painter.FromRaylib(color), size = new Vector2(size * GlowReach) };
        float x = at.X;
        for (int i = 0; i < line.Length; i++)
        {
            char ch = line[i];
            int index = face.Index(ch);
            var g = font.Glyphs[index];
            float advance = (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[index].Width) * scale;
            if (ch != ' ')
            {
                item.position = new Vector2(x + advance * 0.5f, middle);
                Glow.Draw(item);
            }
            x += advance + spacing;
        }
    }

    /// <summary>How wide each letter's glow is, in font sizes.</summary>
    private const float GlowReach = 1.6f;
}
