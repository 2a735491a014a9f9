/*
 * Packs one staged folder into a tar.gz or a zip and offers the file helpers the layouts need.
 * TarGz and Zip both walk the list from Entries and ask ModeOf for each entry's permissions, which
 * come from the files on disk. A file must therefore be marked with MarkExecutable before it is
 * archived.
 */
using System.Formats.Tar;
using System.IO.Compression;

namespace ZorblyTouch.Packager;

/// <summary>Archives that keep what is executable executable (tar.gz for Linux, zip with Unix modes for macOS).</summary>
public static class Archives
{
    private const UnixFileMode Executable = (UnixFileMode)0b111_101_101; // rwxr-xr-x
    private const UnixFileMode Plain = (UnixFileMode)0b110_100_100;      // rw-r--r--

    /// <summary>
    /// Only the owner's execute bit counts. Windows has no such modes and the call is not supported
    /// there, so the first test answers false before it is reached.
    /// </summary>
    public static bool IsExecutable(string file) =>
        !OperatingSystem.IsWindows() && (File.GetUnixFileMode(file) & UnixFileMode.UserExecute) != 0;

    public static void MarkExecutable(string file)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, Executable);
    }

    /// <summary>
    /// Merges into a folder that already exists: files of the same name are replaced, others stay.
    /// </summary>
    public static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
    }

    /// <summary>
    /// A missing folder counts as 0 bytes.
    /// </summary>
    public static long SizeOf(string dir) =>
        Directory.Exists(dir) ? Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length) : 0;

    /// <summary>Entries below <paramref name="top"/> of <paramref name="stage"/>, folders first, in name order.</summary>
    private static IEnumerable<(string path, string name, bool dir)> Entries(string stage, string top)
    {
        // A stack instead of recursion. Subfolders are pushed in descending order, so they pop in
        // ascending order: with a and b, b is pushed first and a is listed with all its contents
        // before b.
        var stack = new Stack<string>();
        stack.Push(Path.Combine(stage, top));
        var all = new List<(string, string, bool)>();
        while (stack.Count > 0)
        {
            string dir = stack.Pop();
            // The trailing slash is what marks a folder in a zip. Names are relative to the stage,
            // so they begin with the top folder.
            all.Add((dir, Name(stage, dir) + "/", true));
            foreach (var file in Directory.GetFiles(dir).Order(StringComparer.Ordinal)) all.Add((file, Name(stage, file), false));
            foreach (var sub in Directory.GetDirectories(dir).OrderDescending(StringComparer.Ordinal)) stack.Push(sub);
        }
        return all;
    }

    private static string Name(string stage, string path) => Path.GetRelativePath(stage, path).Replace(Path.DirectorySeparatorChar, '/');

    private static UnixFileMode ModeOf(string file, bool dir) => dir || IsExecutable(file) ? Executable : Plain;

    public static void TarGz(string stage, string top, string archive)
    {
        // Written under a temporary name and moved only once the streams are closed, so a failed
        // run leaves an earlier archive as it was.
        string tmp = archive + ".tmp";
        using (var output = File.Create(tmp))
        using (var gzip = new GZipStream(output, CompressionLevel.SmallestSize))
        using (var tar = new TarWriter(gzip, TarEntryFormat.Pax))
        {
            var time = DateTimeOffset.UtcNow;
            foreach (var (path, name, dir) in Entries(stage, top))
            {
                var entry = new PaxTarEntry(dir ? TarEntryType.Directory : TarEntryType.RegularFile, name)
                {
                    Mode = ModeOf(path, dir),
                    ModificationTime = time,
                };
                if (dir)
                {
                    tar.WriteEntry(entry);
                    continue;
                }
                using var data = File.OpenRead(path);
                // WriteEntry reads the stream, so it must be attached before that call and stay
                // open through it.
                entry.DataStream = data;
                tar.WriteEntry(entry);
            }
        }
        File.Move(tmp, archive, overwrite: true);
    }

    public static void Zip(string stage, string top, string archive)
    {
        string tmp = archive + ".tmp";
        using (var output = File.Create(tmp))
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create))
        {
            foreach (var (path, name, dir) in Entries(stage, top))
            {
                var entry = zip.CreateEntry(name, dir ? CompressionLevel.NoCompression : CompressionLevel.SmallestSize);
                // The Unix mode in the high half, with the file type: unzip and the macOS Finder apply it.
                int type = dir ? 0x4000 : 0x8000;
                // An executable file gives 0x81ED0000, a plain one 0x81A40000 and a folder
                // 0x41ED0000.
                entry.ExternalAttributes = (type | (int)ModeOf(path, dir)) << 16;
                if (dir) continue;
                using var data = File.OpenRead(path);
                using var stream = entry.Open();
                data.CopyTo(stream);
            }
        }
        File.Move(tmp, archive, overwrite: true);
    }
}
