/*
 * Decodes a PNG file into plain pixel bytes so that a test can ask for one colour or count them
 * all. Read walks the chunks, joins and inflates the compressed picture data, and passes it to
 * Unfilter, which undoes each row's prediction with Paeth's help. Pixel and DistinctColours work
 * on the finished array. Chunk checksums are stepped over, not compared.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace ZorblyTouch.Desktop.Tests;

/// <summary>Just enough of a PNG decoder to check what a screenshot shows (8-bit RGB or RGBA, not interlaced).</summary>
internal sealed class Png
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    private byte[] _pixels = [];
    private int _bpp;

    /// <summary>
    /// Packs the colour as 0xRRGGBB and drops any alpha, so pixels that differ only in alpha count
    /// as one colour. Keep x below Width: a larger x lands in the next row.
    /// </summary>
    public uint Pixel(int x, int y)
    {
        int i = (y * Width + x) * _bpp;
        return (uint)(_pixels[i] << 16 | _pixels[i + 1] << 8 | _pixels[i + 2]);
    }

    public int DistinctColours()
    {
        var set = new HashSet<uint>();
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                set.Add(Pixel(x, y));
        return set.Count;
    }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (!data.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }))
            throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, bpp = 0;
        // A picture may be split over several IDAT chunks that form one zlib stream, so they are
        // joined before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced pictures are read");
                bpp = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {body[9]} is not read") };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // The 12 is 4 bytes of length, 4 of type and 4 of checksum around the body.
            pos += 12 + length;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        return new Png { Width = width, Height = height, _bpp = bpp, _pixels = Unfilter(raw.ToArray(), width, height, bpp) };
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int bpp)
    {
        int stride = width * bpp;
        var output = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            // Each raw row has a filter byte before its data: with a stride of 6, row 1 has its
            // filter at 7, its data from 8, and goes to output 6.
            int src = y * (stride + 1) + 1, dst = y * stride;
            for (int x = 0; x < stride; x++)
            {
                // Left, above and above-left are read from bytes already decoded, so rows must go
                // top down; neighbours outside the picture count as 0.
                int a = x >= bpp ? output[dst + x - bpp] : 0;
                int b = y > 0 ? output[dst - stride + x] : 0;
                int c = x >= bpp && y > 0 ? output[dst - stride + x - bpp] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                // The cast keeps the sum modulo 256, as the format requires: 250 + 10 gives 4.
                output[dst + x] = (byte)(raw[src + x] + predictor);
            }
        }
        return output;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20 and 15 the
        // estimate is 15, so c wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
