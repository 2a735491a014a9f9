namespace ZorblyTouch.Desktop.Platform;

/// <summary>The system clipboard, through the window library (there must be a window).</summary>
public static class SystemClipboard
{
    public static void SetText(string text) => Raylib_cs.Raylib.SetClipboardText(text);
}
