namespace ZorblyTouch.Desktop.Tests;

/// <summary>
/// Tests that start the real program in a window, or build it, take turns: side by side on a
/// software renderer they starve each other and a played game no longer keeps time. The players'
/// packages are built here too, once, for the tests that look at them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<PackageBuilds>
{
    public const string Name = "real program";
}
