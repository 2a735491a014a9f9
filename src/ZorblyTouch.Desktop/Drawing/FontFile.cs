using System.Buffers.Binary;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Desktop.Drawing;

/// <summary>
/// A TrueType or OpenType file read and checked before the font library sees it: the library
/// trusts every offset in the file, so a cut or damaged file must never reach it. Reads the few
/// figures the game lays text out with (vertical metrics, cap height, advances) and which
/// characters the font has.
/// </summary>
public sealed class FontFile : ITextMetrics
{
    /// <summary>Larger files are not read: a font for the game's texts is well under this.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    private readonly HashSet<int> _characters;
    private readonly Dictionary<int, int> _glyphOf;
    private readonly ushort[] _advances;

    private FontFile(byte[] data, int unitsPerEm, int ascender, int descender, int capHeight,
        HashSet<int> characters, Dictionary<int, int> glyphOf, ushort[] advances)
    {
        Data = data;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        CapHeight = capHeight;
        _characters = characters;
        _glyphOf = glyphOf;
        _advances = advances;
    }

    /// <summary>The file's bytes, checked.</summary>
    public byte[] Data { get; }

    public int UnitsPerEm { get; }

    /// <summary>The line's top and bottom in font units ('hhea'), which the font library scales a size to.</summary>
    public int Ascender { get; }
    public int Descender { get; }

    /// <summary>Height of the capital letters in font units.</summary>
    public int CapHeight { get; }

    /// <summary>Cap height in pixels per pixel of font size, as the font library sizes text (ascender to descender is one size).</summary>
    public float CapHeightPerSize => CapHeight / (float)(Ascender - Descender);

    /// <summary>True when the font has a glyph for the character.</summary>
    public bool Has(int codepoint) => _characters.Contains(codepoint);

    /// <summary>Horizontal advance of a character at a font size, as the font library lays it out (0 for one the font lacks).</summary>
    public float Advance(int codepoint, float size)
    {
        if (!_glyphOf.TryGetValue(codepoint, out int glyph) || _advances.Length == 0) return 0f;
        int units = _advances[Math.Min(glyph, _advances.Length - 1)];
        return units * size / (Ascender - Descender);
    }

    /// <summary>Width of a run of text at a size, as the font library lays it out.</summary>
    public float Measure(ReadOnlySpan<char> text, float size, float spacing)
    {
        if (text.IsEmpty) return 0f;
        float sum = 0f;
        foreach (char ch in text) sum += Advance(ch, size);
        return sum + (text.Length - 1) * spacing;
    }

    public float Spacing(float size) => 0f;

    /// <summary>Where the middle of the capitals lies in a line, in sizes from its top.</summary>
    public float CapMiddle => (Ascender - CapHeight * 0.5f) / (Ascender - Descender);

    /// <summary>Reads and checks the file at <paramref name="path"/>; null with the reason when it cannot be used.</summary>
    public static FontFile? Read(string path, out string? problem)
    {
        // Only a regular file, up to the limit: a pipe or a device named as the font would hold the
        // start or fill the memory.
        var file = SideFile.Read(path, MaxBytes);
        if (file.Outcome != SideFileOutcome.Read)
        {
            problem = file.Reason;
            return null;
        }
        if (file.Bytes.Length == 0)
        {
            problem = "it is empty";
            return null;
        }
        return Parse(file.Bytes, out problem);
    }

    /// <summary>Checks a font held in memory; null with the reason when it is damaged or not a font.</summary>
    public static FontFile? Parse(byte[] data, out string? problem)
    {
        try
        {
            return ParseChecked(data, out problem);
        }
        catch (FormatException e)
        {
            problem = e.Message;
            return null;
        }
    }

