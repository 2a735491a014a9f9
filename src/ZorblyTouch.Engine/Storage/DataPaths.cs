using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("ZorblyTouch.Engine.Tests")]
// The window reads its own side file as the store reads its file.
[assembly: InternalsVisibleTo("ZorblyTouch")]

namespace ZorblyTouch.Engine;

/// <summary>Where the game keeps its per-user files, and what those files are called.</summary>
public static class DataPaths
{
    /// <summary>File name of the preference store inside the data folder.</summary>
    public const string PrefsFileName = "prefs.json";

    /// <summary>File name of the log inside the data folder.</summary>
    public const string LogFileName = "zorbly-touch.log";

    /// <summary>
    /// The folder for per-user data: <paramref name="overrideDir"/> when given, otherwise the
    /// platform's usual place. The folder is not created here; whoever writes into it does that.
    /// </summary>
    public static string ResolveDataDir(string? overrideDir)
    {
        return Resolve(
            overrideDir,
            CurrentPlatform,
            Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));
    }

    /// <summary>
    /// The folder for per-user files the game may lose (a shared screenshot): beside the data in
    /// <c>cache</c> when a data folder was given, otherwise the platform's cache place. Never the
    /// shared temporary folder, where another user could plant a link under a known name.
    /// </summary>
    public static string ResolveCacheDir(string? overrideDataDir)
    {
        return ResolveCache(
            overrideDataDir,
            CurrentPlatform,
            Environment.GetEnvironmentVariable("XDG_CACHE_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));
    }

    /// <summary>
    /// Makes the data folder when it is not there yet and checks that a file can be made in it.
    /// Null when it can be used; otherwise why not, for a message ("it is a file, not a folder",
    /// "Permission denied", a name too long).
    /// </summary>
    public static string? Prepare(string folder)
    {
        try
        {
            string full = Path.GetFullPath(folder);
            FileKind kind = FileKinds.Of(full);
            if (kind is not (FileKind.Missing or FileKind.Directory))
                return $"it is {FileKinds.Describe(full, kind)}, not a folder";
            Directory.CreateDirectory(full);
            // Whether files can be made here: what every save, the log and the reports need.
            string probe = Path.Combine(full, ".write-check-" + Guid.NewGuid().ToString("N")[..12]);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (PathTooLongException)
        {
            return "a name in it is longer than the system allows";
        }
        catch (Exception e) when (SideFile.IsIoFailure(e))
        {
            return e.Message;
        }
    }

    internal static string ResolveCache(string? overrideDataDir, DataPlatform platform, string? xdgCacheHome, string home, string localAppData)
    {
        if (!string.IsNullOrWhiteSpace(overrideDataDir))
            return Path.Combine(overrideDataDir, "cache");

        switch (platform)
        {
            case DataPlatform.Windows:
                return Path.Combine(OrFallback(localAppData), "ZorblyTouch", "Cache");
            case DataPlatform.MacOS:
                return Path.Combine(OrFallback(home), "Library", "Caches", "ZorblyTouch");
            default:
                if (!string.IsNullOrEmpty(xdgCacheHome) && Path.IsPathRooted(xdgCacheHome))
                    return Path.Combine(xdgCacheHome, "zorbly-touch");
                return Path.Combine(OrFallback(home), ".cache", "zorbly-touch");
        }
    }

    internal enum DataPlatform { Linux, Windows, MacOS }

    private static DataPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? DataPlatform.Windows :
        OperatingSystem.IsMacOS() ? DataPlatform.MacOS :
        DataPlatform.Linux;

    // Environment lookups are passed in so every platform's rule can be checked on any machine.
    internal static string Resolve(string? overrideDir, DataPlatform platform, string? xdgDataHome, string home, string appData)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
            return overrideDir;

        switch (platform)
        {
            case DataPlatform.Windows:
                return Path.Combine(OrFallback(appData), "ZorblyTouch");
            case DataPlatform.MacOS:
                return Path.Combine(OrFallback(home), "Library", "Application Support", "ZorblyTouch");
            default:
                // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
                if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
                    return Path.Combine(xdgDataHome, "zorbly-touch");
                return Path.Combine(OrFallback(home), ".local", "share", "zorbly-touch");
        }
    }

    // A stripped-down environment (no HOME, no APPDATA) should still give a stable absolute folder
    // rather than one relative to wherever the game happened to be started.
    static string OrFallback(string folder) =>
        string.IsNullOrEmpty(folder) ? Path.Combine(AppContext.BaseDirectory, "data") : folder;
}
