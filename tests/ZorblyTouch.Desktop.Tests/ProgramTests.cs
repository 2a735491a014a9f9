/*
 * Calls the program's entry point inside the test process and checks its exit code, its output and
 * the JSON state it dumps. A typical test writes a script into the scratch folder, passes it to
 * Run with a data folder beside it, and parses the dump afterwards. xUnit builds a new instance
 * for each test case, so the constructor and Dispose give every case its own folder, and state
 * carries over only between runs within one test.
 */
using System.Text.Json;

namespace ZorblyTouch.Desktop.Tests;

/// <summary>The program's entry run in-process with the headless host and the real game.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zorbly-program-" + Guid.NewGuid().ToString("N"));

    public ProgramTests() { Directory.CreateDirectory(_dir); }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Only builds a path and creates nothing. The name hides System.IO.File inside this class,
    /// which is why the real one is written out in full.
    /// </summary>
    private string File(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// The random name lets one test write several scripts without overwriting an earlier one.
    /// </summary>
    private string WriteScript(string text)
    {
        string path = File("script-" + Guid.NewGuid().ToString("N") + ".txt");
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Fresh writers for each call keep the output of two runs in one test apart.
    /// </summary>
    private (int code, string stdout, string stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Headless_script_runs_the_game_and_dumps_its_state()
    {
        // The test does not create the "out" folder, so reading the dump back also proves that the
        // program makes it.
        string dump = File("out/state.json");
        string script = WriteScript($"# a short look at the first scene\nwait 0.5\ndump {dump}\n");
        var (code, _, stderr) = Run("--headless", "--script", script, "--data-dir", File("data"), "--seed", "3",
            "--clock", "2024-05-01T12:00:00", "--offline");
        // Passing stderr as the message makes a failed run show its own reason instead of a bare
        // code.
        Assert.True(code == 0, stderr);

        using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(dump));
        var root = doc.RootElement;
        Assert.Equal(Game.GameSetup.FirstScene, root.GetProperty("scene").GetString());
        // Half a second is expected to take 20 frames, which is 40 a second. The clock below still
        // reads 12:00:00 because it is compared in whole seconds.
        Assert.Equal(20, root.GetProperty("frame").GetInt32());
        Assert.Equal("2024-05-01T12:00:00", root.GetProperty("clock").GetString());
        Assert.True(System.IO.File.Exists(File("data/" + Engine.DataPaths.LogFileName)));
    }

    [Fact]
    public void Scene_line_starts_elsewhere()
    {
        string dump = File("play.json");
        var (code, _, stderr) = Run("--headless", "--script", WriteScript($"scene {Game.GameSetup.PlayScene}\nframes 2\ndump {dump}"), "--data-dir", File("data"));
        Assert.True(code == 0, stderr);
        // A plain text search, so it relies on the dump having one space after the colon.
        Assert.Contains($"\"scene\": \"{Game.GameSetup.PlayScene}\"", System.IO.File.ReadAllText(dump));
    }

    /// <summary>
    /// Each row holds the arguments, the expected exit code and a piece of the expected stderr.
    /// This method is static and has no scratch folder, so a script is given as "{script:text}" and
    /// written out later by the test. A missing assets folder is expected to end with 1, the other
    /// rows with 2.
    /// </summary>
    public static TheoryData<string[], int, string> Failures()
    {
        return new TheoryData<string[], int, string>
        {
            { ["--bogus"], 2, "unknown option '--bogus'" },
            { ["--seed"], 2, "--seed needs a value" },
            { ["--headless"], 2, "--headless needs a script" },
            { ["--headless", "--script", "/no/such/script.txt"], 2, "cannot read the script" },
            { ["--headless", "--script", "{script:wait 1\nwiat 2}"], 2, "line 2: \"wiat 2\"" },
            { ["--headless", "--script", "{script:frames 1\nshot a.png}"], 2, "shots need the window host" },
            { ["--headless", "--script", "{script:click No Such Thing}"], 2, "line 1" },
            { ["--headless", "--script", "{script:scene Nowhere}"], 2, "there is no scene 'Nowhere'" },
            { ["--headless", "--script", "{script:wait 1}", "--assets", "/no/such/assets"], 1, "/no/such/assets" },
            { ["--script", "{script:wait 1}", "--font", "/no/such/font.ttf"], 2, "/no/such/font.ttf" },
            // the wall clock cannot go past the end of the calendar
            { ["--headless", "--script", "{script:wait 1}", "--clock", "9999-12-31T23:59:59"], 2, "--clock 9999-12-31T23:59:59" },
            { ["--headless", "--script", "{script:clock +100000000000000000000}"], 2, "line 1" },
            { ["--headless", "--script", "{script:wait 1\nclock +31536000}", "--clock", "9998-06-01T00:00:00"], 2, "line 2: \"clock +31536000\"" },
            { ["--headless", "--script", "{script:wait 1\nwait 120}", "--clock", "9998-12-31T23:58:00"], 2, "line 2: \"wait 120\"" },
            { ["--headless", "--script", "{script:wait 1}", "--data-dir", "   "], 2, "--data-dir needs a path" },
        };
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void Bad_runs_exit_with_their_code_and_say_why(string[] args, int expected, string message)
    {
        // The slice removes the 8 characters of "{script:" and the closing brace, so "{script:wait
        // 1}" becomes a file holding "wait 1".
        args = args.Select(a => a.StartsWith("{script:") ? WriteScript(a[8..^1]) : a).ToArray();
        // The scratch data folder goes last, which matters to two rows. A bare --seed is then
        // followed by --data-dir, which must not be taken as its value, and the blank --data-dir
        // must be refused although a good one follows.
        var (code, _, stderr) = Run([.. args, "--data-dir", File("data")]);
        Assert.Equal(expected, code);
        Assert.Contains(message, stderr);
    }

    /// <summary>
    /// Searches depth first, a parent before its children, and returns the first object of that
    /// name, or null. Each object in the dump must have "name" and "children", since GetProperty
    /// throws when one is missing.
    /// </summary>
    private static JsonElement? FindObject(JsonElement objects, string name)
    {
        foreach (var o in objects.EnumerateArray())
        {
            if (o.GetProperty("name").GetString() == name) return o;
            if (FindObject(o.GetProperty("children"), name) is { } found) return found;
        }
        return null;
    }

    [Fact]
    public void A_gift_collected_before_closing_the_game_is_ready_again_when_it_reopens_hours_later()
    {
        string first = File("first.json"), second = File("second.json");
        // First launch: the first gift is ready at once; collecting it doubles the wait to a minute.
        var (code, _, stderr) = Run("--headless", "--script", WriteScript($"wait 1\nclick extraGiftPanel/0/2\nwait 1\ndump {first}\n"),
            "--data-dir", File("data"), "--clock", "2024-05-01T12:00:00", "--offline");
        Assert.True(code == 0, stderr);
        using (var doc = JsonDocument.Parse(System.IO.File.ReadAllText(first)))
        {
            var prefs = doc.RootElement.GetProperty("prefs");
            Assert.Equal(20, prefs.GetProperty("starScore").GetInt32());
            Assert.Equal(0, prefs.GetProperty("ExtraGift").GetInt32());
            Assert.Equal(60, prefs.GetProperty("IncreseTimerValue").GetInt32());
            var timer = FindObject(doc.RootElement.GetProperty("objects"), "TimerText")!.Value;
            // The last digit is left open: after about a second of the minute, anything from 50 to
            // 59 seconds left passes.
            Assert.StartsWith("NEXT GIFT\nIN\n00:00:5", timer.GetProperty("text").GetString());
        }

        // Three hours later, with the game closed meanwhile.
        (code, _, stderr) = Run("--headless", "--script", WriteScript($"wait 1\ndump {second}\n"),
            "--data-dir", File("data"), "--clock", "2024-05-01T15:00:00", "--offline");
        Assert.True(code == 0, stderr);
        using (var doc = JsonDocument.Parse(System.IO.File.ReadAllText(second)))
        {
            var root = doc.RootElement;
            var prefs = root.GetProperty("prefs");
            // Both runs share one data folder, which carries the saved gift over. The minute's
            // wait ended long before 15:00, so ExtraGift goes from 0 to 1, while the score stays
            // at 20 because the second script collects nothing.
            Assert.Equal(1, prefs.GetProperty("ExtraGift").GetInt32());
            Assert.Equal(20, prefs.GetProperty("starScore").GetInt32());
            var panel = FindObject(root.GetProperty("objects"), "extraGiftPanel")!.Value;
            Assert.True(panel.GetProperty("active").GetBoolean());
            var timer = FindObject(root.GetProperty("objects"), "TimerText")!.Value;
            Assert.Equal("YOUR GIFT\nIS READY", timer.GetProperty("text").GetString());
        }
    }

    [Fact]
    public void A_clock_line_moves_the_gift_s_countdown_on()
    {
        string dump = File("moved.json");
        // The two frames after the clock line let the game rewrite its countdown before the dump.
        // Of the 60 seconds, 0.5 and 45 are gone, leaving just under 14.5, which is shown as 14.
        var (code, _, stderr) = Run("--headless", "--script", WriteScript($"wait 1\nclick extraGiftPanel/0/2\nwait 0.5\nclock +45\nframes 2\ndump {dump}\n"),
            "--data-dir", File("data"), "--clock", "2024-05-01T12:00:00", "--offline");
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(dump));
        var timer = FindObject(doc.RootElement.GetProperty("objects"), "TimerText")!.Value;
        // A minute's wait, half a second and 45 seconds later.
        Assert.Equal("NEXT GIFT\nIN\n00:00:14", timer.GetProperty("text").GetString());
    }

    [Fact]
    public void Help_prints_the_options()
    {
        // Help is a success, so it is looked for on stdout with code 0, not on stderr as the
        // failures are.
        var (code, stdout, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("--headless", stdout);
        Assert.Contains("--clock", stdout);
    }
}
