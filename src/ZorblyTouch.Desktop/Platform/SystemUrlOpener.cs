using System.Diagnostics;

namespace ZorblyTouch.Desktop.Platform;

/// <summary>Hands a web address to the system's opener, with no shell between (the address is one argument).</summary>
public static class SystemUrlOpener
{
    /// <summary>The program and arguments that open <paramref name="url"/> on this platform.</summary>
    public static ProcessStartInfo StartInfoFor(string url)
    {
        ProcessStartInfo info;
        if (OperatingSystem.IsWindows())
        {
            // By full path: a bare name would also be looked for in the current folder.
            info = new ProcessStartInfo(Path.Combine(Environment.SystemDirectory, "rundll32.exe"));
            info.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS())
        {
            info = new ProcessStartInfo("/usr/bin/open");
        }
        else
        {
            info = new ProcessStartInfo("xdg-open");
        }
        info.ArgumentList.Add(url);
        info.UseShellExecute = false;
        info.CreateNoWindow = true;
        info.RedirectStandardOutput = false;
        info.RedirectStandardError = false;
        return info;
    }

    /// <summary>Starts the opener and does not wait for it.</summary>
    public static void Open(string url)
    {
        using var p = Process.Start(StartInfoFor(url));
    }
}
