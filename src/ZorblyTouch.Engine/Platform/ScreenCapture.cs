using System.Buffers.Binary;
using System.IO.Compression;

namespace ZorblyTouch.Engine;

/// <summary>A picture of 8-bit red, green and blue samples, rows from the top, no alpha.</summary>
public sealed class RgbImage
{
    public RgbImage(int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs a size");
        if (pixels.Length != width * height * 3) throw new ArgumentException("three bytes per pixel expected", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Width × height × 3 bytes, row by row from the top-left corner.</summary>
    public byte[] Pixels { get; }
}

/// <summary>Reads what the screen shows; the host that has a screen registers one.</summary>
public interface IScreenCapture
{
    /// <summary>The whole screen as drawn this frame (call at the end of the frame), or null with the reason.</summary>
    RgbImage? ReadScreen(out string? why);
}

/// <summary>Encodes pictures as PNG: colour type 2 (RGB), 8 bits a sample, no alpha, not interlaced.</summary>
public static class PngWriter
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(RgbImage image)
    {
        using var output = new MemoryStream();
        output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], image.Height);
        header[8] = 8;   // bits per sample
        header[9] = 2;   // RGB
        header[10] = 0;  // deflate
        header[11] = 0;  // adaptive filtering
        header[12] = 0;  // not interlaced
        WriteChunk(output, "IHDR"u8, header);

        using (var data = new MemoryStream())
        {
            using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = image.Width * 3;
                var row = new byte[stride + 1];
                var pixels = image.Pixels;
                for (int y = 0; y < image.Height; y++)
                {
                    // The "sub" filter: flat areas, most of a game screen, pack down to almost nothing.
                    row[0] = 1;
                    int start = y * stride;
                    for (int x = 0; x < stride; x++)
                        row[x + 1] = (byte)(pixels[start + x] - (x >= 3 ? pixels[start + x - 3] : 0));
                    z.Write(row);
                }
            }
            WriteChunk(output, "IDAT"u8, data.GetBuffer().AsSpan(0, (int)data.Length));
        }
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        output.Write(word);
        output.Write(type);
        output.Write(body);
        uint crc = Crc(Crc(0xFFFFFFFFu, type), body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
