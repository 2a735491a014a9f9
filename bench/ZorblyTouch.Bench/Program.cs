using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using ZorblyTouch.Bench;
using ZorblyTouch.Engine;
using ZorblyTouch.Game;

// Benchmarks of the real game on the headless loop. Each prints one JSON object of figures; a bad
// command line is one line on stderr and exit code 2, --help the usage and exit code 0.
//   endless --minutes M   hold a finger in "PlayScene" for M simulated minutes
//   render                the window's drawing against bare raylib (RenderBench.cs)
//   soak --hours N        random input across home and runs for N simulated hours (Soak.cs)
return Bench.Run(args);

static class Bench
{
    private const float Dt = 1f / 40f;

    public static int Run(string[] args)
    {
        if (BenchArgs.AsksForHelp(args))
        {
            Console.WriteLine(BenchArgs.Usage);
            return 0;
        }
        try
        {
            switch (args.Length > 0 ? args[0] : "")
            {
                case "render": return RenderBench.Run(args[1..]);
                case "soak": return SoakBench(BenchArgs.Soak(args[1..]));
                case "endless": return Endless(BenchArgs.Endless(args[1..]));
                case "":
                    Console.Error.Write(BenchArgs.Usage + Environment.NewLine);
                    return 2;
                default: throw new BadCommandLine($"unknown benchmark '{args[0]}' (endless, render or soak; --help shows the usage)");
            }
        }
        catch (BadCommandLine e)
        {
            Console.Error.WriteLine("ZorblyTouch.Bench: " + e.Message);
            return 2;
        }
    }

