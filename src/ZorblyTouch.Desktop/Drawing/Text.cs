using System.Numerics;
using Raylib_cs;
using ZorblyTouch.Engine;
using static Raylib_cs.Raylib;

namespace ZorblyTouch.Desktop.Drawing;

/// <summary>One loaded face: the raylib font plus the advance of each Latin-1 glyph, for measuring without native calls.</summary>
internal sealed class FontFace
{
    public const int AtlasSize = 96;

    private readonly float[] _latin = new float[256];

    public FontFace(Font font, bool builtIn)
    {
        Font = font;
        BuiltIn = builtIn;
        for (int ch = 0; ch < _latin.Length; ch++) _latin[ch] = Lookup(ch);
    }

    public Font Font { get; }
    /// <summary>raylib's own pixel font (no TrueType font was found).</summary>
    public bool BuiltIn { get; }

    /// <summary>Advance of a character at the font's base size.</summary>
    public float Advance(int ch) => ch < _latin.Length ? _latin[ch] : Lookup(ch);

    private unsafe float Lookup(int ch)
    {
        int i = GetGlyphIndex(Font, ch);
        if (i < 0 || i >= Font.GlyphCount) return 0f;
        var g = Font.Glyphs[i];
        return g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[i].Width + g.OffsetX;
    }

    /// <summary>The extra space raylib puts between characters at this size.</summary>
    public float Spacing(float size) => BuiltIn ? size / 10f : 0f;

    /// <summary>Width of a run of text drawn at <paramref name="size"/>, as raylib lays it out.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty) return 0f;
        float sum = 0f;
        foreach (char ch in text) sum += Advance(ch);
        return sum * size / Font.BaseSize + (text.Length - 1) * Spacing(size);
    }

    /// <summary>Loads a TrueType file with the glyphs the game uses; null when raylib cannot read it.</summary>
    public static FontFace? Load(string path) => Prepare(path).Finish();

    /// <summary>
    /// Starts reading a TrueType file on a worker: glyphs, atlas and its smaller copies are made
    /// there, while the window opens. <see cref="Prepared.Finish"/> hands the atlas to the GPU.
    /// </summary>
    public static Prepared Prepare(string path) => new(Task.Run(() => Read(path)));

    /// <summary>A font being read; finish it on the thread that owns the window.</summary>
    public sealed class Prepared
    {
        private readonly Task<Parts?> _reading;

        internal Prepared(Task<Parts?> reading) { _reading = reading; }

        /// <summary>The loaded face, or null when the file could not be read as a font.</summary>
        public unsafe FontFace? Finish()
        {
            Parts? parts;
            try { parts = _reading.GetAwaiter().GetResult(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { parts = null; }
            if (parts == null) return null;
            var p = parts.Value;
            var texture = LoadTextureFromImage(p.Atlas);
            UnloadImage(p.Atlas);
            if (texture.Id == 0)
            {
                UnloadFontData(p.Glyphs, p.Count);
                MemFree(p.Recs);
                return null;
            }
            SetTextureFilter(texture, p.Atlas.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            var font = new Font
            {
                BaseSize = AtlasSize,
                GlyphCount = p.Count,
                GlyphPadding = Padding,
                Texture = texture,
                Recs = p.Recs,
                Glyphs = p.Glyphs,
            };
            return new FontFace(font, builtIn: false);
        }
    }

    internal unsafe struct Parts
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
        public Raylib_cs.Image Atlas;
    }

    // As raylib's own loader pads glyphs in the atlas.
    private const int Padding = 4;

    // The largest fonts with every script in them are a few tens of MiB.
    private const int MaxFontBytes = 64 << 20;

    // Processor work only (no GPU): safe on a worker while the window opens.
    private static unsafe Parts? Read(string path)
    {
        // A pipe or a device named as the font would hold the start, or fill the memory.
        var file = SideFile.Read(path, MaxFontBytes);
        if (file.Outcome != SideFileOutcome.Read) return null;
        byte[] data = file.Bytes;
        if (data.Length == 0) return null;
        int[] codepoints = Glyphs;
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
            glyphs = LoadFontData(d, data.Length, AtlasSize, cp, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasSize, Padding, 0);
        if (atlas.Data == null || recs == null)
        {
            UnloadFontData(glyphs, codepoints.Length);
            if (atlas.Data != null) UnloadImage(atlas);
            return null;
        }
        // Text is drawn far below the atlas size: the smaller copies keep it smooth.
        ImageMipmaps(&atlas);
        return new Parts { Glyphs = glyphs, Recs = recs, Count = codepoints.Length, Atlas = atlas };
    }

    /// <summary>ASCII and Latin-1, plus the punctuation and symbols a game's texts tend to carry.</summary>
    private static readonly int[] Glyphs = BuildGlyphs();

    private static int[] BuildGlyphs()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x266A, 0x2713, 0x2715, 0x00D7]);
        return list.Distinct().ToArray();
    }
}

