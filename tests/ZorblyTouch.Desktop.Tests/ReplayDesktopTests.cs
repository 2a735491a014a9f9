using System.Text.Json;
using ZorblyTouch.Engine;
using ZorblyTouch.Game;

namespace ZorblyTouch.Desktop.Tests;

/// <summary>Replays at the desktop's edges: the leaderboard's runs and TODAY, the share panel's "Save replay", --replay.</summary>
public sealed class ReplayDesktopTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zorbly-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayDesktopTests()
    {
        Directory.CreateDirectory(_dir);
        ServiceHarness.ForgetStandingScenes();
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string File(string name) => Path.Combine(_dir, name);

    private static string Text(JsonElement o) => o.GetProperty("text").GetString()!;

    // An endless run from the free screen, held two seconds, and back on the home screen.
    private const string EndlessRun = """
        tap 270 600
        wait 1.2
        down 270 760
        wait 2
        up
        wait 2.5
        """;

    // The day's course from its button, then an endless run.
    private const string TwoRuns = """
        frames 1
        settle
        wait 1
        click DailyBtn
        wait 1.2
        down 270 760
        wait 3
        up
        wait 2.5
        """ + "\n" + EndlessRun;

    [Fact]
    public void The_leaderboard_offers_the_kept_runs_and_todays_best_under_TODAY_and_plays_them()
    {
        using var h = new ServiceHarness();
        var d = h.Run(TwoRuns + "\n" + """
            click LeaderboardBtn
            frames 1
            dump
            click Leaderboard/Card/Today/Row/Replay
            frames 2
            dump
            wait 8
            dump
            click ReplayVerdict/Card/Close
            wait 1.5
            dump
            """);
        var library = ReplayLibrary.For(h.Engine);
        var daily = library.BestDaily(20261222)!.Replay;
        var endless = library.BestEndless!.Replay;

        var board = ServiceHarness.LastObject(d[0]);
        Assert.Equal("Leaderboard", board.GetProperty("name").GetString());
        Assert.Equal("Your best runs", Text(ServiceHarness.Child(ServiceHarness.Child(board, "Card")!.Value, "Board")!.Value));
        var rows = ServiceHarness.Find(d[0], "Scores")!.Value.GetProperty("children").EnumerateArray().ToList();
        // Each listed score whose run is kept has its play control.
        foreach (var row in rows)
        {
            long score = long.Parse(Text(ServiceHarness.Child(row, "Score")!.Value));
            Assert.Equal(score == daily.Score || score == endless.Score, ServiceHarness.Child(row, "Replay") != null);
        }
        var today = ServiceHarness.Find(d[0], "Today")!.Value;
        Assert.Equal("TODAY", Text(ServiceHarness.Child(today, "Title")!.Value));
        Assert.Equal("DAILY 22 DEC", Text(ServiceHarness.Child(today, "Course")!.Value));
        var todayRow = ServiceHarness.Child(today, "Row")!.Value;
        Assert.Equal(daily.Score.ToString(), Text(ServiceHarness.Child(todayRow, "Score")!.Value));

        // Chosen there, the day's best plays back in its scene, and the leaderboard comes back after it.
        Assert.Equal("PlayScene", d[1].GetProperty("scene").GetString());
        Assert.Equal("DAILY 22 DEC", Text(ServiceHarness.Find(d[1], "Course")!.Value));
        Assert.Equal(ReplayVerdict.ObjectName, ServiceHarness.LastObject(d[2]).GetProperty("name").GetString());
        Assert.Contains(d[2].GetProperty("log").EnumerateArray(), l => l.GetString()!.StartsWith("replay: ended as recorded: "));
        Assert.Equal("HomeScene", d[3].GetProperty("scene").GetString());
        Assert.Equal("Leaderboard", ServiceHarness.LastObject(d[3]).GetProperty("name").GetString());
    }

    [Fact]
    public void The_leaderboards_dates_stand_as_far_in_from_the_right_as_the_ranks_from_the_left()
    {
        using var h = new ServiceHarness(prefs: p => p.SetInt("bestScore", 321));
        var d = h.Run("""
            frames 1
            settle
            wait 1
            click LeaderboardBtn
            frames 1
            """);
        h.Frames(1);
        var row = h.Engine.Find("Leaderboard")!.Find("Card/Scores/Row")!;
        var date = row.Find("Date")!.GetComponent<RectTransform>()!;
        var rowRect = row.GetComponent<RectTransform>()!;
        Assert.Equal(25f, rowRect.CanvasCentre.X + rowRect.size.X / 2 - (date.CanvasCentre.X + date.size.X / 2), 2);
    }

    [Fact]
    public void Save_replay_in_the_share_panel_writes_the_last_run_beside_the_picture()
    {
        using var h = new ServiceHarness();
        var d = h.Run("""
            frames 1
            settle
            wait 1
            click shareButton
            wait 1.1
            click SharePanel/Card/SaveReplay
            frames 1
            dump
            click SharePanel/Close
            frames 1
            """ + "\n" + EndlessRun + "\n" + """
            click shareButton
            wait 1.1
            click SharePanel/Card/SaveReplay
            frames 1
            dump
            """);
        Assert.Equal("Play a run first: no replay to save", Text(ServiceHarness.Find(d[0], "Status")!.Value));
        Assert.Equal("Replay saved: sharedreplay.zreplay", Text(ServiceHarness.Find(d[1], "Status")!.Value));
        string saved = Path.Combine(h.CacheDir, "sharedreplay.zreplay");
        Assert.True(System.IO.File.Exists(Path.Combine(h.CacheDir, "sharedimg.png")));
        var replay = Replay.Decode(System.IO.File.ReadAllBytes(saved));
        Assert.Equal(ReplayLibrary.For(h.Engine).LastRun!.Encode(), replay.Encode());
    }

    private (int code, string stderr) Program(params string[] args)
    {
        ServiceHarness.ForgetStandingScenes();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = ZorblyTouch.Desktop.Program.Run(args, stdout, stderr);
        return (code, stderr.ToString());
    }

    private string Script(string text)
    {
        string path = File("script-" + Guid.NewGuid().ToString("N") + ".txt");
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    private string RecordEndlessRun()
    {
        var (code, stderr) = Program("--headless", "--seed", "8", "--offline", "--data-dir", File("played"), "--script",
            Script("scene PlayScene\ndown 270 760\nwait 1\nmove 200 720\nwait 1\nmove 330.3 700\nwait 1\nup\nwait 1\n"));
        Assert.True(code == 0, stderr);
        return Path.Combine(File("played"), "replays", "best-endless" + Replay.Extension);
    }

    [Fact]
    public void Replay_FILE_plays_the_run_in_the_headless_host_to_its_recorded_end_pausing_as_a_run_does()
    {
        string file = RecordEndlessRun();
        string dump = File("check.json");
        var (code, stderr) = Program("--headless", "--offline", "--data-dir", File("watching"), "--replay", file, "--script", Script($"wait 1\npause\nwait 5\nresume\nwait 10\ndump {dump}\nkey Escape down\nframes 2\n"));
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(dump));
        Assert.Contains(doc.RootElement.GetProperty("log").EnumerateArray(), l => l.GetString()!.StartsWith("replay: ended as recorded: Released"));
        Assert.Equal(ReplayVerdict.ObjectName, ServiceHarness.LastObject(doc.RootElement).GetProperty("name").GetString());
        // Watching kept nothing of the run in the watcher's store.
        Assert.False(System.IO.File.Exists(Path.Combine(File("watching"), "replays", "best-endless" + Replay.Extension)));
    }

    public static TheoryData<string, string> BadReplays => new()
    {
        { "missing", "cannot read the replay '{file}': it does not exist" },
        { "a folder", "cannot read the replay '{file}': it is a directory, not a regular file" },
        { "a picture", "{file}: not a Zorbly Touch replay" },
        { "cut short", "{file}: damaged (" },
        { "another version", "{file}: this replay was recorded by version 0.9 of the game; this is version 1.0" },
        { "a script that names a scene", "leave out its 'scene' line" },
    };

    [Theory, MemberData(nameof(BadReplays))]
    public void A_bad_or_foreign_replay_file_is_a_clear_error_with_exit_code_2(string what, string said)
    {
        string file = File("bad" + Replay.Extension);
        string script = Script("wait 1\n");
        switch (what)
        {
            case "a folder": Directory.CreateDirectory(file); break;
            case "a picture": System.IO.File.WriteAllBytes(file, [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]); break;
            case "cut short":
                var whole = System.IO.File.ReadAllBytes(RecordEndlessRun());
                System.IO.File.WriteAllBytes(file, whole[..(whole.Length - 9)]);
                break;
            case "another version":
                var r = Replay.Decode(System.IO.File.ReadAllBytes(RecordEndlessRun()));
                r.Start.GameVersion = "0.9";
                System.IO.File.WriteAllBytes(file, r.Encode());
                break;
            case "a script that names a scene":
                System.IO.File.Copy(RecordEndlessRun(), file);
                script = Script("scene HomeScene\nwait 1\n");
                break;
        }
        var (code, stderr) = Program("--headless", "--offline", "--data-dir", File("data"), "--replay", file, "--script", script);
        Assert.Equal(2, code);
        Assert.Contains(said.Replace("{file}", file), stderr);
    }
}