    private static int SoakBench(SoakArgs a)
    {
        double hours = a.Hours, warmup = a.Warmup;
        int seed = a.Seed;
        string? keep = a.DataDir;
        // A folder of its own, removed afterwards, unless --data-dir names one to keep for a look.
        string data = keep ?? Path.Combine(Path.GetTempPath(), "zorbly-soak-" + Guid.NewGuid().ToString("N"));
        try
        {
            var sw = Stopwatch.StartNew();
            var r = ZorblyTouch.Bench.Soak.Run(hours, seed, data, AssetsDir(), h =>
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"hour {h.Hour}: managed {h.ManagedBytes / 1048576.0:F1} MiB, working set {h.WorkingSetBytes / 1048576.0:F1} MiB, log {h.LogLines}, sounds {h.Sounds}, scenes {h.SceneLoads}, audio calls {h.AudioCalls}, urls {h.OpenedUrls}, log file {h.LogFileBytes / 1024} KiB")),
                warmup);
            using var stdout = Console.OpenStandardOutput();
            using var w = new Utf8JsonWriter(stdout, new JsonWriterOptions { Indented = true });
            w.WriteStartObject();
            w.WriteString("benchmark", "soak");
            w.WriteNumber("simulatedHours", hours);
            w.WriteNumber("warmupHours", warmup);
            w.WriteNumber("seed", seed);
            w.WriteNumber("frames", r.Frames);
            w.WriteNumber("wallSeconds", Math.Round(sw.Elapsed.TotalSeconds, 1));
            w.WriteNumber("taps", r.Taps);
            w.WriteNumber("runs", r.Runs);
            w.WriteStartObject("sceneVisits");
            foreach (var (name, count) in r.Visits) w.WriteNumber(name, count);
            w.WriteEndObject();
            w.WriteString("finalScene", r.FinalScene);
            w.WriteNumber("exceptions", r.Exceptions);
            WriteList(w, "firstExceptions", r.FirstExceptions);
            w.WriteNumber("peakWorkingSetMiB", Math.Round(r.PeakWorkingSetBytes / 1048576.0, 1));
            w.WriteStartArray("hours");
            foreach (var h in r.Hours)
            {
                w.WriteStartObject();
                w.WriteNumber("hour", h.Hour);
                w.WriteNumber("managedMiB", Math.Round(h.ManagedBytes / 1048576.0, 2));
                w.WriteNumber("workingSetMiB", Math.Round(h.WorkingSetBytes / 1048576.0, 1));
                w.WriteNumber("logLines", h.LogLines);
                w.WriteNumber("sounds", h.Sounds);
                w.WriteNumber("sceneLoads", h.SceneLoads);
                w.WriteNumber("audioCalls", h.AudioCalls);
                w.WriteNumber("logFileBytes", h.LogFileBytes);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            if (r.Hours.Count >= 2)
            {
                // Flat memory: the last hour's live managed heap against the first's.
                double first = r.Hours[0].ManagedBytes, last = r.Hours[^1].ManagedBytes;
                w.WriteNumber("managedLastOverFirst", Math.Round(last / first, 3));
                w.WriteNumber("workingSetLastOverFirst", Math.Round(r.Hours[^1].WorkingSetBytes / (double)r.Hours[0].WorkingSetBytes, 3));
            }
            w.WriteStartObject("kept");
            w.WriteNumber("logLines", r.KeptLogLines);
            w.WriteNumber("logLinesDropped", r.DroppedLogLines);
            w.WriteNumber("sounds", r.KeptSounds);
            w.WriteNumber("soundsDropped", r.DroppedSounds);
            w.WriteNumber("sceneLoads", r.KeptSceneLoads);
            w.WriteNumber("sceneLoadsDropped", r.DroppedSceneLoads);
            w.WriteNumber("audioCalls", r.KeptAudioCalls);
            w.WriteNumber("logFileBytes", r.LogFileBytes);
            w.WriteNumber("logFilesBytes", r.LogFilesBytes);
            w.WriteEndObject();
            w.WriteEndObject();
            w.Flush();
            Console.WriteLine();
            return r.Exceptions == 0 ? 0 : 1;
        }
        finally
        {
            if (keep is null)
                try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static void WriteList(Utf8JsonWriter w, string name, List<string> items)
    {
        w.WriteStartArray(name);
        foreach (var s in items) w.WriteStringValue(s);
        w.WriteEndArray();
    }

    private sealed class Figures
    {
        public double Fps, FpsFirstTenth, FpsLastTenth, BytesMean;
        public long BytesMax, Frames;
        public int Gen0, Gen1, Gen2, Peak, Early, Late, PeakActive, EarlyActive, LateActive;
        public string Scene = "", Score = "";
        /// <summary>The frame the run left "PlayScene" at; -1 when it played to the end.</summary>
        public long EndedAt = -1;
    }

    /// <summary>The assets copied beside the benchmark, or the repository's own.</summary>
    internal static string AssetsDir()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside)) return beside;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "assets")) && File.Exists(Path.Combine(d.FullName, "ZorblyTouch.slnx")))
                return Path.Combine(d.FullName, "assets");
        throw new DirectoryNotFoundException("assets folder not found");
    }

    private static int Endless(EndlessArgs a)
    {
        var (minutes, keepCollider, noCourse, noRecording) = (a.Minutes, a.KeepCollider, a.NoCourse, a.NoRecording);
        long frames = Math.Max(40, (long)Math.Round(minutes * 60 * 40));
        // As the headless host runs it (no draw list), then a shorter run as the window host
        // steps it, building the frame's draw list.
        // A throwaway run first, so the code is compiled at its final tier before the clock runs:
        // otherwise the first tenth measures the compiler rather than the game.
        Measure(Math.Min(frames, 10 * 60 * 40), keepCollider, noCourse, noRecording, drawList: false);
        var headless = Measure(frames, keepCollider, noCourse, noRecording, drawList: false);
        var windowed = Measure(Math.Max(400, frames / 5), keepCollider, noCourse, noRecording, drawList: true);

        using var stdout = Console.OpenStandardOutput();
        using var w = new Utf8JsonWriter(stdout, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteString("benchmark", "endless");
        w.WriteNumber("simulatedMinutes", minutes);
        w.WriteBoolean("course", !noCourse);
        w.WriteBoolean("recording", !noRecording);
        w.WriteNumber("frames", headless.Frames);
        w.WriteNumber("framesPerSecond", Math.Round(headless.Fps));
        // A long run must not slow down as the column of patterns waiting ahead grows.
        w.WriteNumber("framesPerSecondFirstTenth", Math.Round(headless.FpsFirstTenth));
        w.WriteNumber("framesPerSecondLastTenth", Math.Round(headless.FpsLastTenth));
        w.WriteNumber("bytesPerFrameMean", Math.Round(headless.BytesMean, 1));
        w.WriteNumber("bytesPerFrameMax", headless.BytesMax);
        w.WriteNumber("gen0", headless.Gen0);
        w.WriteNumber("gen1", headless.Gen1);
        w.WriteNumber("gen2", headless.Gen2);
        w.WriteNumber("peakLiveObjects", headless.Peak);
        w.WriteNumber("peakLiveObjectsFirstTenth", headless.Early);
        w.WriteNumber("peakLiveObjectsLastTenth", headless.Late);
        // Patterns placed far ahead sleep until the view nears them; these take part in frames.
        w.WriteNumber("peakActiveObjects", headless.PeakActive);
        w.WriteNumber("peakActiveObjectsFirstTenth", headless.EarlyActive);
        w.WriteNumber("peakActiveObjectsLastTenth", headless.LateActive);
        w.WriteString("scene", headless.Scene);
        w.WriteString("finalScore", headless.Score);
        w.WriteStartObject("withDrawList");
        w.WriteNumber("frames", windowed.Frames);
        w.WriteNumber("framesPerSecond", Math.Round(windowed.Fps));
        w.WriteNumber("bytesPerFrameMean", Math.Round(windowed.BytesMean, 1));
        w.WriteNumber("gen2", windowed.Gen2);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        Console.WriteLine();
        if (headless.EndedAt < 0) return 0;
        // Only with the collider kept can the avatar die; the frames after that were the home screen's.
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ZorblyTouch.Bench: the run ended early, {headless.EndedAt * Dt:F1} s into the {minutes} simulated minutes: the avatar touched an obstacle{(keepCollider ? " (--keep-collider leaves it able to)" : "")}, and the figures above also count the home screen after it"));
        return 1;
    }

    private static Figures Measure(long frames, bool keepCollider, bool noCourse, bool noRecording, bool drawList)
    {
        var log = new Log();
        var engine = new GameEngine(new EngineOptions { Log = log, AssetsDir = AssetsDir(), Seed = 12345 });
        engine.BuildsDrawList = drawList;
        engine.Device.SetClock(new DateTime(2026, 12, 22, 12, 0, 0));
        GameSetup.Register(engine);
        // A player who has been here before: sounds and music on, like a real run.
        engine.Prefs.SetInt("isgameloadedfirst", 1);
        engine.Prefs.SetString("SFX", "ON");
        engine.Prefs.SetString("background_music", "ON");
        engine.Prefs.SetString("vibrate", "ON");
        engine.LoadScene(GameSetup.PlayScene);
        engine.ApplyPendingSceneLoad();
        // The run's spine alone: avatar, camera, score and counters, without obstacles or tiles.
        if (noCourse)
        {
            engine.Find("ObstacleController")?.SetActive(false);
            engine.Find("Background")?.SetActive(false);
        }
        // The run as it plays without its finger going onto the tape, to weigh the recording alone.
        if (noRecording) engine.Find("RunRecorder")?.SetActive(false);

        // The finger rests in the lower middle of the screen for the whole run.
        var held = new InputSnapshot { pointer = new Vector2(270, 260), pressed = true };

        // Warm up: first frames load resources and build caches.
        for (int i = 0; i < 40; i++) Frame(engine, held);
        if (!keepCollider) SwitchOffAvatarCollider(engine);

        var r = new Figures { Frames = frames };
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long startBytes = GC.GetAllocatedBytesForCurrentThread();
        long tenth = Math.Max(1, frames / 10);
        TimeSpan firstTenthEnd = default, lastTenthStart = default;
        var sw = Stopwatch.StartNew();
        for (long f = 0; f < frames; f++)
        {
            if (f == tenth) firstTenthEnd = sw.Elapsed;
            if (f == frames - tenth) lastTenthStart = sw.Elapsed;
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frame(engine, held);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (used > r.BytesMax) r.BytesMax = used;
            if (r.EndedAt < 0 && engine.ActiveScene?.name != GameSetup.PlayScene) r.EndedAt = f;
            if ((f & 255) == 0)
            {
                // Counting walks every object; it stays out of the frame times.
                sw.Stop();
                int live = engine.CountLiveObjects();
                if (live > r.Peak) r.Peak = live;
                if (f < frames / 10 && live > r.Early) r.Early = live;
                if (f > frames * 9 / 10 && live > r.Late) r.Late = live;
                int active = engine.CountActiveObjects();
                if (active > r.PeakActive) r.PeakActive = active;
                if (f < frames / 10 && active > r.EarlyActive) r.EarlyActive = active;
                if (f > frames * 9 / 10 && active > r.LateActive) r.LateActive = active;
                sw.Start();
            }
        }
        sw.Stop();
        r.Fps = frames / sw.Elapsed.TotalSeconds;
        r.FpsFirstTenth = tenth / firstTenthEnd.TotalSeconds;
        r.FpsLastTenth = tenth / (sw.Elapsed - lastTenthStart).TotalSeconds;
        r.BytesMean = (GC.GetAllocatedBytesForCurrentThread() - startBytes) / (double)frames;
        r.Gen0 = GC.CollectionCount(0) - g0;
        r.Gen1 = GC.CollectionCount(1) - g1;
        r.Gen2 = GC.CollectionCount(2) - g2;
        r.Scene = engine.ActiveScene?.name ?? "";
        r.Score = DistanceToCheckpoint.instance?.score?.text ?? "";
        engine.Shutdown();
        return r;
    }

    private static void Frame(GameEngine engine, in InputSnapshot input)
    {
        engine.Step(Dt, input);
        engine.EndFrame();
        engine.ApplyPendingSceneLoad();
    }

    /// <summary>The benchmark measures the course, not the player's skill: the avatar may not die.</summary>
    private static void SwitchOffAvatarCollider(GameEngine engine)
    {
        var avatar = engine.FindWithTag("Player");
        var col = avatar?.GetComponent<Collider2D>();
        if (col != null) col.enabled = false;
    }
}
