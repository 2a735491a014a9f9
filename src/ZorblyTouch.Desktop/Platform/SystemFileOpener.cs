using System.Diagnostics;

namespace ZorblyTouch.Desktop.Platform;

/// <summary>Opens a file of the game's own with the system's viewer, with no shell between (the path is one argument).</summary>
public static class SystemFileOpener
{
    /// <summary>The program and arguments that open <paramref name="path"/> on this platform.</summary>
    public static ProcessStartInfo StartInfoFor(string path)
    {
        string full = Path.GetFullPath(path);
        ProcessStartInfo info;
        if (OperatingSystem.IsWindows())
            info = new ProcessStartInfo(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "explorer.exe"));
        else if (OperatingSystem.IsMacOS())
            info = new ProcessStartInfo("/usr/bin/open");
        else
            info = new ProcessStartInfo("xdg-open");
        info.ArgumentList.Add(full);
        info.UseShellExecute = false;
        info.CreateNoWindow = true;
        return info;
    }

    /// <summary>Starts the viewer and does not wait for it.</summary>
    public static void Open(string path)
    {
        using var p = Process.Start(StartInfoFor(path));
    }
}
