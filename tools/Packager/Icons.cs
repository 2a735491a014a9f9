/*
 * Scales the source icon with raylib's image functions, which need no window. WritePng makes one
 * size, and Icns calls it for each size it lacks, then joins the PNGs into one container in
 * memory.
 */
using System.Buffers.Binary;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace ZorblyTouch.Packager;

/// <summary>The game's icon in other sizes and forms, scaled from assets/icon.png.</summary>
public static class Icons
{
    /// <summary>Writes the icon as a square PNG of <paramref name="size"/> pixels.</summary>
    public static void WritePng(string source, int size, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        SetTraceLogLevel(TraceLogLevel.Warning);
        var image = LoadImage(source);
        try
        {
            if (!IsImageValid(image)) throw new PackageException($"the icon {source} could not be read");
            ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // Width and height are set separately, so a source that is not square comes out
            // stretched.
            if (image.Width != size || image.Height != size) ImageResize(ref image, size, size);
            if (!ExportImage(image, path)) throw new PackageException($"the icon could not be written to {path}");
        }
        finally
        {
            UnloadImage(image);
        }
    }

    // The icon set's entries, each one PNG (read since macOS 10.7): type and size in pixels.
    private static readonly (string type, int size)[] IcnsEntries =
    {
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    };

    /// <summary>The icon as a macOS icon set (.icns).</summary>
    public static byte[] Icns(string source)
    {
        // The random name keeps runs at the same time out of each other's files.
        string dir = Path.Combine(Path.GetTempPath(), "zorbly-icns-" + Guid.NewGuid().ToString("N"));
        try
        {
            var chunks = new List<(string type, byte[] png)>();
            foreach (var (type, size) in IcnsEntries)
            {
                string png = Path.Combine(dir, $"{size}.png");
                // Ten entries share six sizes, so a PNG already made for one type is used again
                // for the next.
                if (!File.Exists(png)) WritePng(source, size, png);
                chunks.Add((type, File.ReadAllBytes(png)));
            }
            // The file has an 8-byte header, and each entry another 8 before its PNG. Both lengths
            // include their own header: a PNG of 1000 bytes is stored with length 1008.
            int total = 8 + chunks.Sum(c => 8 + c.png.Length);
            var bytes = new byte[total];
            "icns"u8.CopyTo(bytes);
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), total);
            int at = 8;
            foreach (var (type, png) in chunks)
            {
                System.Text.Encoding.ASCII.GetBytes(type).CopyTo(bytes, at);
                BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at + 4), 8 + png.Length);
                png.CopyTo(bytes, at + 8);
                at += 8 + png.Length;
            }
            return bytes;
        }
        finally
        {
            // A temporary folder that cannot be removed does not spoil a finished icon.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
