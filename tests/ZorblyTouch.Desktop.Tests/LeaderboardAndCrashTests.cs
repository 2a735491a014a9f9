/*
 * Checks the local leaderboard and the crash reporter on a data folder belonging to each harness.
 * Scores go through SubmitScore, are recorded on the device, and are kept in a file once the board
 * has been started; a new board on the same folder reads them back. A failure on a worker or in a
 * component's frame ends as a crash file with the home folder and user names scrubbed out. The
 * reporter comes up only after the first frame and a settle, so the crash tests run both before
 * they break anything.
 */
using ZorblyTouch.Desktop.Services;
using ZorblyTouch.Engine;
using ZorblyTouch.Game;
using Task = System.Threading.Tasks.Task;

namespace ZorblyTouch.Desktop.Tests;

public class LeaderboardAndCrashTests
{
    private static LocalLeaderboard Board(ServiceHarness h) => h.Services.Leaderboard;

    [Fact]
    public void The_leaderboard_keeps_the_ten_best_scores_highest_first_and_writes_them_whole()
    {
        using var h = new ServiceHarness();
        h.Open();
        var board = Board(h);
        board.Start(false, true, true);
        // Fourteen scores go in, with 50 among them twice. It is kept once, which leaves thirteen
        // different values, and the lowest three, 2, 1 and 0, fall off the board of ten.
        foreach (long s in new long[] { 0, 50, 900, 50, 10, 300, 1, 2, 3, 4, 5, 6, 7, 1000 })
            board.SubmitScore("HighScore", s, null);
        // Writing happens apart from submitting, so the file has to be flushed before the second
        // board below reads it.
        board.Flush();
        Assert.Equal(new long[] { 1000, 900, 300, 50, 10, 7, 6, 5, 4, 3 }, board.Scores("HighScore").Select(e => e.Score));
        // The device record counts each submission, including the repeated score and those too low
        // for the board.
        Assert.Equal(14, h.Engine.Device.Leaderboard.Count);

        string file = Path.Combine(h.DataDir, LocalLeaderboard.FileName);
        // The pattern would also match a leftover temporary or set-aside file, so exactly one name
        // means that the write left nothing beside it.
        Assert.Equal(new[] { LocalLeaderboard.FileName }, Directory.GetFiles(h.DataDir, "*leaderboard*").Select(Path.GetFileName));
        var again = new LocalLeaderboard(h.Engine, h.Services.Workers, h.DataDir);
        Assert.Equal(board.Scores("HighScore"), again.Scores("HighScore"));
        Assert.True(File.Exists(file));
    }

    [Fact]
    public void A_score_sent_before_sign_in_is_recorded_but_not_kept()
    {
        using var h = new ServiceHarness();
        h.Open();
        var board = Board(h);
        // Starts as null so that the assertion also fails if the callback has not run by the time
        // SubmitScore returns.
        bool? taken = null;
        board.SubmitScore("HighScore", 77, ok => taken = ok);
        Assert.False(taken);
        Assert.Empty(board.Scores("HighScore"));
        // The refused score still appears in the device record, which shows that recording does
        // not depend on sign-in.
        Assert.Equal(77, Assert.Single(h.Engine.Device.Leaderboard).Value);
    }

    [Fact]
    public void A_damaged_leaderboard_file_is_kept_aside_and_the_board_starts_empty()
    {
        using var h = new ServiceHarness();
        Directory.CreateDirectory(h.DataDir);
        File.WriteAllText(Path.Combine(h.DataDir, LocalLeaderboard.FileName), "{ \"boards\": [ oops");
        // The constructor reads the file, so the damage is met here: the bad file is kept under a
        // ".corrupt-" name, the log says so, and the board is empty and not an exception.
        var board = new LocalLeaderboard(h.Engine, h.Services.Workers, h.DataDir);
        Assert.Empty(board.Scores("HighScore"));
        Assert.Single(Directory.GetFiles(h.DataDir, LocalLeaderboard.FileName + ".corrupt-*"));
        Assert.Contains(h.Log.Lines, l => l.StartsWith("leaderboard: ") && l.Contains("kept as"));
    }

    [Fact]
    public void The_home_screen_signs_the_local_player_in_submits_the_best_score_and_the_button_shows_the_overlay()
    {
        // A best score stored before launch is what the home screen has to submit by itself; the
        // script never plays a level.
        using var h = new ServiceHarness(prefs: p => p.SetInt("bestScore", 321));
        var d = h.Run("""
            frames 1
            settle
            wait 1
            click LeaderboardBtn
            frames 1
            dump
            click Leaderboard/Close
            frames 1
            dump
            """);
        var submitted = Assert.Single(d[0].GetProperty("device").GetProperty("leaderboard").EnumerateArray());
        Assert.Equal(("HighScore", 321L), (submitted.GetProperty("board").GetString(), submitted.GetProperty("value").GetInt64()));
        Assert.Equal("Leaderboard", ServiceHarness.LastObject(d[0]).GetProperty("name").GetString());
        // The score is on the board as well as in the device record, so the player was signed in
        // before it was submitted.
        Assert.Equal(new long[] { 321 }, Board(h).Scores("HighScore").Select(e => e.Score));
        Assert.NotNull(ServiceHarness.Find(d[0], "Row"));
        Assert.NotEqual("Leaderboard", ServiceHarness.LastObject(d[1]).GetProperty("name").GetString());
    }

