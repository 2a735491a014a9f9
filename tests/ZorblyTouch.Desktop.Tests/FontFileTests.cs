/*
 * Checks the way from font files on disk to the glyph atlas. FontLocator gives the candidates in
 * order of preference, FontFile.Read accepts one or returns null with a reason, and FontAtlas.Read
 * goes down the candidates, noting what it refused and what it used. The tests read the shipped
 * faces as they are and write damaged copies into a temporary folder of their own, which Dispose
 * deletes.
 */
using System.Buffers.Binary;
using ZorblyTouch.Desktop.Drawing;

namespace ZorblyTouch.Desktop.Tests;

public sealed class FontFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zorbly-fontfile-" + Guid.NewGuid().ToString("N"));

    public FontFileTests() { Directory.CreateDirectory(_dir); }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Shipped(bool bold = false)
    {
        // The null-forgiving marks hold as long as both faces are in the assets folder; a missing
        // one shows up as a failure in the test that reads the path.
        var files = FontLocator.Shipped(ServiceHarness.AssetsDir);
        return bold ? files.Bold! : files.Regular!;
    }

    [Fact]
    public void The_shipped_faces_read_with_their_metrics_and_every_character_the_game_draws()
    {
        foreach (var path in new[] { Shipped(), Shipped(bold: true) })
        {
            var font = FontFile.Read(path, out string? why);
            Assert.True(font != null, $"{path}: {why}");
            // A loose range and not an exact figure, so another version of the font passes while a
            // wrongly read or unscaled metric does not.
            Assert.InRange(font!.CapHeightPerSize, 0.5f, 0.8f);
            Assert.True(font.Advance('W', 100f) > font.Advance('i', 100f));
            // What the game writes besides plain letters: digits, the countdown's colon, a middle dot, accents.
            foreach (char ch in "0123456789:·!?+#,.-'éüñ")
                Assert.True(font.Has(ch), $"{Path.GetFileName(path)} has no '{ch}'");
        }
        // The licence goes with the font.
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(Shipped())!, "OFL.txt")));
    }

    // Damage of every kind a copy can suffer; each is named, none reaches the font library.
    public static TheoryData<string, string> Damage => new()
    {
        { "flipped", "damaged (checksum)" },
        { "cut", "outside the file" },
        { "text", "not a TrueType" },
        { "directory", "cut off" },
        { "empty", "empty" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_font_is_refused_with_the_reason(string kind, string reason)
    {
        byte[] good = File.ReadAllBytes(Shipped());
        // Each kind breaks a different check. "flipped" keeps the length and changes one byte, so
        // the checksum has to find it; "cut" leaves tables that the directory places past the end.
        // "directory" claims 400 tables, and at 16 bytes a record after a 12-byte header that
        // needs 6412 bytes where the file has 64. "empty" takes the last arm.
        byte[] bad = kind switch
        {
            "flipped" => Flip(good, good.Length / 2),
            "cut" => good.AsSpan(0, good.Length * 2 / 3).ToArray(),
            "text" => "<html>not found</html>"u8.ToArray(),
            // A table count far larger than the file holds.
            "directory" => good.AsSpan(0, 64).ToArray().Also(b => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), 400)),
            _ => [],
        };
        string path = Path.Combine(_dir, kind + ".ttf");
        File.WriteAllBytes(path, bad);
        Assert.Null(FontFile.Read(path, out string? why));
        Assert.Contains(reason, why);
    }

    [Fact]
    public void A_pipe_in_place_of_the_font_is_never_opened()
    {
        if (!OperatingSystem.IsLinux()) return;
        string path = Path.Combine(_dir, "pipe.ttf");
        // Waits for mkfifo to end, so the pipe exists before it is read; otherwise the reason
        // could be that the file is missing.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", path)) mk.WaitForExit();
        // Opening a pipe for reading would wait for a writer for ever.
        Assert.Null(FontFile.Read(path, out string? why));
        Assert.Contains("not a regular file", why);
        Assert.Null(FontFile.Read(Path.Combine(_dir, "missing.ttf"), out why));
        Assert.Contains("does not exist", why);
    }

    [Fact]
    public void The_shipped_font_comes_first_then_the_system_and_an_override_before_both()
    {
        string assets = Path.Combine(_dir, "assets");
        // This folder is never created, so the order of the choices is tested without a font on
        // disk.
        var shipped = FontLocator.Shipped(assets);
        Assert.Equal([shipped], FontLocator.Choices(null, assets, ["/no/such/folder"]).ToArray());
        var choices = FontLocator.Choices("/my/font.ttf", assets, ["/no/such/folder"]).ToArray();
        Assert.Equal([new FontFiles("/my/font.ttf", null), shipped], choices);
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        // Works on a copy, so the caller's good bytes stay good. XOR with a value other than zero
        // is sure to change the byte, whatever it held.
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }
}

internal static class ByteArrayExtensions
{
    /// <summary>
    /// Changes the array in place and returns the same one, which lets a switch arm alter its bytes
    /// within a single expression.
    /// </summary>
    public static byte[] Also(this byte[] bytes, Action<byte[]> change)
    {
        change(bytes);
        return bytes;
    }
}

/// <summary>
/// Each test releases the parts it was given in a finally block, so a failed assertion does not
/// keep them allocated.
/// </summary>
public sealed class FontAtlasTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zorbly-atlas-" + Guid.NewGuid().ToString("N"));

    public FontAtlasTests() { Directory.CreateDirectory(_dir); }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Both_shipped_faces_go_into_one_atlas()
    {
        var parts = FontAtlas.Read(FontLocator.Choices(null, ServiceHarness.AssetsDir, []));
        try
        {
            // Equal counts show that the bold face was packed with as many glyphs as the regular
            // one. The notes are the failure message because they say which file was used or
            // refused.
            Assert.True(parts.RegularCount > 150 && parts.BoldCount == parts.RegularCount, string.Join('\n', parts.Notes));
            Assert.Contains(parts.Notes, n => n.Contains("Comfortaa-Regular.ttf, bold ") && n.Contains("Comfortaa-Bold.ttf"));
        }
        finally { parts.Release(); }
    }

    [Fact]
    public void A_damaged_shipped_font_falls_back_to_the_next_choice_with_a_log_line()
    {
        string damaged = Path.Combine(_dir, "Comfortaa-Regular.ttf");
        var bytes = File.ReadAllBytes(FontLocator.Shipped(ServiceHarness.AssetsDir).Regular!);
        // Cutting the last 5000 bytes leaves the table directory at the front whole, so the
        // refusal comes from a table that now reaches past the end.
        File.WriteAllBytes(damaged, bytes.AsSpan(0, bytes.Length - 5000).ToArray());
        var next = FontLocator.Shipped(ServiceHarness.AssetsDir).Bold!;
        // The second choice offers the bold file as its regular face and names no bold, so the
        // atlas holds no bold glyphs and the note says that bold is drawn twice.
        var parts = FontAtlas.Read([new FontFiles(damaged, null), new FontFiles(next, null)]);
        try
        {
            Assert.Contains(parts.Notes, n => n.StartsWith($"font: cannot use {damaged}: ") && n.Contains("outside the file"));
            Assert.Contains(parts.Notes, n => n == $"font: {next}, bold drawn twice");
            Assert.True(parts.RegularCount > 0);
            Assert.Equal(0, parts.BoldCount);
        }
        finally { parts.Release(); }
    }
}
