using Raylib_cs;
using ZorblyTouch.Engine;
using static Raylib_cs.Raylib;

namespace ZorblyTouch.Desktop.Platform;

/// <summary>The window's icon (task bar, window list, title bar), read from the assets.</summary>
internal static class WindowIcon
{
    public const string FileName = "icon.png";
    private const int MaxIconBytes = 16 << 20;

    public static unsafe void Apply(HostSession session)
    {
        string path = Path.Combine(session.Options.AssetsDir, FileName);
        var file = SideFile.Read(path, MaxIconBytes);
        if (file.Outcome == SideFileOutcome.Missing)
        {
            session.Log.Write($"window: no icon at {path}; the system's own is shown");
            return;
        }
        if (file.Outcome != SideFileOutcome.Read)
        {
            session.Log.Write($"window: the icon {path} could not be read ({file.Reason}); the system's own is shown");
            return;
        }
        var image = LoadImageFromMemory(".png", file.Bytes);
        if (image.Data == null)
        {
            session.Log.Write($"window: the icon {path} could not be read; the system's own is shown");
            return;
        }
        // The window library takes icons as 8-bit RGBA only.
        ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        SetWindowIcon(image);
        UnloadImage(image);
    }
}
