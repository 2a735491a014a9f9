namespace ZorblyTouch.Engine;

/// <summary>
/// One copy of the game per data folder. Two copies saving into one folder would each write back
/// their own stars, trails and levels over the other's at every save (a window left open on the
/// home screen quitting after a run in the other threw that run away). The copy that opens the
/// folder first holds <c>zorbly-touch.lock</c> in it, opened for itself alone, until it ends; the
/// system lets it go even when the program crashes, so a lock is never left behind.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock's file name inside the data folder.</summary>
    public const string FileName = "zorbly-touch.lock";

    private FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>
    /// Takes the folder's lock. False when another copy of the game holds it. Where no lock can
    /// be made at all (a folder that cannot be written, a system without file locks), the lock
    /// is one that holds nothing: such a folder saves nothing anyway, and the game must not stop
    /// for it.
    /// </summary>
    public static bool TryTake(string dataDir, out DataFolderLock held)
    {
        try
        {
            // On a first launch the folder is not there yet, and two copies started at once race for it.
            Directory.CreateDirectory(dataDir);
            var file = new FileStream(Path.Combine(dataDir, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
            held = new DataFolderLock(file);
            return true;
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            held = new DataFolderLock(null);
            return false;
        }
        catch (Exception e) when (SideFile.IsIoFailure(e))
        {
            held = new DataFolderLock(null);
            return true;
        }
    }

    // What the system answers when another open file holds the lock: "would block" where files
    // are locked with flock (EAGAIN: 11 on Linux, 35 on macOS), a sharing or lock violation on Windows.
    private static bool HeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33
        : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
