/*
 * Encodes a picture of 3 by 2 pixels, then reads the PNG back by hand: signature, header fields,
 * and the inflated pixel rows with their filters undone.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace ZorblyTouch.Engine.Tests.Rendering;

public class PngWriterTests
{
    [Fact]
    public void A_picture_encodes_as_8_bit_RGB_with_its_rows_top_down()
    {
        byte[] pixels = [255, 0, 0, 0, 255, 0, 0, 0, 255, 10, 20, 30, 40, 50, 60, 70, 80, 90];
        var png = PngWriter.Encode(new RgbImage(3, 2, pixels));

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
        // The header data starts at 16, after the 8-byte signature and the chunk's length and
        // type: width, height, 8 bits a channel, colour type 2 for RGB, and at 28 no interlacing.
        Assert.Equal((3, 2, 8, 2, 0), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)), png[24], png[25], png[28]));

        // Collect the image data and undo the filters (only "none" and "sub" need handling for this check).
        using var data = new MemoryStream();
        for (int at = 8; at < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            if (type == "IDAT") data.Write(png, at + 8, length);
            // The 12 are the length, type and checksum fields, 4 bytes each, around the data.
            at += 12 + length;
        }
        data.Position = 0;
        using var z = new ZLibStream(data, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        Assert.Equal(2 * (1 + 9), rows.Length);
        var decoded = new List<byte>();
        for (int y = 0; y < 2; y++)
        {
            byte filter = rows[y * 10];
            var row = rows.AsSpan(y * 10 + 1, 9).ToArray();
            // "Sub" stores the difference from the byte one pixel, 3 bytes, to the left. Going
            // upwards means that byte is already restored.
            if (filter == 1) for (int i = 3; i < 9; i++) row[i] = (byte)(row[i] + row[i - 3]);
            else Assert.Equal(0, filter);
            decoded.AddRange(row);
        }
        Assert.Equal(pixels, decoded);
    }
}
