/*
 * Checks how start-up arguments become host options, through CommandLine.Parse, and where
 * HostOptions.AssetsFor looks for the assets folder. The parser is fed string arrays directly, so
 * no process is started; only the folder test touches the disk, in a temporary folder. Options
 * that were not given must stay null or at their automatic setting, which lets later code tell
 * "not asked for" from an explicit choice. Wrong input must end in a CommandLineException that
 * names the option.
 */
namespace ZorblyTouch.Engine.Tests.Hosting;

public class CommandLineTests
{
    [Fact]
    public void The_assets_are_found_beside_the_program_or_in_its_application_bundle()
    {
        using var t = new Storage.TempFolder();
        string plain = Directory.CreateDirectory(t.File("plain")).FullName;
        Directory.CreateDirectory(Path.Combine(plain, "assets"));
        string macos = Directory.CreateDirectory(t.File("Game.app/Contents/MacOS")).FullName;
        // In a bundle the program sits in Contents/MacOS, so the lookup has to go up one level and
        // down into Resources/assets.
        string resources = Directory.CreateDirectory(t.File("Game.app/Contents/Resources/assets")).FullName;
        string bare = Directory.CreateDirectory(t.File("bare")).FullName;

        Assert.Equal(Path.Combine(plain, "assets"), HostOptions.AssetsFor(plain));
        Assert.Equal(resources, HostOptions.AssetsFor(macos));
        // With neither, the folder beside the program is named (and reported missing there).
        Assert.Equal(Path.Combine(bare, "assets"), HostOptions.AssetsFor(bare));
    }

    [Fact]
    public void Defaults_leave_choices_to_the_machine()
    {
        var o = CommandLine.Parse([]);
        Assert.False(o.Headless);
        Assert.Null(o.ScriptPath);
        Assert.Null(o.Seed);
        Assert.Null(o.Clock);
        // Online has three states: null when neither switch is given, false after --offline and
        // true after --online.
        Assert.Null(o.Online);
        Assert.Null(o.MaxFps);
        Assert.Equal(RenderQuality.Auto, o.Quality);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "assets"), o.AssetsDir);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // Values may follow as the next argument or after an equals sign. The seed "-5" must be
        // taken as a value although it starts with a dash.
        var o = CommandLine.Parse(["--headless", "--script", "s.txt", "--data-dir", "d", "--assets=a", "--seed", "-5",
            "--clock", "2024-05-01T12:30:00", "--offline", "--verbose", "--font", "f.ttf", "--max-fps", "8"]);
        Assert.True(o.Headless);
        Assert.Equal("s.txt", o.ScriptPath);
        Assert.Equal("d", o.DataDir);
        Assert.Equal("a", o.AssetsDir);
        Assert.Equal(-5, o.Seed);
        Assert.Equal(new DateTime(2024, 5, 1, 12, 30, 0), o.Clock);
        Assert.False(o.Online);
        Assert.True(o.Verbose);
        Assert.Equal("f.ttf", o.FontPath);
        Assert.Equal(8, o.MaxFps);
        Assert.Equal(40, CommandLine.Parse(["--max-fps=40"]).MaxFps);
        Assert.True(CommandLine.Parse(["--online"]).Online);
        Assert.True(CommandLine.Parse(["--help"]).Help);
        Assert.Equal(RenderQuality.Low, CommandLine.Parse(["--quality", "low"]).Quality);
        Assert.Equal(RenderQuality.High, CommandLine.Parse(["--quality=high"]).Quality);
    }

    /// <summary>
    /// The frame rate limits are tested from both sides: 8 and 40 are accepted above, while 4 and
    /// 41 are refused here. "--script --headless" shows that a following option is not swallowed as
    /// a value.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("stray")]
    [InlineData("--script")]
    [InlineData("--script", "--headless")]
    [InlineData("--seed", "x")]
    [InlineData("--seed", "1.5")]
    [InlineData("--clock", "2024-05-01")]
    [InlineData("--clock", "2024-13-01T00:00:00")]
    [InlineData("--headless=yes")]
    [InlineData("--max-fps", "4")]     // too few frames to carry the game's steps
    [InlineData("--max-fps", "41")]    // more frames than the game has steps to show
    [InlineData("--max-fps", "-10")]
    [InlineData("--max-fps", "8.5")]
    [InlineData("--max-fps")]
    // times the wall clock cannot reach or run on from
    [InlineData("--clock", "9999-12-31T23:59:59")]
    [InlineData("--clock", "0001-01-01T00:00:00")]
    // a blank folder would mean the player's real one
    [InlineData("--data-dir", "   ")]
    [InlineData("--data-dir=\t")]
    [InlineData("--assets", " ")]
    [InlineData("--script", " ")]
    [InlineData("--quality", "medium")]
    [InlineData("--quality")]
    public void Bad_options_are_refused(params string[] args)
    {
        // Throws demands this exact exception type, so a FormatException escaping from number or
        // date parsing would fail the test.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        // Cuts "--headless=yes" down to "--headless", the part the message has to contain. "stray"
        // has no leading dashes, so only the exception type is checked for it.
        string option = args[0].Split('=')[0];
        if (option.StartsWith("--")) Assert.Contains(option, e.Message);
    }
}