    private static FontFile? ParseChecked(byte[] data, out string? problem)
    {
        problem = null;
        var d = data.AsSpan();
        if (d.Length < 12) throw new FormatException("it is too short to be a font");
        uint version = U32(d, 0);
        // TrueType outlines (1.0 or 'true') or OpenType with CFF outlines ('OTTO').
        if (version != 0x00010000 && version != 0x74727565 && version != 0x4F54544F)
            throw new FormatException("it is not a TrueType or OpenType font");
        int tableCount = U16(d, 4);
        if (tableCount == 0 || 12 + 16 * tableCount > d.Length) throw new FormatException("its table directory is cut off");

        var tables = new Dictionary<uint, (int offset, int length)>();
        for (int i = 0; i < tableCount; i++)
        {
            int rec = 12 + 16 * i;
            uint tag = U32(d, rec);
            uint sum = U32(d, rec + 4);
            uint offset = U32(d, rec + 8), length = U32(d, rec + 12);
            if (offset > (uint)d.Length || length > (uint)d.Length - offset)
                throw new FormatException($"its table '{Tag(tag)}' lies outside the file");
            // Every table carries a checksum: a damaged or cut file fails it.
            if (Checksum(d.Slice((int)offset, (int)length), tag == TagOf("head")) != sum)
                throw new FormatException($"its table '{Tag(tag)}' is damaged (checksum)");
            tables.TryAdd(tag, ((int)offset, (int)length));
        }

        var head = Table(d, tables, "head", 54);
        int unitsPerEm = U16(head, 18);
        if (unitsPerEm < 16 || unitsPerEm > 16384) throw new FormatException("its units per em are out of range");
        var hhea = Table(d, tables, "hhea", 36);
        int ascender = S16(hhea, 4), descender = S16(hhea, 6);
        int advanceCount = U16(hhea, 34);
        if (ascender - descender <= 0) throw new FormatException("its line height is not positive");
        var maxp = Table(d, tables, "maxp", 6);
        int glyphCount = U16(maxp, 4);
        if (!tables.ContainsKey(TagOf("glyf")) && !tables.ContainsKey(TagOf("CFF ")))
            throw new FormatException("it has no outlines");

        var hmtx = Table(d, tables, "hmtx", 0);
        advanceCount = Math.Min(advanceCount, hmtx.Length / 4);
        var advances = new ushort[advanceCount];
        for (int i = 0; i < advanceCount; i++) advances[i] = (ushort)U16(hmtx, 4 * i);

        var glyphOf = ReadCmap(Table(d, tables, "cmap", 4), glyphCount);
        var characters = new HashSet<int>(glyphOf.Keys);

        // Cap height from OS/2 (version 2 on); older tables: the usual share of the ascender.
        int capHeight = 0;
        if (tables.TryGetValue(TagOf("OS/2"), out var os2) && os2.length >= 90 && U16(d, os2.offset) >= 2)
            capHeight = S16(d, os2.offset + 88);
        if (capHeight <= 0) capHeight = (int)(ascender * 0.72f);

        return new FontFile(data, unitsPerEm, ascender, descender, capHeight, characters, glyphOf, advances);
    }

