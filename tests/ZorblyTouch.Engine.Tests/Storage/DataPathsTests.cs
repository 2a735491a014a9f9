/*
 * Checks where DataPaths puts the data and cache folders, and whether it accepts a folder for use.
 * Resolve and ResolveCache get the platform and base folders as arguments, so the rules for Linux,
 * Windows and macOS are tested on one machine. ResolveDataDir is tried against the real
 * environment, and Prepare against real files and links in a temporary folder.
 */
using static ZorblyTouch.Engine.DataPaths;

namespace ZorblyTouch.Engine.Tests.Storage;

public sealed class DataPathsTests
{
    /// <summary>
    /// An override wins on the platforms tried with one, but a blank one is ignored. The XDG folder
    /// counts only on Linux and only as an absolute path: "relative/dir" falls back to
    /// /home/p/.local/share.
    /// </summary>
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
        // An override gets a "cache" folder inside it, while the data folder is the override
        // itself. Separators are made alike so that one expected text fits any system.
        Assert.Equal(expected, ResolveCache(overrideDir, Enum.Parse<DataPlatform>(platform), xdgCacheHome, home: "/home/p", localAppData: "/local")
            .Replace('\\', '/'));
    }

    [Fact]
    public void The_real_environment_gives_an_absolute_folder()
    {
        // The folder differs between machines, so only its being rooted can be checked.
        Assert.True(Path.IsPathRooted(ResolveDataDir(null)));
    }

    /// <summary>
    /// The second value is a piece of the expected refusal; null means the folder must be accepted.
    /// </summary>
    public static TheoryData<string, string?> Folders => new()
    {
        { "a folder", null },
        { "a folder not made yet", null },
        { "a file", "it is a file, not a folder" },
        { "a folder inside a file", "" },
        { "a name of 300 letters", "longer than the system allows" },
        { "a link to /dev/null", "it is a link to /dev/null, a character device, not a folder" },
    };

    [Theory, MemberData(nameof(Folders))]
    public void A_data_folder_is_made_and_must_take_files(string what, string? why)
    {
        using var folder = new TempFolder();
        string path = what switch
        {
            "a folder" => folder.Path,
            "a folder not made yet" => folder.File(Path.Combine("new", "data")),
            "a file" => folder.File("taken"),
            "a folder inside a file" => folder.File(Path.Combine("taken", "data")),
            "a name of 300 letters" => folder.File(new string('d', 300)),
            _ => folder.File("null"),
        };
        // Must exist before Prepare runs, as two of the paths above point at it or into it.
        File.WriteAllText(folder.File("taken"), "");
        if (what == "a link to /dev/null") File.CreateSymbolicLink(path, "/dev/null");

        // Prepare returns null when the folder can be used, otherwise the reason.
        string? said = DataPaths.Prepare(path);

        if (why == null)
        {
            Assert.Null(said);
            Assert.True(Directory.Exists(path));
            // The trial file that tests writing must be gone again.
            Assert.Empty(Directory.GetFileSystemEntries(path, ".write-check-*"));
        }
        else
        {
            Assert.NotNull(said);
            Assert.Contains(why, said);
        }
    }
}
