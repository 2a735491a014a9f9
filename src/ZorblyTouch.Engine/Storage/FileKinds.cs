using System.Runtime.InteropServices;

namespace ZorblyTouch.Engine;

/// <summary>What sits at a path, told apart without opening it.</summary>
public enum FileKind { Missing, Regular, Directory, Fifo, CharacterDevice, BlockDevice, Socket, Unknown }

/// <summary>
/// Finds what a path leads to before anyone opens it: opening a named pipe for reading waits for a
/// writer that never comes, and a device such as /dev/zero never ends.
/// </summary>
public static class FileKinds
{
    /// <summary>The kind of what the path finally leads to (links followed).</summary>
    public static FileKind Of(string path)
    {
        if (OperatingSystem.IsLinux() && TryStatx(AtFdCwd, path, 0, out FileKind kind)) return kind;
        // Elsewhere only what managed code can see: other platforms have no pipes or devices among
        // ordinary files in a per-user folder.
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>The kind of an open file (on other systems than Linux: a regular file).</summary>
    public static FileKind Of(Microsoft.Win32.SafeHandles.SafeFileHandle handle)
    {
        if (OperatingSystem.IsLinux() && !_statxMissing)
        {
            bool added = false;
            try
            {
                handle.DangerousAddRef(ref added);
                if (TryStatx((int)handle.DangerousGetHandle(), "", AtEmptyPath, out FileKind kind)) return kind;
            }
            finally
            {
                if (added) handle.DangerousRelease();
            }
        }
        return FileKind.Regular;
    }

    /// <summary>True when the path itself is a link (whatever it leads to).</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>"a named pipe (FIFO)", "a link to /dev/zero, a character device", and so on, for a log line.</summary>
    public static string Describe(string path, FileKind kind)
    {
        string what = kind switch
        {
            FileKind.Directory => "a directory",
            FileKind.Fifo => "a named pipe (FIFO)",
            FileKind.CharacterDevice => "a character device",
            FileKind.BlockDevice => "a block device",
            FileKind.Socket => "a socket",
            FileKind.Regular => "a file",
            FileKind.Missing => "nothing",
            _ => "something that is not a regular file",
        };
        string? target;
        try { target = new FileInfo(path).LinkTarget; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return what; }
        return target == null ? what : $"a link to {target}, {what}";
    }

    // statx has one layout on every Linux architecture, unlike stat.
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    private const int AtFdCwd = -100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x0001;
    private const int ModeOffset = 28;
    private static bool _statxMissing;

    private static bool TryStatx(int dirfd, string path, int flags, out FileKind kind)
    {
        kind = FileKind.Unknown;
        if (_statxMissing) return false;
        var buffer = new byte[256];
        int result;
        try { result = Statx(dirfd, path, flags, StatxType, buffer); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _statxMissing = true; // an old C library: fall back to what managed code can see
            return false;
        }
        if (result != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            const int ENOENT = 2, ENOTDIR = 20, ENOSYS = 38;
            if (errno == ENOSYS) { _statxMissing = true; return false; }
            // A dangling link is missing too: a save replaces the link with the store.
            if (errno is ENOENT or ENOTDIR) { kind = FileKind.Missing; return true; }
            return false;
        }
        // The kernel fills the buffer in the machine's own byte order.
        int mode = MemoryMarshal.Read<ushort>(buffer.AsSpan(ModeOffset)) & 0xF000;
        kind = mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0x1000 => FileKind.Fifo,
            0x2000 => FileKind.CharacterDevice,
            0x6000 => FileKind.BlockDevice,
            0xC000 => FileKind.Socket,
            _ => FileKind.Unknown,
        };
        return true;
    }
}
