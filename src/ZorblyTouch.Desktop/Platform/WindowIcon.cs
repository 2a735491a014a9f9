using Raylib_cs;
using Image = Raylib_cs.Image;
using ZorblyTouch.Engine;
using static Raylib_cs.Raylib;

namespace ZorblyTouch.Desktop.Platform;

/// <summary>The window's icon (task bar, window list, title bar), read from the assets.</summary>
internal static class WindowIcon
{
    public const string FileName = "icon.png";
    private const int MaxIconBytes = 16 << 20;

    /// <summary>
    /// Reads and decodes the icon, on any thread (processor work only); null, with a log line, when
    /// there is none to show. The picture is <see cref="Apply">applied</see> on the window's thread.
    /// </summary>
    public static unsafe Image? Read(HostSession session)
    {
        string path = Path.Combine(session.Options.AssetsDir, FileName);
        var file = SideFile.Read(path, MaxIconBytes);
        if (file.Outcome == SideFileOutcome.Missing)
        {
            session.Log.Write($"window: no icon at {path}; the system's own is shown");
            return null;
        }
        if (file.Outcome != SideFileOutcome.Read)
        {
            session.Log.Write($"window: the icon {path} could not be read ({file.Reason}); the system's own is shown");
            return null;
        }
        var image = LoadImageFromMemory(".png", file.Bytes);
        if (image.Data == null)
        {
            session.Log.Write($"window: the icon {path} could not be read; the system's own is shown");
            return null;
        }
        // The window library takes icons as 8-bit RGBA only.
        ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    /// <summary>Gives the window the icon <see cref="Read"/> made, if any, and lets the picture go.</summary>
    public static void Apply(Image? icon)
    {
        if (icon is not { } image) return;
        SetWindowIcon(image);
        UnloadImage(image);
    }
}
