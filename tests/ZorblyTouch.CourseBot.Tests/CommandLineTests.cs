/*
 * Calls the bot's Program.Run inside the test process with string writers for its output and
 * errors, so both the exit code and the printed text can be checked. One test feeds it command
 * lines it must refuse. The other copies the assets to a temporary directory, spoils one pattern
 * there and expects the endless report to name it.
 */
using ZorblyTouch.CourseBot;
using ZorblyTouch.Engine;

namespace ZorblyTouch.CourseBot.Tests;

public class CommandLineTests
{
    public static TheoryData<string[]> BadLines => new()
    {
        Array.Empty<string>(),
        new[] { "fly" },
        new[] { "endless" },
        new[] { "endless", "--seeds", "0" },
        new[] { "endless", "--seeds", "many" },
        new[] { "levels", "--seeds", "3" },
        new[] { "levels", "--save-scripts" },
        new[] { "levels", "--assets", "/nowhere/at/all" },
    };

    [Theory, MemberData(nameof(BadLines))]
    public void A_bad_command_line_shows_the_usage_and_exits_2(string[] args)
    {
        var err = new StringWriter();
        Assert.Equal(ExitCodes.Usage, Program.Run(args, new StringWriter(), err));
        Assert.Contains("usage: CourseBot levels", err.ToString());
    }

    [Fact]
    public void A_pattern_that_walls_off_the_view_fails_the_endless_rules_with_its_blocked_height()
    {
        // The game's assets with one hard pattern replaced by a wall without a gap.
        var assets = Support.TempDir("assets");
        try
        {
            Copy(Support.AssetsDir, assets);
            string wall = Support.Pattern(Support.Bar("Wall", 0f, 20f, 12f));
            // The built pattern calls itself "Test"; it takes the name of the file it replaces,
            // which the table is searched for below.
            File.WriteAllText(Path.Combine(assets, "Prefab/EndlessObstacles/Hard_Gauntlet.json"), wall.Replace("\"Test\"", "\"Hard_Gauntlet\""));
            var output = new StringWriter();
            int code = Program.Run(["endless", "--seeds", "1", "--assets", assets], output, new StringWriter());
            var table = output.ToString();
            Assert.True(code == ExitCodes.Failure, table);
            Assert.Contains("FAIL  every pattern can be passed", table);
            // The bar is centred at 20 and 0.4 high, and the avatar's radius is 0.22, so they meet
            // at 20 - 0.2 - 0.22 = 19.58.
            Assert.Matches(@"Hard_Gauntlet\s+\S+\s+.*blocked at 19\.\d+ \(Hard_Gauntlet at 0\)", table);
        }
        finally { Directory.Delete(assets, true); }
    }

    private static void Copy(string from, string to)
    {
        // Directories come first, because File.Copy does not create a missing parent.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
