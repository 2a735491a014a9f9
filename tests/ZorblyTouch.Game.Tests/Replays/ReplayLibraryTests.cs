/*
 * Checks how the replay library treats the files in a temporary data folder: which it accepts,
 * which it moves aside, which run stays the best of its course and how long daily runs last. Each
 * test starts a game harness whose preference file lies in that folder, takes the library from the
 * harness's engine, and compares its answers with what is on disk. Made builds small synthetic
 * replays, so no run has to be played first. In the test of unusable files, one harness makes the
 * bytes and is disposed before a second one meets them as files.
 */
using System.Diagnostics;
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Replays;

/// <summary>The best runs kept in the data folder's replays/, and what becomes of files that cannot be used.</summary>
public sealed class ReplayLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the GUID gives each case a
    /// folder of its own and cases cannot see one another's replays.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zorbly-replays-" + Guid.NewGuid().ToString("N"));
    private string Folder => Path.Combine(_dir, ReplayLibrary.FolderName);

    /// <summary>
    /// The replay folder is made up front because the first test writes files into it before the
    /// game that reads them has started.
    /// </summary>
    public ReplayLibraryTests() => Directory.CreateDirectory(Path.Combine(_dir, ReplayLibrary.FolderName));

    public void Dispose()
    {
        // A folder that cannot be deleted for an I/O reason is left in the temp directory rather
        // than failing a test that has already passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The preference file's place in _dir is what ties the harness to this test's replays. The
    /// prepare action runs after ReplayRig.Player, so it can override what that sets.
    /// </summary>
    private GameHarness Game(Action<PreferenceStore>? prepare = null, string scene = GameSetup.HomeScene) =>
        new(scene, p => { ReplayRig.Player(p); prepare?.Invoke(p); }, prefs: new PreferenceStore(Path.Combine(_dir, DataPaths.PrefsFileName), new Log()));

    /// <summary>A replay of a course as this game would record it (its finger is a few still frames).</summary>
    internal static Replay Made(GameEngine engine, RunCourse course, int level = 0, int day = 0, RunEnd end = RunEnd.Obstacle,
        int score = 100, int stars = 0, float progress = 0.5f, int endFrame = 30, string? version = null)
    {
        // The pointer stays at one spot and is pressed for samples 0 to 29, then up for 30 to 39.
        // That matches the defaults below: the run ends at frame 30 of 40. The stamp and, unless a
        // version is passed, the game version come from the given engine, so the replay counts as
        // that game's own.
        var tape = new FingerTape(256);
        tape.Begin(Vector2.Zero);
        for (int i = 0; i < 40; i++) tape.Add(new InputSnapshot { pointer = new Vector2(270, 260), pressed = i < 30 });
        tape.Finish();
        var start = new RunStartInfo
        {
            Course = course, Level = level, Day = day, Seed = 1, GameVersion = version ?? engine.Device.AppVersion,
            CourseStamp = ReplayLibrary.For(engine).StampOf(course, level), StartedAt = new DateTime(2026, 12, 22, 12, 0, 0),
        };
        return new Replay(start, end, score, stars, progress, endFrame, 40, tape.ToArray()) { StopFrame = 40 };
    }

    /// <summary>
    /// The key is the library's name for a course, such as "endless", "level-3" or
    /// "daily-2026-12-22". The tests plant files under these names, so they must match what the
    /// library looks for.
    /// </summary>
    private string File(string key) => Path.Combine(Folder, "best-" + key + Replay.Extension);

    private static void Run(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true })!;
        p.WaitForExit();
        // A failed helper program stops the test here with its own error text, instead of letting
        // a later assertion fail for want of the file.
        Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
    }

    [Fact]
    public void Damaged_and_foreign_replay_files_are_set_aside_with_a_log_line_and_nothing_else_is_lost()
    {
        byte[] good, level9, older;
        using (var maker = Game())
        {
            // Three valid encodings serve as raw material: one to be accepted, one of level 9 to
            // be cut short or put under other levels' names, and one whose version differs from
            // the game's.
            good = Made(maker.Engine, RunCourse.Endless, score: 321).Encode();
            level9 = Made(maker.Engine, RunCourse.Level, level: 9, end: RunEnd.Finish, progress: 1f).Encode();
            older = Made(maker.Engine, RunCourse.Daily, day: 20261222, version: "0.9").Encode();
        }
        System.IO.File.WriteAllBytes(File("endless"), good);
        System.IO.File.WriteAllText(File("level-3"), "hello");                            // not a replay
        System.IO.File.WriteAllBytes(File("level-4"), level9[..(level9.Length / 2)]);     // cut short
        Run("mkfifo", File("level-5"));                                                   // a pipe: never opened
        System.IO.File.WriteAllBytes(Path.Combine(_dir, "elsewhere"), level9);
        System.IO.File.CreateSymbolicLink(File("level-6"), "/dev/zero");                 // a link to a device: never opened
        System.IO.File.CreateSymbolicLink(File("level-2"), Path.Combine(_dir, "elsewhere")); // a link to another level's run
        System.IO.File.WriteAllBytes(File("level-7"), new byte[Replay.MaxFileBytes + 1]); // too big
        System.IO.File.WriteAllBytes(File("level-8"), level9);                            // another level's run
        System.IO.File.WriteAllBytes(File("daily-2026-12-22"), older);                    // another version's
        System.IO.File.WriteAllText(Path.Combine(Folder, "notes.txt"), "mine");            // not the game's

        using var h = Game();
        var library = ReplayLibrary.For(h.Engine);
        // The sound file among the bad ones must still load, with the score of 321 it was made
        // with.
        Assert.Equal(321, library.BestEndless!.Replay.Score);
        foreach (var (key, said) in new[]
        {
            ("level-3", "not a Zorbly Touch replay"), ("level-4", "damaged"), ("level-5", "named pipe"),
            ("level-6", "a link to /dev/zero, a character device"), ("level-7", "more than"), ("level-8", "another course (level-9)"),
            ("level-2", "another course (level-9)"),
        })
        {
            Assert.Null(library.Best(key));
            // The log line has to name the full path, give the reason and say that the file was
            // moved, all in one entry; three separate lines would not satisfy the predicate.
            Assert.Contains(h.Log.Lines, l => l.StartsWith("replay: " + File(key) + " could not be used (") && l.Contains(said) && l.Contains("moved aside"));
            Assert.False(System.IO.File.Exists(File(key)) || Directory.Exists(File(key)), key);
            // Exactly one entry must carry the old name plus a ".corrupt-" suffix, so the file was
            // renamed within the folder and not deleted. File system entries are listed because
            // pipes and links are among them.
            Assert.Single(Directory.GetFileSystemEntries(Folder, Path.GetFileName(File(key)) + ".corrupt-*"));
        }
        // Another version's run stays on disk, is not offered, and gives way to the next best.
        Assert.False(library.BestDaily(20261222)!.Playable);
        Assert.Contains(h.Log.Lines, l => l.Contains("recorded by version 0.9 of the game; this is version 1.0"));
        Assert.True(System.IO.File.Exists(File("daily-2026-12-22")));
        Assert.True(System.IO.File.Exists(Path.Combine(Folder, "notes.txt")));
        // A link is moved aside itself: what it led to is untouched.
        Assert.Equal(level9, System.IO.File.ReadAllBytes(Path.Combine(_dir, "elsewhere")));
        // The game goes on: level select opens with no control on the levels whose files were bad.
        h.Wait(1f);
        h.Click(h.Engine.Find("levelButton")!);
        h.Frames(2);
        var grid = h.Path("Levels/0/0");
        // Levels count from 1 and children from 0, so level 2 is child 1. Levels 2 to 8 are the
        // ones whose files were planted as bad.
        for (int level = 2; level <= 8; level++) Assert.DoesNotContain(grid.GetChild(level - 1).children, c => c.name == "Replay");
        // ReplayRig.Player set this to 20, so an unchanged value shows that the bad files cost the
        // player no progress.
        Assert.Equal(20, h.Prefs.GetInt("TotalUnlockLevel", 0));
    }

    /// <summary>
    /// One side of a contest. Bar is passed to Made as the progress and Frame as the end frame.
    /// </summary>
    public sealed record Try(RunEnd End, int Score, int Stars, float Bar, int Frame);

    /// <summary>
    /// The rows fix the order of comparison. Endless and daily runs go by score alone here: 300
    /// against 300 keeps the older even with 9 stars to 0. For levels a finish comes first, then
    /// stars, then the earlier end: with 2 stars each, frame 20 replaces frame 30 but frame 31 does
    /// not.
    /// </summary>
    public static TheoryData<RunCourse, Try, Try, bool> Contests => new()
    {
        // course, the kept run, the new run, kept after?
        { RunCourse.Endless, new(RunEnd.Obstacle, 300, 0, 0f, 30), new(RunEnd.Released, 301, 0, 0f, 30), true },
        { RunCourse.Endless, new(RunEnd.Obstacle, 300, 0, 0f, 30), new(RunEnd.Obstacle, 300, 9, 0f, 30), false },   // a tie keeps the older
        { RunCourse.Endless, new(RunEnd.Obstacle, 300, 0, 0f, 30), new(RunEnd.BackKey, 900, 0, 0f, 30), false },    // thrown away
        { RunCourse.Level, new(RunEnd.Obstacle, 0, 3, 0.9f, 30), new(RunEnd.Finish, 0, 0, 1f, 39), true },          // a finish beats any fall
        { RunCourse.Level, new(RunEnd.Finish, 0, 2, 1f, 30), new(RunEnd.Finish, 0, 3, 1f, 39), true },              // more stars
        { RunCourse.Level, new(RunEnd.Finish, 0, 2, 1f, 30), new(RunEnd.Finish, 0, 2, 1f, 20), true },              // then earlier
        { RunCourse.Level, new(RunEnd.Finish, 0, 2, 1f, 30), new(RunEnd.Finish, 0, 2, 1f, 31), false },
        { RunCourse.Level, new(RunEnd.Obstacle, 0, 0, 0.5f, 30), new(RunEnd.Released, 0, 0, 0.6f, 30), true },      // further up the bar
        { RunCourse.Daily, new(RunEnd.Obstacle, 200, 0, 0f, 30), new(RunEnd.Obstacle, 150, 0, 0f, 30), false },
    };

    [Theory, MemberData(nameof(Contests))]
    public void A_run_is_kept_when_it_beats_the_best_of_its_course_and_written_whole(RunCourse course, Try old, Try challenge, bool replaced)
    {
        using var h = Game();
        var library = ReplayLibrary.For(h.Engine);
        // Only the number that belongs to the course is set. The daily case uses the device's own
        // day, which keeps the run inside the thirty days the library holds.
        int level = course == RunCourse.Level ? 5 : 0, day = course == RunCourse.Daily ? DailyCourse.DayOf(h.Engine.Device.Now) : 0;
        var kept = Made(h.Engine, course, level, day, old.End, old.Score, old.Stars, old.Bar, old.Frame);
        var challenger = Made(h.Engine, course, level, day, challenge.End, challenge.Score, challenge.Stars, challenge.Bar, challenge.Frame);
        library.Commit(kept);
        library.Commit(challenger);
        // The last run is the newest committed one, even when it loses the contest or was ended
        // with the back key.
        Assert.Same(challenger, library.LastRun);
        var best = library.Best(ReplayLibrary.KeyOf(course, level, day))!;
        // Identity is checked, not equality, so an equal copy of the wrong run could not pass in
        // the tie.
        Assert.Same(replaced ? challenger : kept, best.Replay);
        // What is on disk is the same run, read back whole by the next game.
        var onDisk = Replay.Decode(System.IO.File.ReadAllBytes(best.File));
        Assert.Equal(best.Replay.Encode(), onDisk.Encode());
        // A leftover dot-named .tmp file would mean that a write was not carried through to its
        // final name.
        Assert.Empty(Directory.GetFiles(Folder, ".*.tmp"));
    }

    [Fact]
    public void The_days_courses_are_kept_for_thirty_days()
    {
        using var h = Game();
        var library = ReplayLibrary.For(h.Engine);
        var today = h.Engine.Device.Now.Date;
        // Today counts as the first of the thirty days, so 0 and 29 days ago stay while 30 and 45
        // go. The older runs are committed last, which shows that even a run just handed in is
        // dropped when its day is too old.
        foreach (int ago in new[] { 0, 29, 30, 45 })
            library.Commit(Made(h.Engine, RunCourse.Daily, day: DailyCourse.DayOf(today.AddDays(-ago))));
        // Directory listings have no promised order. Sorting by name also sorts by date, because
        // the names hold year, month and day in that order, so the run of 29 days ago comes first.
        var kept = Directory.GetFiles(Folder, "best-daily-*").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[]
        {
            "best-daily-" + today.AddDays(-29).ToString("yyyy-MM-dd") + Replay.Extension,
            "best-daily-" + today.ToString("yyyy-MM-dd") + Replay.Extension,
        }, kept);
        Assert.Null(library.BestDaily(DailyCourse.DayOf(today.AddDays(-30))));
    }
}
