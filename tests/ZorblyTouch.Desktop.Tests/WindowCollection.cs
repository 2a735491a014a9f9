namespace ZorblyTouch.Desktop.Tests;

/// <summary>
/// Tests that start the real program in a window, or build it, take turns: side by side on a
/// software renderer they starve each other and a played game no longer keeps time.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "real program";
}
