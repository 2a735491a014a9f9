using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace ZorblyTouch.Engine;

/// <summary>How reading a side file went.</summary>
public enum SideFileOutcome
{
    /// <summary>The whole file was read.</summary>
    Read,
    /// <summary>Nothing is there (a dangling link included).</summary>
    Missing,
    /// <summary>Something that is not a regular file is there (a pipe, a device, a socket, a directory); never opened.</summary>
    NotAFile,
    /// <summary>A regular file larger than the limit; its first bytes up to the limit were read.</summary>
    TooLarge,
    /// <summary>It is there but could not be read (no permission, a disk error).</summary>
    Unreadable,
}

/// <summary>What <see cref="SideFile.Read"/> found.</summary>
public readonly struct SideFileRead
{
    public SideFileRead(SideFileOutcome outcome, byte[] bytes, string problem)
    {
        Outcome = outcome;
        Bytes = bytes;
        Problem = problem;
    }

    public SideFileOutcome Outcome { get; }

    /// <summary>The file (<see cref="SideFileOutcome.Read"/>) or its first bytes (<see cref="SideFileOutcome.TooLarge"/>); empty otherwise.</summary>
    public byte[] Bytes { get; }

    /// <summary>What was wrong, for a log line ("a named pipe (FIFO)", "a file of more than 256 KiB"); empty when it was read.</summary>
    public string Problem { get; }

    /// <summary>Why it was not read, as a clause: "it is a named pipe (FIFO), not a regular file".</summary>
    public string Reason => SideFile.Reason(Outcome, Problem);
}

