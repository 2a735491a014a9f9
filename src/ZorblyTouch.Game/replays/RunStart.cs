using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// The first thing a run scene does, before any of its objects exists: the run gets a seed of its
/// own (so it plays again without the session before it) and is noted for its recording; or, when
/// a replay is to be watched, the game is put back where that run began: its seed, its clock, the
/// input it inherited, and a scratch copy of the store, so that nothing the replay does is kept.
/// </summary>
public static class RunStart
{
    /// <summary>What a run scene is about to play.</summary>
    public readonly record struct Setup(RunStartInfo? Start, Replay? Playback);

    /// <summary>Called first by the builder of a run scene.</summary>
    public static Setup Begin(Scene scene)
    {
        var engine = scene.Engine;
        var library = ReplayLibrary.For(engine);
        library.Current = null;
        library.Watching = null;
        if (library.PendingWatch is { } watch)
        {
            library.PendingWatch = null;
            if (watch.Replay.Start.SceneName == scene.name) return StartPlayback(engine, library, watch.Replay, watch.Origin);
        }
        return StartRecording(engine, library, scene.name == GameSetup.PlayScene);
    }

    /// <summary>The day's course is the next endless run.</summary>
    public static void PlayDailyNext(GameEngine engine, int day) => ReplayLibrary.For(engine).PendingDay = day;

    private static Setup StartRecording(GameEngine engine, ReplayLibrary library, bool endless)
    {
        var prefs = engine.Prefs;
        var start = new RunStartInfo { Course = RunCourse.Endless };
        int day = library.PendingDay;
        library.PendingDay = 0;
        if (!endless)
        {
            start.Course = RunCourse.Level;
            start.Level = prefs.GetInt(ResourceManager.SelectLevel, 0);
        }
        else if (day != 0) { start.Course = RunCourse.Daily; start.Day = day; }

        int seed = engine.Device.Random.Range(0, int.MaxValue);
        engine.Device.Random.Reseed(seed);
        start.Seed = seed;
        start.Clock = engine.Time.Capture();
        start.Input = engine.Input.Carry();
        start.Trail = prefs.GetInt("euipTail", 0);
        start.StartedAt = engine.Device.Now;
        start.GameVersion = engine.Device.AppVersion;
        // A level number the game has not built plays the scene's own course: nothing to keep of it.
        if (start.Course == RunCourse.Level && !ObstacleController.TryGetLevelRow(start.Level, out _, out _, out _))
            return new Setup(null, null);
        start.CourseStamp = library.StampOf(start.Course, start.Level);
        library.Current = start;
        return new Setup(start, null);
    }

    // What the session had before the replay took over: it goes on from there once the replay is left.
    internal sealed record SessionState(ClockState Clock, int NextSeed, RunReport Report);

    private static Setup StartPlayback(GameEngine engine, ReplayLibrary library, Replay replay, WatchOrigin origin)
    {
        var report = new RunReport();
        report.CopyFrom(RunReport.last);
        library.Session = new SessionState(engine.Time.Capture(), engine.Device.Random.Range(0, int.MaxValue), report);
        library.ReturnTo = origin;

        var scratch = new PreferenceStore(null, engine.Log);
        foreach (var (key, number, text) in engine.Prefs.Entries())
        {
            if (text != null) scratch.SetString(key, text);
            else scratch.SetInt(key, number ?? 0);
        }
        var start = replay.Start;
        if (start.Course == RunCourse.Level) scratch.SetInt(ResourceManager.SelectLevel, start.Level);
        scratch.SetInt("euipTail", start.Trail);
        engine.UseScratchPrefs(scratch);

        engine.Time.Restore(start.Clock);
        engine.Input.Resume(start.Input);
        engine.Device.Random.Reseed(start.Seed);
        library.Current = start;
        library.Watching = replay;
        engine.Log.Write($"replay: playing back {replay.CourseTitle.ToLowerInvariant()} ({replay.Outcome}), recorded {replay.Start.StartedAt:yyyy-MM-dd HH:mm}");
        return new Setup(start, replay);
    }

    /// <summary>The replay's scene is being left: the session goes on where it stood, later by the time watched.</summary>
    internal static void EndPlayback(GameEngine engine)
    {
        var library = ReplayLibrary.For(engine);
        engine.Input.Source = null;
        engine.UseScratchPrefs(null);
        if (library.Session is { } session && library.Watching is { } replay)
        {
            double watched = Math.Max(0, engine.Time.timeAsDouble - replay.Start.Clock.Time);
            engine.Time.Restore(new ClockState(session.Clock.Time + watched, session.Clock.FixedOwed));
            engine.Device.Random.Reseed(session.NextSeed);
            RunReport.last.CopyFrom(session.Report);
        }
        library.Session = null;
        library.Watching = null;
        library.Current = null;
    }
}
