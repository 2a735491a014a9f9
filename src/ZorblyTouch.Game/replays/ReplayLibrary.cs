using System.Globalization;
using ZorblyTouch.Engine;
using ZorblyTouch.Game.Scenes;

namespace ZorblyTouch.Game;

/// <summary>Where a watched replay was chosen, so that leaving it goes back there.</summary>
public enum WatchOrigin
{
    /// <summary>Level select, or anywhere the home screen brings back by itself.</summary>
    Home,
    /// <summary>The leaderboard, which opens again on the home screen.</summary>
    Leaderboard,
    /// <summary>The command line.</summary>
    CommandLine,
}

/// <summary>
/// The runs kept by one game: the best run of each level, the best endless run and the best run of
/// each day's course for the last 30 days, in the data folder's <c>replays/</c> (each written whole
/// beside the old file and renamed over it); the last run of the session in memory; and the buffer
/// every run is recorded into, made once. A file that cannot be read is moved aside with a log line
/// and the game carries on without it.
/// </summary>
public sealed class ReplayLibrary
{
    public const string FolderName = "replays";

    /// <summary>Days of the daily course whose best runs are kept, today included.</summary>
    public const int DailyDaysKept = 30;

    /// <summary>The recording buffer: half an hour of the busiest finger, hours of a calm one.</summary>
    public const int TapeCapacity = 512 * 1024;

    /// <summary>The name of the last run's replay when saved beside the shared picture.</summary>
    public const string SharedFileName = "sharedreplay" + Replay.Extension;

    private const string BestPrefix = "best-";

    private readonly GameEngine _engine;
    private readonly Dictionary<string, Kept> _best = new(StringComparer.Ordinal);
    private readonly Dictionary<int, ulong> _stamps = new();
    private readonly object _writeGate = new();
    private System.Threading.Tasks.Task _writing = System.Threading.Tasks.Task.CompletedTask;
    private FingerTape? _tape;
    private bool _loaded;

    private ReplayLibrary(GameEngine engine, string? folder)
    {
        _engine = engine;
        Folder = folder;
    }

    /// <summary>A best run as kept: the replay, and whether this game can play it.</summary>
    public sealed record Kept(Replay Replay, bool Playable, string File);