/// <summary>
/// Reads the files the game keeps or finds beside its program and its saves (the leaderboard, the
/// configuration, fonts, scripts, content) the one safe way: only a regular file, found after
/// following links, is opened at all, and only up to a size limit. A named pipe would keep the
/// game waiting for a writer that never comes, and a link to /dev/zero never ends.
/// </summary>
public static class SideFile
{
    /// <summary>Reads the file at <paramref name="path"/> if it is a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public static SideFileRead Read(string path, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        var outcome = Open(path, out FileStream? stream, out string problem);
        if (stream is null) return new SideFileRead(outcome, [], problem);
        using (stream)
        {
            try
            {
                // One byte past the limit tells a larger file apart without reading it all; the
                // length the system reports is not trusted (files under /proc report none).
                byte[] bytes = ReadAtMost(stream, maxBytes + 1L);
                if (bytes.Length > maxBytes)
                    return new SideFileRead(SideFileOutcome.TooLarge, bytes.AsSpan(0, maxBytes).ToArray(), "a file of more than " + Size(maxBytes));
                return new SideFileRead(SideFileOutcome.Read, bytes, "");
            }
            catch (Exception e) when (IsIoFailure(e))
            {
                return new SideFileRead(SideFileOutcome.Unreadable, [], e.Message);
            }
        }
    }

    /// <summary>
    /// Opens a regular file for reading, without ever waiting: <paramref name="stream"/> is null
    /// unless the outcome is <see cref="SideFileOutcome.Read"/>, and <paramref name="problem"/> then
    /// says what is there instead.
    /// </summary>
    public static SideFileOutcome Open(string path, out FileStream? stream, out string problem)
    {
        stream = null;
        problem = "";
        FileKind kind;
        try { kind = FileKinds.Of(path); }
        catch (Exception e) when (IsIoFailure(e))
        {
            problem = e.Message;
            return SideFileOutcome.Unreadable;
        }
        if (kind == FileKind.Missing) return SideFileOutcome.Missing;
        if (kind != FileKind.Regular)
        {
            problem = FileKinds.Describe(path, kind);
            return SideFileOutcome.NotAFile;
        }
        try
        {
            if (NonBlockingOpen.Supported)
            {
                // The path may have been swapped for a pipe since it was looked at: an open that
                // does not block, and a second look at what was opened, close that gap.
                SafeFileHandle? handle = NonBlockingOpen.Open(path, out int errno);
                if (handle is null)
                {
                    const int ENOENT = 2, ENOTDIR = 20;
                    if (errno is ENOENT or ENOTDIR) return SideFileOutcome.Missing;
                    problem = Marshal.GetPInvokeErrorMessage(errno);
                    return SideFileOutcome.Unreadable;
                }
                FileKind opened = FileKinds.Of(handle);
                if (opened != FileKind.Regular)
                {
                    handle.Dispose();
                    problem = FileKinds.Describe(path, opened);
                    return SideFileOutcome.NotAFile;
                }
                stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            }
            else
            {
                stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
            }
            return SideFileOutcome.Read;
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            stream?.Dispose();
            stream = null;
            problem = e.Message;
            return e is FileNotFoundException or DirectoryNotFoundException ? SideFileOutcome.Missing : SideFileOutcome.Unreadable;
        }
    }

    /// <summary>Why a file was not read, as a clause for a message: "it is a named pipe (FIFO), not a regular file".</summary>
    public static string Reason(SideFileOutcome outcome, string problem) => outcome switch
    {
        SideFileOutcome.Read => "",
        SideFileOutcome.Missing => "it does not exist",
        SideFileOutcome.NotAFile => $"it is {problem}, not a regular file",
        SideFileOutcome.TooLarge => "it is " + problem,
        _ => problem,
    };

    /// <summary>The text of a regular file of at most <paramref name="maxBytes"/> bytes (UTF-8, a byte order mark honoured), or null with the reason.</summary>
    public static string? ReadText(string path, int maxBytes, out SideFileOutcome outcome, out string problem)
    {
        var read = Read(path, maxBytes);
        outcome = read.Outcome;
        problem = read.Problem;
        if (read.Outcome != SideFileOutcome.Read) return null;
        using var reader = new StreamReader(new MemoryStream(read.Bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Keeps a damaged file (or whatever sits at the path: a link is renamed itself, never what it
    /// points to) under <c>path.corrupt-yyyyMMdd-HHmmss</c>, with a number after it when that name is
    /// taken, so an earlier one is never overwritten. False, with the reason, when it cannot be moved.
    /// </summary>
    public static bool TryMoveAside(string path, out string target, out string? why)
    {
        string stem = path + ".corrupt-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        target = stem;
        for (int n = 2; Exists(target); n++)
            target = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            // Renames a link itself, never what it points to.
            if (FileKinds.Of(path) == FileKind.Directory) Directory.Move(path, target);
            else File.Move(path, target);
            why = null;
            return true;
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>"1024 KiB", "512 bytes": a limit as a log line says it.</summary>
    public static string Size(long bytes) =>
        bytes >= 1024 && bytes % 1024 == 0
            ? (bytes / 1024).ToString(CultureInfo.InvariantCulture) + " KiB"
            : bytes.ToString(CultureInfo.InvariantCulture) + " bytes";

    static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || FileKinds.IsLink(path);

    /// <summary>Reads a stream to its end or to <paramref name="limit"/> bytes, whichever comes first.</summary>
    internal static byte[] ReadAtMost(Stream stream, long limit)
    {
        var buffer = new byte[(int)Math.Min(limit, 64 * 1024)];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length >= limit) break;
                Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, limit));
            }
            int n = stream.Read(buffer, filled, buffer.Length - filled);
            if (n == 0) break;
            filled += n;
        }
        return filled == buffer.Length ? buffer : buffer.AsSpan(0, filled).ToArray();
    }

    internal static bool IsIoFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
            or System.Security.SecurityException;

    /// <summary>open(2) with O_NONBLOCK, where its flags are known (Linux on x64 and arm64).</summary>
    static class NonBlockingOpen
    {
        const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;

        public static readonly bool Supported = OperatingSystem.IsLinux()
            && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

        static bool _missing;

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        static extern int SysOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        public static SafeFileHandle? Open(string path, out int errno)
        {
            errno = 0;
            if (_missing) return Fallback(path);
            int fd;
            try { fd = SysOpen(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC, 0); }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                _missing = true;
                return Fallback(path);
            }
            if (fd < 0)
            {
                errno = Marshal.GetLastPInvokeError();
                return null;
            }
            return new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        }

        static SafeFileHandle Fallback(string path) =>
            File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
    }
}
