/*
 * Puts damaged or unusable things where the game expects its leaderboard, crash reports, font or
 * data folder, and checks what happens when it meets them. Some tests build the services in
 * process through ServiceHarness and look at the scores, the log and the ".corrupt-" copies.
 * Others run the whole program by its command line in the inherited _dir and read its exit code,
 * error output and dumps. Either way the bad thing must be in place before the code that reads it
 * runs. The tests lean on mkfifo, /dev/zero, /proc and Unix sockets, so they need a Linux system.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using ZorblyTouch.Desktop.Services;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Desktop.Tests;

/// <summary>
/// Damaged files beside the saves, and things that are not files at all: the game starts every
/// time, keeps every score it can still read, and keeps the damaged file aside as it was.
/// </summary>
public sealed class DamagedSideFileTests() : ProgramFolder("zorbly-sidefiles-")
{
    /// <summary>
    /// The one valid entry mixed into most rows: an expected [120] means the reader got past the
    /// damage, or stopped at it, without losing this score.
    /// </summary>
    private const string Good = """{"score": 120, "date": "2026-01-02"}""";

    /// <summary>
    /// Joins the entries in as raw text without checking them, so a caller can pass broken JSON and
    /// still have a sound frame around it.
    /// </summary>
    private static string Board(string entries) => """{"version": 1, "player": "You", "boards": {"HighScore": [""" + entries + "]}}";

    /// <summary>
    /// Each row holds a label, the file's text and the scores that must survive, in the order the
    /// board lists them.
    /// </summary>
    public static TheoryData<string, string, long[]> DamagedBoards()
    {
        // The cut rows slice this text. Five characters into the second entry leaves {"sco, so 120
        // is already complete and stays. Two characters into "120" leaves "score": 12, and that
        // half number must not be taken for a score of 12, so nothing is kept.
        string whole = Board(Good + ", " + """{"score": 80, "date": "2026-01-01"}""");
        return new TheoryData<string, string, long[]>
        {
            { "a quoted score", """{"boards":{"HighScore":[{"score":"77"}]}}""", [] },
            { "a quoted score beside a good one", Board("""{"score": "77"}, """ + Good), [120] },
            { "a null score", Board("""{"score": null}, """ + Good), [120] },
            { "a true score", Board("""{"score": true}, """ + Good), [120] },
            { "a decimal score", Board("""{"score": 1.5}, """ + Good), [120] },
            { "a score too large for 64 bits", Board("""{"score": 99999999999999999999}, """ + Good), [120] },
            { "an entry that is not an object", Board("5, [1], " + Good), [120] },
            { "an entry without a score", Board("""{"date": "2026-01-01"}, """ + Good), [120] },
            { "a board that is not a list", """{"boards": {"Other": {"score": 3}, "HighScore": [""" + Good + "]}}", [120] },
            { "boards that are not an object", """{"boards": [1, 2]}""", [] },
            { "no boards", """{"version": 1}""", [] },
            { "a root that is a list", "[1, 2, 3]", [] },
            { "a root that is a number", "42", [] },
            { "a root that is a text", "\"HighScore\"", [] },
            { "a root that is null", "null", [] },
            { "an empty file", "", [] },
            { "white space only", "  \n ", [] },
            { "cut after the first entry", whole[..(whole.IndexOf("{\"score\": 80", StringComparison.Ordinal) + 5)], [120] },
            { "cut inside the first entry", whole[..(whole.IndexOf("120", StringComparison.Ordinal) + 2)], [] },
            { "more after the object", Board(Good) + " trailing", [120] },
            { "two objects", Board(Good) + Board("""{"score": 5}"""), [120] },
            { "a zero byte between entries", Board(Good + ",\u0000" + """{"score": 80}"""), [120, 80] },
            { "deep nesting", Board(Good + ", " + new string('[', 500) + new string(']', 500)), [120] },
        };
    }

    /// <summary>
    /// Loads the damaged file twice: the first board must save what it can and move the file aside,
    /// the second must find a sound file in its place.
    /// </summary>
    [Theory, MemberData(nameof(DamagedBoards))]
    public void A_damaged_board_keeps_every_score_it_can_read_and_is_kept_aside(string why, string content, long[] kept)
    {
        using var h = new ServiceHarness();
        Directory.CreateDirectory(h.DataDir);
        string file = Path.Combine(h.DataDir, LocalLeaderboard.FileName);
        // The bytes are held for the comparison with the copy kept aside. GetBytes adds no byte
        // order mark, so the empty row really is a file of length zero.
        byte[] bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(file, bytes);

        var board = new LocalLeaderboard(h.Engine, h.Services.Workers, h.DataDir);
        // The folder is inspected and loaded again below, so the board's pending writing has to be
        // done first.
        board.Flush();

        Assert.Equal(kept, board.Scores("HighScore").Select(e => e.Score));
        // Fails on two copies as well as on none, so one load may not put the same damage aside
        // twice.
        string aside = Assert.Single(Directory.GetFiles(h.DataDir, LocalLeaderboard.FileName + ".corrupt-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Contains(h.Log.Lines, l => l.StartsWith("leaderboard: ") && l.Contains("is damaged") && l.Contains("kept as " + aside));

        // The next launch finds the scores kept, quietly.
        var log = new Log();
        // h.Log already holds the line about the damage, so the second load gets an engine with a
        // log of its own, where any complaint would be its own.
        var next = new LocalLeaderboard(EngineWith(log), h.Services.Workers, h.DataDir);
        Assert.Equal(kept, next.Scores("HighScore").Select(e => e.Score));
        Assert.Empty(log.Lines);
        // Still one copy: the second load found nothing more to put aside.
        Assert.Single(Directory.GetFiles(h.DataDir, LocalLeaderboard.FileName + ".corrupt-*"));
        // The label serves to name the row in the test results; the discard counts as a use of the
        // parameter.
        _ = why;
    }

    private static GameEngine EngineWith(Log log) => new(new EngineOptions { Log = log, AssetsDir = ServiceHarness.AssetsDir });

    [Fact]
    public void A_board_larger_than_its_limit_keeps_the_scores_at_its_start()
    {
        using var h = new ServiceHarness();
        Directory.CreateDirectory(h.DataDir);
        string file = Path.Combine(h.DataDir, LocalLeaderboard.FileName);
        // The note alone is 400 KiB, past the 256 KiB named in the log, so a read that stops at
        // the limit ends inside it. The 90 stands before that point, but its entry is never
        // closed, so 120 alone is kept.
        File.WriteAllText(file, Board(Good + ", " + """{"score": 90, "note": """ + "\"" + new string('x', 400 * 1024) + "\"}"));

        var board = new LocalLeaderboard(h.Engine, h.Services.Workers, h.DataDir);

        Assert.Equal(new long[] { 120 }, board.Scores("HighScore").Select(e => e.Score));
        Assert.Single(Directory.GetFiles(h.DataDir, LocalLeaderboard.FileName + ".corrupt-*"));
        Assert.Contains(h.Log.Lines, l => l.Contains("more than 256 KiB"));
    }

    /// <summary>
    /// These names are matched by the switch in the test below; one without a case there falls to
    /// the default and is set up as the large file.
    /// </summary>
    public static TheoryData<string> NotFiles => new()
    {
        "a named pipe", "a link to a named pipe", "a link to /dev/zero", "a directory", "a socket", "a link to a large file",
    };

    [Theory, MemberData(nameof(NotFiles))]
    public void Something_else_at_the_board_s_place_is_never_opened_and_is_kept_aside(string what)
    {
        using var h = new ServiceHarness();
        // Made for every row but bound in one. Bind creates the socket's entry in the folder, and
        // the socket stays open until the test ends.
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        Directory.CreateDirectory(h.DataDir);
        string file = Path.Combine(h.DataDir, LocalLeaderboard.FileName);
        switch (what)
        {
            case "a named pipe": Run("mkfifo", file); break;
            case "a link to a named pipe": Run("mkfifo", file + ".pipe"); File.CreateSymbolicLink(file, file + ".pipe"); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(file, "/dev/zero"); break;
            case "a directory": Directory.CreateDirectory(Path.Combine(file, "inside")); break;
            case "a socket": socket.Bind(new UnixDomainSocketEndPoint(file)); break;
            // SetLength gives the target a length of 1 GiB (1L << 30) without the test writing
            // that much data.
            default:
                // The link is small; what it leads to is not, and that is what counts.
                using (var big = File.Create(Path.Combine(_dir, "big.json"))) big.SetLength(1L << 30);
                File.CreateSymbolicLink(file, Path.Combine(_dir, "big.json"));
                break;
        }

        // Opening a pipe that has no writer blocks, and /dev/zero has no end, so a board that
        // opened either could hang here.
        var board = WithoutHanging(what, () => new LocalLeaderboard(h.Engine, h.Services.Workers, h.DataDir));

        Assert.Empty(board.Scores("HighScore"));
        // Lists entries of every kind, since in the directory row the thing kept aside is a
        // folder, which GetFiles would leave out.
        Assert.Single(Directory.GetFileSystemEntries(h.DataDir, LocalLeaderboard.FileName + ".corrupt-*"));
        // The cleared place must also be usable: 55 is submitted and flushed, and a second board
        // then has to read it back from the same folder.
        board.Start(false, true, true);
        board.SubmitScore("HighScore", 55, null);
        board.Flush();
        Assert.Equal(new long[] { 55 }, new LocalLeaderboard(h.Engine, h.Services.Workers, h.DataDir).Scores("HighScore").Select(e => e.Score));
    }


    [Theory]
    [InlineData("""{"boards":{"HighScore":[{"score":"77"}]}}""")]
    [InlineData("[]")]
    [InlineData("""{"boards":{"HighScore":[{"score":null}]}}""")]
    [InlineData("""{"boards":{"HighScore":[{"score":true}]}}""")]
    public void The_game_starts_on_a_damaged_board(string content)
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, LocalLeaderboard.FileName), content);
        var (code, stderr) = Program("--headless", "--script", Script("wait 1\nsettle\nwait 1"), "--data-dir", data);
        Assert.True(code == 0, stderr);
        // Shows that the program did read the file and noticed the damage, rather than starting
        // without looking at it.
        Assert.Single(Directory.GetFiles(data, LocalLeaderboard.FileName + ".corrupt-*"));
    }

    /// <summary>
    /// The second value is the reason expected after "cannot be used: "; where it is empty, the
    /// check ends at those words.
    /// </summary>
    public static TheoryData<string, string> BadDataFolders => new()
    {
        { "a file", "it is a file, not a folder" },
        { "a name of 300 letters", "a name in it is longer than the system allows" },
        { "a folder inside a file", "" },
    };

    [Theory, MemberData(nameof(BadDataFolders))]
    public void A_data_folder_that_cannot_be_used_is_a_bad_option_that_says_why(string what, string why)
    {
        // Serves two rows: as the data folder itself, and as the parent of "data", which cannot be
        // made beneath a file. The 300 letters exceed the 255 bytes Linux allows for one name.
        File.WriteAllText(Path.Combine(_dir, "taken"), "");
        string folder = what switch
        {
            "a file" => Path.Combine(_dir, "taken"),
            "a name of 300 letters" => Path.Combine(_dir, new string('d', 300)),
            _ => Path.Combine(_dir, "taken", "data"),
        };
        var (code, stderr) = Program("--headless", "--script", Script("wait 1"), "--data-dir", folder);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.True(stderr.Contains($"--data-dir '{folder}' cannot be used: {why}"), stderr);
        // A folder named on the command line is refused outright; the run must not go on without
        // saving, as it may when the usual folder fails.
        Assert.DoesNotContain("memory only", stderr);
    }

    [Theory]
    [InlineData("a named pipe")]
    [InlineData("a link to /dev/zero")]
    [InlineData("a directory")]
    public void A_font_that_is_not_a_file_is_a_bad_option(string what)
    {
        string font = Path.Combine(_dir, "font.ttf");
        if (what == "a named pipe") Run("mkfifo", font);
        else if (what == "a directory") Directory.CreateDirectory(font);
        else File.CreateSymbolicLink(font, "/dev/zero");
        var (code, stderr) = Program("--script", Script("wait 1"), "--font", font, "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("not a regular file", stderr);
    }

    [Fact]
    public void Where_the_usual_data_folder_cannot_be_made_the_game_plays_and_the_home_screen_says_progress_is_not_saved()
    {
        string dump = Path.Combine(_dir, "home.json");
        // The variable belongs to the whole test process, so it is put back in the finally; a null
        // here removes it again.
        string? before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // Nothing can be made under /proc, not even by root.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/proc/zorbly-" + Guid.NewGuid().ToString("N"));
        try
        {
            // No --data-dir is passed, so the program turns to its usual folder under
            // XDG_DATA_HOME. The tap starts play and Escape leads back, which makes the second
            // dump one of a later home visit in the same run.
            var (code, stderr) = Program("--headless", "--script", Script($"""
                wait 1
                settle
                dump {dump}
                click extraGiftPanel/0/3
                wait 1
                tap 270 600
                wait 1.5
                key Escape down
                frames 2
                key Escape up
                wait 1
                dump {dump}.2
                """));
            Assert.True(code == 0, stderr);
            Assert.Contains("progress is not saved this run", stderr);
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", before); }

        using var first = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.True(NoticeCard(first.RootElement).GetProperty("active").GetBoolean());
        Assert.Contains(first.RootElement.GetProperty("log").EnumerateArray(), l => l.GetString()!.StartsWith("home: told the player that progress is not being saved"));
        // Once a run: the next visit of the home screen is quiet.
        using var second = JsonDocument.Parse(File.ReadAllText(dump + ".2"));
        // Three scenes prove that the player left home and came back; without this, a hidden card
        // could just be the first visit's, already closed.
        Assert.Equal(3, second.RootElement.GetProperty("scenes").GetArrayLength());
        Assert.False(NoticeCard(second.RootElement).GetProperty("active").GetBoolean());
    }

    /// <summary>
    /// Returns the notice's first child, whose "active" tells whether the card shows. A missing
    /// notice throws, so it cannot pass for a hidden one.
    /// </summary>
    private static JsonElement NoticeCard(JsonElement dump)
    {
        foreach (var o in dump.GetProperty("objects").EnumerateArray())
            if (o.GetProperty("name").GetString() == Game.Scenes.NoticeSceneParts.ObjectName)
                return o.GetProperty("children")[0];
        throw new Xunit.Sdk.XunitException("no notice in the home scene");
    }

    [Fact]
    public void The_crash_reporter_is_up_before_the_first_frame()
    {
        using var h = new ServiceHarness();
        // No frame yet: the services library has not been started by the game.
        Assert.True(h.Services.Reporter.IsStarted);
        h.Services.Workers.Run(() => throw new InvalidOperationException("a fault while starting"));
        // The fault is thrown on a worker, so the report may not exist until the work is idle;
        // after five seconds WaitIdle gives false and the test fails.
        Assert.True(h.Engine.ServiceWork.WaitIdle(TimeSpan.FromSeconds(5)));
        string report = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(h.DataDir, CrashReporter.FolderName), "crash-*.txt")));
        Assert.Contains("a fault while starting", report);
    }

    [Theory]
    [InlineData("a file")]
    [InlineData("a named pipe")]
    [InlineData("a link to /dev/zero")]
    public void Something_else_where_the_reports_go_is_kept_aside_and_the_report_written(string what)
    {
        using var h = new ServiceHarness();
        Directory.CreateDirectory(h.DataDir);
        // The reporter is already started but must not have made its folder yet: each of the three
        // ways below to occupy this path fails if a directory is there.
        string folder = Path.Combine(h.DataDir, CrashReporter.FolderName);
        if (what == "a file") File.WriteAllText(folder, "not a folder");
        else if (what == "a named pipe") Run("mkfifo", folder);
        else File.CreateSymbolicLink(folder, "/dev/zero");

        h.Services.Workers.Run(() => throw new InvalidOperationException("a fault to report"));
        Assert.True(h.Engine.ServiceWork.WaitIdle(TimeSpan.FromSeconds(5)));

        // Finding the report under the same path shows that a real folder has taken the place of
        // what stood there.
        Assert.Contains("a fault to report", File.ReadAllText(Assert.Single(Directory.GetFiles(folder, "crash-*.txt"))));
        Assert.Single(Directory.GetFileSystemEntries(h.DataDir, CrashReporter.FolderName + ".corrupt-*"));
        Assert.Contains(h.Log.Lines, l => l.StartsWith("crash reporter: found ") && l.Contains("instead of a folder"));
    }

    // A watchdog, not a measurement: a read that hangs fails its test rather than the whole run.
    private static T WithoutHanging<T>(string what, Func<T> work)
    {
        var task = System.Threading.Tasks.Task.Run(work);
        // Wait rethrows what the work threw, so a failing load fails the test too. On a timeout
        // the task is not cancelled: its thread stays stuck in the background while the other
        // tests go on.
        Assert.True(task.Wait(TimeSpan.FromSeconds(30)), what + ": never returned");
        return task.Result;
    }

    private static void Run(string program, params string[] args)
    {
        // The arguments go to the program one by one with no shell between, so a path with spaces
        // needs no quoting.
        using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true })!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
    }
}