    /// <summary>The library of an engine's game; made at first use, beside the store's file (in memory for a store without one).</summary>
    public static ReplayLibrary For(GameEngine engine)
    {
        var library = engine.Services.Get<ReplayLibrary>();
        if (library != null) return library;
        var store = engine.Prefs.FilePath;
        string? folder = store == null ? null : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(store))!, FolderName);
        library = new ReplayLibrary(engine, folder);
        engine.Services.Set(library);
        return library;
    }

    /// <summary>The folder of the replay files; null when the game keeps them in memory only.</summary>
    public string? Folder { get; }

    /// <summary>Write the files on a worker, so a slow disk never stalls the change of scene (the hosts set it).</summary>
    public bool WriteInBackground { get; set; }

    /// <summary>The last run of this session that came to an end, whatever its course.</summary>
    public Replay? LastRun { get; private set; }

    /// <summary>The run under way: recorded, or played back (<see cref="Watching"/>).</summary>
    public RunStartInfo? Current { get; internal set; }

    /// <summary>The replay being played back, or null while a run is played for real.</summary>
    public Replay? Watching { get; internal set; }

    /// <summary>Where the last replay watched was chosen; the home screen goes back there once.</summary>
    public WatchOrigin ReturnTo { get; internal set; }

    /// <summary>The buffer each run is recorded into.</summary>
    internal FingerTape Tape => _tape ??= new FingerTape(TapeCapacity);

    // What the next run scene is to be.
    internal (Replay Replay, WatchOrigin Origin)? PendingWatch;
    internal int PendingDay;
    // What a replay being watched took over from the session.
    internal RunStart.SessionState? Session;

    /// <summary>
    /// Starts watching a replay: its scene loads after this frame and plays the recorded finger.
    /// False, with <paramref name="why"/> for the player, when this game cannot play it as it was.
    /// </summary>
    public bool Watch(Replay replay, WatchOrigin origin, out string? why)
    {
        if (!PrepareWatch(replay, origin, out why)) return false;
        _engine.LoadScene(replay.Start.SceneName);
        return true;
    }

    /// <summary>As <see cref="Watch"/>, for a host that loads the replay's scene itself (<see cref="RunStartInfo.SceneName"/>).</summary>
    public bool PrepareWatch(Replay replay, WatchOrigin origin, out string? why)
    {
        if (!IsPlayable(replay, out why))
        {
            _engine.Log.Write("replay: not played back: " + why);
            return false;
        }
        PendingWatch = (replay, origin);
        return true;
    }

    // ---------------------------------------------------------------- the best runs

    /// <summary>The kept best run under a key ("endless", "level-7", "daily-2026-12-22"), or null.</summary>
    public Kept? Best(string key)
    {
        EnsureLoaded();
        return _best.TryGetValue(key, out var k) ? k : null;
    }

    public Kept? BestEndless => Best(KeyOf(RunCourse.Endless, 0, 0));
    public Kept? BestLevel(int level) => Best(KeyOf(RunCourse.Level, level, 0));
    public Kept? BestDaily(int day) => Best(KeyOf(RunCourse.Daily, 0, day));

    /// <summary>Every kept best run.</summary>
    public IReadOnlyCollection<Kept> All
    {
        get
        {
            EnsureLoaded();
            return _best.Values;
        }
    }

    /// <summary>The key of a course's best run.</summary>
    public static string KeyOf(RunCourse course, int level, int day) => course switch
    {
        RunCourse.Level => "level-" + level.ToString(CultureInfo.InvariantCulture),
        RunCourse.Daily => "daily-" + DailyCourse.IsoDate(day),
        _ => "endless",
    };

    public static string KeyOf(RunStartInfo s) => KeyOf(s.Course, s.Level, s.Day);

    /// <summary>A run that can be a best: it came to a proper end, and got somewhere.</summary>
    public static bool CanBeBest(Replay r) => r.Course == RunCourse.Level
        ? r.End is RunEnd.Finish or RunEnd.Obstacle or RunEnd.Released && (r.End == RunEnd.Finish || r.Progress > 0f)
        : r.End is RunEnd.Obstacle or RunEnd.Released && r.Score > 0;

    /// <summary>
    /// Whether <paramref name="a"/> beats <paramref name="b"/> on the same course: the higher score;
    /// in a level a finish before any other, then more stars, then the earlier finish, and short of
    /// the finish the longer way up the bar. A tie keeps the older run.
    /// </summary>
    public static bool Beats(Replay a, Replay b)
    {
        if (a.Course != RunCourse.Level) return a.Score > b.Score;
        bool fa = a.End == RunEnd.Finish, fb = b.End == RunEnd.Finish;
        if (fa != fb) return fa;
        if (fa) return a.Stars > b.Stars || (a.Stars == b.Stars && a.EndFrame < b.EndFrame);
        return a.Progress > b.Progress || (a.Progress == b.Progress && a.Stars > b.Stars);
    }

    /// <summary>
    /// A run has ended and its scene is being left: it becomes the last run and, when it beats the
    /// kept best of its course (or there is none this game can play), the new best, written at once.
    /// </summary>
    public void Commit(Replay run)
    {
        // Read back once, so that only a tape that plays is ever kept.
        try { _ = run.Decoded; }
        catch (InvalidDataException e)
        {
            _engine.Log.Write("replay: the run's recording does not read back (" + e.Message + "); it is not kept");
            return;
        }
        LastRun = run;
        if (!CanBeBest(run)) return;
        EnsureLoaded();
        string key = KeyOf(run.Start);
        if (_best.TryGetValue(key, out var old) && old.Playable && !Beats(run, old.Replay)) return;
        string file = FileOf(key);
        _best[key] = new Kept(run, true, file);
        _engine.Log.Write($"replay: the best run of {Describe(run)} kept ({run.Outcome})");
        if (Folder != null) Write(file, run.Encode());
        if (run.Course == RunCourse.Daily) PruneDays();
    }

    private static string Describe(Replay r) => r.Course switch
    {
        RunCourse.Level => "level " + r.Start.Level.ToString(CultureInfo.InvariantCulture),
        RunCourse.Daily => "the course of " + DailyCourse.IsoDate(r.Start.Day),
        _ => "the endless course",
    };

    private string FileOf(string key) => Folder == null ? "" : Path.Combine(Folder, BestPrefix + key + Replay.Extension);

    /// <summary>Writes the last run's replay to <paramref name="path"/>; false with <paramref name="why"/> when there is none or it cannot be written.</summary>
    public bool SaveLastRun(string path, out string? why)
    {
        why = null;
        if (LastRun == null)
        {
            why = "no run has been played yet";
            return false;
        }
        try
        {
            AtomicFile.Write(path, LastRun.Encode());
            _engine.Log.Write("replay: the last run saved as " + path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            _engine.Log.Write($"replay: could not save the last run as {path} ({e.Message})");
            return false;
        }
    }

    /// <summary>Waits (a little) for files still being written, so that quitting does not cut them off.</summary>
    public void Flush()
    {
        System.Threading.Tasks.Task writing;
        lock (_writeGate) writing = _writing;
        try { writing.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
    }

    private void Write(string file, byte[] bytes)
    {
        if (!WriteInBackground)
        {
            WriteNow(file, bytes);
            return;
        }
        var work = _engine.ServiceWork;
        work.Begin();
        lock (_writeGate)
        {
            var before = _writing;
            _writing = System.Threading.Tasks.Task.Run(async () =>
            {
                try
                {
                    await before.ConfigureAwait(false);
                    WriteNow(file, bytes);
                }
                finally { work.End(); }
            });
        }
    }

    private void WriteNow(string file, byte[] bytes)
    {
        try { AtomicFile.Write(file, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Write($"replay: could not save {file} ({e.Message}); the run is kept until the game ends");
        }
    }

    // ---------------------------------------------------------------- versions

    /// <summary>True when this game plays the replay as it was recorded; otherwise <paramref name="why"/> says what differs.</summary>
    public bool IsPlayable(Replay r, out string? why)
    {
        why = null;
        if (r.Start.GameVersion != _engine.Device.AppVersion)
            why = $"recorded by version {r.Start.GameVersion} of the game; this is version {_engine.Device.AppVersion}";
        else if (r.Start.CourseStamp != StampOf(r.Course, r.Start.Level))
            why = "recorded with other courses than this game's";
        return why == null;
    }

    /// <summary>
    /// A fingerprint of the content a course is built from (its pattern and tile templates): a replay
    /// recorded with other content is another game's.
    /// </summary>
    public ulong StampOf(RunCourse course, int level)
    {
        int key = course == RunCourse.Level ? level : 0;
        if (_stamps.TryGetValue(key, out ulong known)) return known;
        var paths = new List<string>();
        if (course == RunCourse.Level)
        {
            paths.Add(ObstacleController.LevelCourse(level));
            paths.Add(CourseSceneParts.LevelTilePath + level.ToString(CultureInfo.InvariantCulture) + "_Tile");
        }
        else paths.AddRange(CourseSceneParts.EndlessPatterns);
        paths.AddRange(CourseSceneParts.BackgroundTiles);
        ulong hash = 14695981039346656037UL;
        foreach (var path in paths)
        {
            hash = Fnv(hash, System.Text.Encoding.UTF8.GetBytes(path));
            var file = _engine.Resources.FileFor(path, ".json");
            byte[]? bytes = file != null && SideFile.Read(file, 4 << 20) is { Outcome: SideFileOutcome.Read } read ? read.Bytes : null;
            hash = bytes == null ? Fnv(hash, [0]) : Fnv(hash, bytes);
        }
        _stamps[key] = hash;
        return hash;
    }

    private static ulong Fnv(ulong hash, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) hash = (hash ^ b) * 1099511628211UL;
        return hash;
    }

    // ---------------------------------------------------------------- reading the folder

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        if (Folder == null || !Directory.Exists(Folder)) return;
        List<string> files;
        try { files = Directory.EnumerateFiles(Folder, BestPrefix + "*" + Replay.Extension).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Write($"replay: the folder {Folder} cannot be read ({e.Message}); no best runs are shown");
            return;
        }
        files.Sort(StringComparer.Ordinal);
        foreach (var file in files) Load(file);
        PruneDays();
    }

    private void Load(string file)
    {
        string name = Path.GetFileName(file);
        string key = name[BestPrefix.Length..^Replay.Extension.Length];
        if (!IsKey(key)) return; // not one of ours: left alone
        var read = SideFile.Read(file, Replay.MaxFileBytes);
        switch (read.Outcome)
        {
            case SideFileOutcome.Missing:
                return;
            case SideFileOutcome.Unreadable:
                // Nothing says it is damaged: it stays where it is, and a better run is written over it.
                _engine.Log.Write($"replay: cannot read {file} ({read.Problem}); it is left out");
                return;
            case SideFileOutcome.NotAFile or SideFileOutcome.TooLarge:
                SetAside(file, read.Reason);
                return;
        }
        Replay replay;
        try { replay = Replay.Decode(read.Bytes); }
        catch (ReplayFormatException e) when (e.Problem == ReplayProblem.OtherVersion)
        {
            _engine.Log.Write($"replay: {file} was {e.Message}; it is kept, and replaced by the next best run");
            return;
        }
        catch (ReplayFormatException e)
        {
            SetAside(file, e.Message);
            return;
        }
        if (KeyOf(replay.Start) != key)
        {
            SetAside(file, "it holds the run of another course (" + KeyOf(replay.Start) + ")");
            return;
        }
        bool playable = IsPlayable(replay, out var why);
        if (!playable) _engine.Log.Write($"replay: {file} was {why}; it is not shown, and is replaced by the next best run");
        _best[key] = new Kept(replay, playable, file);
    }

    private void SetAside(string file, string problem)
    {
        _engine.Log.Write(SideFile.TryMoveAside(file, out string aside, out string? why)
            ? $"replay: {file} could not be used ({problem}); moved aside as {aside}"
            : $"replay: {file} could not be used ({problem}) nor moved aside as {aside} ({why}); it is left out");
    }

    private static bool IsKey(string key)
    {
        if (key == "endless") return true;
        if (key.StartsWith("level-", StringComparison.Ordinal))
            return int.TryParse(key.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out int level)
                && ObstacleController.TryGetLevelRow(level, out _, out _, out _) && KeyOf(RunCourse.Level, level, 0) == key;
        if (key.StartsWith("daily-", StringComparison.Ordinal))
            return DateTime.TryParseExact(key.AsSpan(6), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);
        return false;
    }

    // The days older than the kept ones go, files and all.
    private void PruneDays()
    {
        int oldest = DailyCourse.DayOf(_engine.Device.Now.Date.AddDays(1 - DailyDaysKept));
        List<string>? gone = null;
        foreach (var (key, kept) in _best)
            if (kept.Replay.Course == RunCourse.Daily && kept.Replay.Start.Day < oldest) (gone ??= new()).Add(key);
        if (gone == null) return;
        foreach (var key in gone)
        {
            var file = _best[key].File;
            _best.Remove(key);
            if (file.Length == 0) continue;
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _engine.Log.Write($"replay: could not remove {file}, a day no longer kept ({e.Message})");
            }
        }
    }
}