/// <summary>
/// Draws text items: lines broken at '\n' and wrapped at spaces to the box width, each line aligned
/// in the box, the block aligned vertically. Bold uses the bold face, or the regular one twice.
/// </summary>
internal sealed class TextPainter
{
    private const float LineGap = 0.15f;

    private readonly FontFace _regular;
    private readonly FontFace? _bold;
    private readonly List<(int start, int length)> _lines = new();
    private int[] _codepoints = new int[256];

    public TextPainter(FontFace regular, FontFace? bold)
    {
        _regular = regular;
        _bold = bold;
    }

    public void Draw(in DrawItem c)
    {
        string? text = c.text;
        float size = c.param;
        if (string.IsNullOrEmpty(text) || size <= 0f) return;
        var face = c.bold && _bold != null ? _bold : _regular;
        bool fakeBold = c.bold && _bold == null;

        float boxW = c.size.X, boxH = c.size.Y;
        float left = c.position.X - boxW * 0.5f, top = c.position.Y - boxH * 0.5f;
        if (c.param2 > 0f) size = FitToBox(text, face, size, boxW, boxH, c.param2);
        else Layout(text, face, size, boxW);

        float lineH = size * (1f + LineGap);
        float blockH = (_lines.Count - 1) * lineH + size;
        float y = VerticalAlign(c.align) switch
        {
            0 => top,
            2 => top + boxH - blockH,
            _ => top + (boxH - blockH) * 0.5f,
        };
        int horizontal = HorizontalAlign(c.align);
        var color = Painter.ToRaylib(c.color);
        float spacing = face.Spacing(size);

        for (int i = 0; i < _lines.Count; i++, y += lineH)
        {
            var (start, length) = _lines[i];
            var line = text.AsSpan(start, length);
            if (line.IsEmpty) continue;
            float w = face.Measure(line, size);
            float x = horizontal switch
            {
                0 => left,
                2 => left + boxW - w,
                _ => left + (boxW - w) * 0.5f,
            };
            DrawLine(face, line, new Vector2(x, y), size, spacing, color);
            if (fakeBold) DrawLine(face, line, new Vector2(x + MathF.Max(0.5f, size / 32f), y), size, spacing, color);
        }
    }

    private unsafe void DrawLine(FontFace face, ReadOnlySpan<char> line, Vector2 at, float size, float spacing, Raylib_cs.Color color)
    {
        if (_codepoints.Length < line.Length) _codepoints = new int[Math.Max(line.Length, _codepoints.Length * 2)];
        for (int i = 0; i < line.Length; i++) _codepoints[i] = line[i];
        fixed (int* cp = _codepoints)
            DrawTextCodepoints(face.Font, cp, line.Length, at, size, spacing, color);
    }

    /// <summary>A shrinking text: its own lines only, at the size where the widest fits the box.</summary>
    private float FitToBox(string text, FontFace face, float size, float boxW, float boxH, float minSize)
    {
        Layout(text, face, size, 0f);
        float widest = 0f;
        for (int i = 0; i < _lines.Count; i++)
            widest = MathF.Max(widest, face.Measure(text.AsSpan(_lines[i].start, _lines[i].length), size));
        return TextFit.Size(size, widest, _lines.Count, boxW, boxH, minSize, LineGap);
    }

    // Greedy wrapping: a word that does not fit on a line that already has words starts the next
    // line; a single word wider than the box stays whole and overflows.
    private void Layout(string text, FontFace face, float size, float width)
    {
        _lines.Clear();
        int paragraph = 0;
        while (paragraph <= text.Length)
        {
            int end = text.IndexOf('\n', paragraph);
            if (end < 0) end = text.Length;
            int stop = end > paragraph && text[end - 1] == '\r' ? end - 1 : end;
            WrapParagraph(text, paragraph, stop, face, size, width);
            paragraph = end + 1;
        }
    }

    private void WrapParagraph(string text, int start, int end, FontFace face, float size, float width)
    {
        if (width <= 0f || face.Measure(text.AsSpan(start, end - start), size) <= width)
        {
            _lines.Add((start, end - start));
            return;
        }
        int lineStart = start, lastBreak = -1, i = start;
        while (i <= end)
        {
            if (i == end || text[i] == ' ')
            {
                if (lastBreak >= 0 && face.Measure(text.AsSpan(lineStart, i - lineStart), size) > width)
                {
                    _lines.Add((lineStart, lastBreak - lineStart));
                    lineStart = lastBreak + 1;
                }
                lastBreak = i;
            }
            i++;
        }
        _lines.Add((lineStart, end - lineStart));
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