    // The characters of the Unicode subtables (formats 4 and 12), each with its glyph.
    private static Dictionary<int, int> ReadCmap(ReadOnlySpan<byte> cmap, int glyphCount)
    {
        var map = new Dictionary<int, int>();
        int count = U16(cmap, 2);
        if (4 + 8 * count > cmap.Length) throw new FormatException("its character map is cut off");
        bool any = false;
        int looked = 0;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap, 4 + 8 * i), encoding = U16(cmap, 6 + 8 * i);
            uint offset = U32(cmap, 8 + 8 * i);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || offset + 4 > (uint)cmap.Length) continue;
            var sub = cmap[(int)offset..];
            int format = U16(sub, 0);
            if (format == 4) any |= Format4(sub, glyphCount, map, ref looked);
            else if (format == 12) any |= Format12(sub, glyphCount, map, ref looked);
        }
        if (!any) throw new FormatException("it has no Unicode character map");
        return map;
    }

    // Characters looked at in all of a file's character maps: a map whose ranges overlap or span
    // everything cannot keep the reader busy for long.
    private const int MaxCharacters = 1 << 20;

    private static bool Format4(ReadOnlySpan<byte> sub, int glyphCount, Dictionary<int, int> map, ref int looked)
    {
        int length = U16(sub, 2);
        if (length > sub.Length || length < 16) throw new FormatException("its character map is cut off");
        sub = sub[..length];
        int segments = U16(sub, 6) / 2;
        int ends = 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        if (ranges + 2 * segments > sub.Length) throw new FormatException("its character map is cut off");
        for (int s = 0; s < segments; s++)
        {
            int end = U16(sub, ends + 2 * s), start = U16(sub, starts + 2 * s);
            int delta = S16(sub, deltas + 2 * s), rangeOffset = U16(sub, ranges + 2 * s);
            looked += Math.Max(0, end - start + 1);
            if (looked > MaxCharacters) throw new FormatException("its character map is damaged");
            for (int ch = start; ch <= end && ch != 0xFFFF; ch++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (ch + delta) & 0xFFFF;
                else
                {
                    int at = ranges + 2 * s + rangeOffset + 2 * (ch - start);
                    if (at + 2 > sub.Length) throw new FormatException("its character map points outside itself");
                    glyph = U16(sub, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0 && glyph < glyphCount) map.TryAdd(ch, glyph);
            }
        }
        return true;
    }

    private static bool Format12(ReadOnlySpan<byte> sub, int glyphCount, Dictionary<int, int> map, ref int looked)
    {
        if (sub.Length < 16) throw new FormatException("its character map is cut off");
        uint groups = U32(sub, 12);
        if (groups > (uint)(sub.Length - 16) / 12) throw new FormatException("its character map is cut off");
        for (int g = 0; g < (int)groups; g++)
        {
            uint first = U32(sub, 16 + 12 * g), last = U32(sub, 20 + 12 * g), glyph = U32(sub, 24 + 12 * g);
            // Only the planes the game's texts can use; a bad group cannot make this loop run long.
            if (first > 0x1FFFF || last < first) continue;
            last = Math.Min(last, 0x1FFFF);
            looked += (int)(last - first + 1);
            if (looked > MaxCharacters) throw new FormatException("its character map is damaged");
            for (uint ch = first; ch <= last; ch++, glyph++)
                if (glyph != 0 && glyph < glyphCount) map.TryAdd((int)ch, (int)glyph);
        }
        return true;
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> d, Dictionary<uint, (int offset, int length)> tables, string tag, int minLength)
    {
        if (!tables.TryGetValue(TagOf(tag), out var t)) throw new FormatException($"it has no '{tag}' table");
        if (t.length < minLength) throw new FormatException($"its '{tag}' table is cut off");
        return d.Slice(t.offset, t.length);
    }

    private static uint Checksum(ReadOnlySpan<byte> table, bool isHead)
    {
        uint sum = 0;
        int whole = table.Length & ~3;
        for (int i = 0; i < whole; i += 4)
            sum += isHead && i == 8 ? 0u : BinaryPrimitives.ReadUInt32BigEndian(table[i..]);
        if (whole < table.Length)
        {
            uint last = 0;
            for (int i = whole; i < table.Length; i++) last |= (uint)table[i] << (24 - 8 * (i - whole));
            sum += last;
        }
        return sum;
    }

    private static uint TagOf(string tag) => (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);

    private static string Tag(uint tag) => new([(char)(tag >> 24), (char)((tag >> 16) & 255), (char)((tag >> 8) & 255), (char)(tag & 255)]);

    private static int U16(ReadOnlySpan<byte> d, int at) =>
        at >= 0 && at + 2 <= d.Length ? BinaryPrimitives.ReadUInt16BigEndian(d[at..]) : throw new FormatException("it is cut off");

    private static int S16(ReadOnlySpan<byte> d, int at) =>
        at >= 0 && at + 2 <= d.Length ? BinaryPrimitives.ReadInt16BigEndian(d[at..]) : throw new FormatException("it is cut off");

    private static uint U32(ReadOnlySpan<byte> d, int at) =>
        at >= 0 && at + 4 <= d.Length ? BinaryPrimitives.ReadUInt32BigEndian(d[at..]) : throw new FormatException("it is cut off");
}
