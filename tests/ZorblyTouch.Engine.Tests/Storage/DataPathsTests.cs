using static ZorblyTouch.Engine.DataPaths;

namespace ZorblyTouch.Engine.Tests.Storage;

public sealed class DataPathsTests
{
    [Theory]
    [InlineData("/custom/dir", "Linux", "/xdg", "/custom/dir")]
    [InlineData("/custom/dir", "Windows", null, "/custom/dir")]
    [InlineData("   ", "Linux", "/xdg", "/xdg/zorbly-touch")]
    [InlineData(null, "Linux", "/xdg", "/xdg/zorbly-touch")]
    [InlineData(null, "Linux", null, "/home/p/.local/share/zorbly-touch")]
    [InlineData(null, "Linux", "", "/home/p/.local/share/zorbly-touch")]
    [InlineData(null, "Linux", "relative/dir", "/home/p/.local/share/zorbly-touch")]
    [InlineData(null, "Windows", "/xdg", "/appdata/ZorblyTouch")]
    [InlineData(null, "MacOS", "/xdg", "/home/p/Library/Application Support/ZorblyTouch")]
    public void Each_platform_has_its_own_folder(string? overrideDir, string platform, string? xdgDataHome, string expected)
    {
        Assert.Equal(expected, Resolve(overrideDir, Enum.Parse<DataPlatform>(platform), xdgDataHome, home: "/home/p", appData: "/appdata"));
    }

    // The cache (the shared screenshot) is the user's own, never the shared temporary folder.
    [Theory]
    [InlineData("/custom/dir", "Linux", "/xdgc", "/custom/dir/cache")]
    [InlineData(null, "Linux", "/xdgc", "/xdgc/zorbly-touch")]
    [InlineData(null, "Linux", null, "/home/p/.cache/zorbly-touch")]
    [InlineData(null, "Linux", "relative", "/home/p/.cache/zorbly-touch")]
    [InlineData(null, "Windows", "/xdgc", "/local/ZorblyTouch/Cache")]
    [InlineData(null, "MacOS", "/xdgc", "/home/p/Library/Caches/ZorblyTouch")]
    public void Each_platform_has_its_own_cache_folder(string? overrideDir, string platform, string? xdgCacheHome, string expected)
    {
        Assert.Equal(expected, ResolveCache(overrideDir, Enum.Parse<DataPlatform>(platform), xdgCacheHome, home: "/home/p", localAppData: "/local")
            .Replace('\\', '/'));
    }

    [Fact]
    public void The_real_environment_gives_an_absolute_folder()
    {
        Assert.True(Path.IsPathRooted(ResolveDataDir(null)));
    }
}