    [Fact]
    public void A_crash_on_a_worker_thread_is_written_as_a_report_and_the_next_launch_says_one_is_waiting()
    {
        using var h = new ServiceHarness();
        h.Open();
        h.Frames(1);
        h.Settle();   // the first frame's dependency check brings the reporter up
        Assert.True(h.Services.Reporter.IsStarted);

        // The trailing slash is trimmed so that a path can be joined on and searched for below. A
        // home of "/" becomes empty, which the length check further down turns into a clear
        // failure.
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile).TrimEnd('/');
        string file = Path.Combine(home, ".local", "share", "zorbly-touch", "leaderboard.json");
        // The exception leaves through the task handed to Workers.Run, off the main loop, which is
        // why the report has to name the thread as "worker".
        h.Services.Workers.Run(() => Task.Run(() => ThrowOnAWorker(file)));
        // Reading the folder before the service work is idle could miss the report, or find it
        // half written.
        Assert.True(h.Engine.ServiceWork.WaitIdle(TimeSpan.FromSeconds(5)));

        string folder = Path.Combine(h.DataDir, CrashReporter.FolderName);
        // Assert.Single returns the one path it found, so a second report for the same crash would
        // fail here.
        string report = File.ReadAllText(Assert.Single(Directory.GetFiles(folder, "crash-*.txt")));
        Assert.Contains("time: ", report);
        Assert.Contains("version: 1.0", report);
        Assert.Contains("system: ", report);
        Assert.Contains("thread: worker", report);
        Assert.Contains(nameof(ThrowOnAWorker), report);
        // The message named a file in the home folder: the report names it from "~" on.
        Assert.Contains("the worker broke on ~/.local/share/zorbly-touch/leaderboard.json", report);
        Assert.True(home.Length > 1, "the tests need a home folder");
        Assert.DoesNotContain(home + "/", report);
        Assert.DoesNotContain(Environment.UserName + "/", report);

        var nextLaunch = new Log();
        // A new reporter on the same folder plays the next launch; it is not started, since
        // finding waiting reports needs just the folder.
        new CrashReporter(folder, "1.0", nextLaunch).LogWaitingReports();
        Assert.Contains(nextLaunch.Lines, l => l.StartsWith("crash reporter: 1 crash report is waiting in " + folder));
    }

    private static void ThrowOnAWorker(string file) => throw new InvalidOperationException("the worker broke on " + file);

    /// <summary>
    /// The rows fix where a match may end. The home folder becomes "~" only as a whole path part,
    /// so /home/anna survives a home of /home/ann. A name is matched whatever its case and between
    /// characters that are not letters, an underscore included, so cache_ann changes and annual
    /// does not.
    /// </summary>
    public static TheoryData<string, string[], string, string> Scrubs => new()
    {
        // home folder, names, text, what is left
        { "/home/ann/", ["ann"], "at Game.Load() in /home/ann/src/Game.cs:line 5", "at Game.Load() in ~/src/Game.cs:line 5" },
        { "/home/ann//", ["ann"], "could not read '/home/ann'", "could not read '~'" },
        { "/home/ann", ["ann"], "/home/ann/.local/share and /home/ann", "~/.local/share and ~" },
        { "/home/ann", ["ann"], "/home/anna/notes", "/home/anna/notes" },
        { "/home/ann", ["ann"], "/tmp/ann-cache/x.json", "/tmp/<user>-cache/x.json" },
        { "/home/ann", ["ann"], "/tmp/cache_ann/x", "/tmp/cache_<user>/x" },
        { "/home/ann", ["ann"], "/tmp/ANN.d/x and C:\\Temp\\ann\\y", "/tmp/<user>.d/x and C:\\Temp\\<user>\\y" },
        { "/home/ann", ["ann"], "ann could not open it", "<user> could not open it" },
        { "/home/ann", ["ann"], "an annual report of annie", "an annual report of annie" },
        // A two-letter name is taken out of paths only, never out of the words of a stack trace.
        { "/home/at", ["at"], "   at Game.Run() in /srv/at/Game.cs and /srv/at-x", "   at Game.Run() in /srv/<user>/Game.cs and /srv/<user>-x" },
        { "/home/al", ["al"], "at /usr/local/lib/al.so", "at /usr/local/lib/<user>.so" },
        // A user under another account's home (sudo, a container): both are taken out.
        { "/root", ["root", "ann"], "/root/x /home/ann/y", "~/x /home/<user>/y" },
        { "C:\\Users\\Ann\\", ["Ann"], "in C:\\Users\\Ann\\AppData\\x.cs", "in ~\\AppData\\x.cs" },
        // A home at the root of the disk is everybody's: nothing is taken out for it.
        { "/", [], "/tmp/x", "/tmp/x" },
        { "", ["a"], "/a/b", "/a/b" },
    };

    [Theory, MemberData(nameof(Scrubs))]
    public void Reports_leave_out_the_home_folder_and_the_user_s_names(string home, string[] names, string text, string scrubbed)
    {
        Assert.Equal(scrubbed, CrashReporter.Scrub(text, home, names));
    }

    private sealed class Broken : Component
    {
        /// <summary>
        /// Throws on each frame it is given, so the report count below depends on the engine and
        /// not on this component.
        /// </summary>
        protected override void OnFrame() => throw new InvalidOperationException("a frame broke");
    }

    [Fact]
    public void A_component_that_fails_on_the_main_loop_is_reported_once()
    {
        using var h = new ServiceHarness();
        h.Open();
        h.Frames(1);
        h.Settle();
        h.Engine.ActiveScene!.CreateObject("Broken").AddComponent<Broken>();
        // Three frames give the failure the chance to repeat; one report must come of it, naming
        // the component and the callback that failed.
        h.Frames(3);
        string folder = Path.Combine(h.DataDir, CrashReporter.FolderName);
        string report = File.ReadAllText(Assert.Single(Directory.GetFiles(folder, "crash-*.txt")));
        Assert.Contains("thread: main loop (Broken in OnFrame)", report);
        Assert.Contains("a frame broke", report);
    }
}
