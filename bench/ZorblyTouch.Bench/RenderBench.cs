using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using ZorblyTouch.Bench;
using ZorblyTouch.Desktop;
using ZorblyTouch.Desktop.Drawing;
using ZorblyTouch.Engine;
using ZorblyTouch.Game;
using static Raylib_cs.Raylib;

/// <summary>
/// The window's drawing against bare raylib. Two scripted runs (the home screen then a long endless
/// climb with glows and trails; a climb through level L, 11 by default, the one with the most
/// background tiles) are played in the real window with the game's own set-up, uncapped; then the
/// same frames' draw lists are replayed item for item with stock raylib calls in a plain 540 × 960
/// window. Each pass runs in a process of its own (a window's set-up is fixed when it opens), the
/// passes alternate so that both see the machine in the same state, and the figures are medians.
///
///   render [--rounds N] [--seconds S] [--quality low|high] [--level L] [--shots DIR]
///          [--starts N] [--publish ready|native | --start-game PATH --start-bare PATH] [--start-only]
///
/// Prints frame-time median and p99, processor time per frame (every thread, the software
/// renderer's included) and the time from process start to the first frame shown, for both, and
/// their ratios, and what the game's frames allocated. LP_NUM_THREADS and DISPLAY are passed on to
/// the passes. --shots writes the game's home screen, climb and level frames there as PNGs.
/// Then the interactive game's start against a bare window's, N starts each (see StartBench);
/// --start-only measures only that.
/// </summary>
static class RenderBench
{
    private const int Seed = 12345;

    public static int Run(string[] args)
    {
        int rounds = 3;
        double seconds = 20;
        int level = 11;
        string course = "endless";
        string? quality = null, pass = null, output = null, shots = null;
        int starts = 5;
        bool startOnly = false;
        string? publish = null, startGame = null, startBare = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds": rounds = BenchArgs.Whole(args, ref i, 1, 1000); break;
                case "--seconds": seconds = BenchArgs.Number(args, ref i, 0, 3600, above: true); break;
                case "--quality": quality = BenchArgs.Value(args, ref i); break;
                case "--level": level = BenchArgs.Whole(args, ref i, int.MinValue, int.MaxValue); break;
                case "--shots": shots = Path.GetFullPath(BenchArgs.Value(args, ref i)); break;
                case "--course": course = BenchArgs.Value(args, ref i); break;
                case "--pass": pass = BenchArgs.Value(args, ref i); break;
                case "--out": output = BenchArgs.Value(args, ref i); break;
                case "--starts": starts = BenchArgs.Whole(args, ref i, 1, 1000); break;
                case "--publish": publish = BenchArgs.Value(args, ref i); break;
                case "--start-game": startGame = BenchArgs.Value(args, ref i); break;
                case "--start-bare": startBare = BenchArgs.Value(args, ref i); break;
                case "--start-only": startOnly = true; break;
                default: throw BenchArgs.Unknown(args[i]);
            }
        }
        if (quality is not (null or "low" or "high")) { Console.Error.WriteLine("--quality is low or high"); return 2; }
        if (level is < 0 or > 20 || (course == "level" && level == 0)) { Console.Error.WriteLine("--level is 1 to 20"); return 2; }
        int passLevel = course == "level" ? level : 0;
        if (pass == null && level == 0) { Console.Error.WriteLine("--level is 1 to 20"); return 2; }
        if (pass == "game") return Write(output, GamePass(seconds, quality, passLevel, shots));
        if (pass == "bare") return Write(output, BarePass(seconds, passLevel));
        if (pass == "bare-start") return StartBench.BarePass();
        if (pass != null) { Console.Error.WriteLine($"unknown pass '{pass}'"); return 2; }
        if (starts < 1) { Console.Error.WriteLine("--starts is at least 1"); return 2; }
        // Found (or published) first: a form that cannot be had fails before the long passes.
        if (StartBench.Find(publish, startGame, startBare) is not { } programs) return 1;
        try { return Parent(rounds, seconds, quality, level, shots, programs, starts, startOnly); }
        finally { StartBench.Clean(programs); }
    }

    // ------------------------------------------------------------------ the run both passes play

    /// <summary>
    /// Endless: the home screen with its glows, then a climb weaving left and right, then the run's
    /// end. Level: the same climb through a level's course and tiles.
    /// </summary>
    private static string RunScript(double seconds, int level, string? shots)
    {
        var s = new System.Text.StringBuilder();
        if (level > 0)
        {
            s.AppendLine("scene " + GameSetup.LevelScene);
            s.AppendLine("wait 1");
        }
        else
        {
            s.AppendLine("wait 5");
            if (shots != null) s.AppendLine("shot " + Path.Combine(shots, "home.png"));
            // A first launch opens the extra gift panel: it is closed before the run.
            s.AppendLine("click extraGiftPanel/0/3");
            s.AppendLine("wait 1");
        }
        s.AppendLine("down 270 700");
        double left = Math.Max(2, seconds - 7);
        for (int i = 0; left > 0; i++, left -= 1.5)
        {
            s.AppendLine(i % 2 == 0 ? "move 170 330" : "move 370 300");
            s.AppendLine("wait 1.5");
            if (shots != null && i == 2) s.AppendLine("shot " + Path.Combine(shots, level > 0 ? $"level{level}.png" : "endless.png"));
        }
        s.AppendLine("up");
        s.AppendLine("wait 2");
        return s.ToString();
    }

    /// <summary>A run that lasts: the avatar cannot touch anything, so every pass draws the same climb.</summary>
    private sealed class Immortal
    {
        private Scene? _done;

        public void Apply(GameEngine engine)
        {
            var scene = engine.ActiveScene;
            if (scene == null || scene == _done || scene.name is not (GameSetup.PlayScene or GameSetup.LevelScene)) return;
            var col = engine.FindWithTag("Player")?.GetComponent<Collider2D>();
            if (col == null) return;
            col.enabled = false;
            _done = scene;
        }
    }

    /// <summary>A store that has seen the game before, with every level open and <paramref name="level"/> chosen.</summary>
    private static void Prepare(GameEngine engine, int level)
    {
        if (level <= 0) return;
        engine.Prefs.SetInt(ResourceManager.IsGameLoadedFirst, 1);
        engine.Prefs.SetInt(ResourceManager.TotalUnlockLevel, 20);
        engine.Prefs.SetInt(ResourceManager.SelectLevel, level);
    }

    private static HostOptions Options(string dataDir, string? quality) => new()
    {
        Seed = Seed,
        Clock = new DateTime(2026, 12, 22, 12, 0, 0),
        Online = false,
        DataDir = dataDir,
        AssetsDir = Bench.AssetsDir(),
        Quality = quality switch { "low" => RenderQuality.Low, "high" => RenderQuality.High, _ => RenderQuality.Auto },
    };

    // ------------------------------------------------------------------ the game's pass

    /// <summary>Times every frame the real window host runs for the script.</summary>
    private sealed class TimedWindow : IScriptHost
    {
        private readonly WindowHost _window;
        private readonly GameEngine _engine;
        private readonly Immortal _immortal = new();
        private readonly Stopwatch _clock = new();
        public readonly Phases Phases = new();
        public double StartupMs = -1;

        public TimedWindow(WindowHost window, GameEngine engine) { _window = window; _engine = engine; }

        public bool RunFrame(float dt, in InputSnapshot input, bool step)
        {
            var scene = _engine.ActiveScene;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            int collections = GC.CollectionCount(0);
            _clock.Restart();
            bool going = _window.RunFrame(dt, input, step);
            _clock.Stop();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            collections = GC.CollectionCount(0) - collections;
            if (StartupMs < 0)
            {
                StartupMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                // Uncapped from here on: the host has set its frame rate and only sets it again
                // when the game asks for another.
                SetTargetFPS(0);
            }
            else
            {
                // A scene's loading and its first second (first-frame handlers, caches) are not play.
                if (scene != _scene) { _scene = scene; _sceneFrames = 0; }
                bool play = ++_sceneFrames > 40 && _engine.ActiveScene == scene;
                Phases.Add(scene?.name ?? "", _clock.Elapsed.TotalMilliseconds, play ? bytes : -1, play ? collections : 0);
            }
            _immortal.Apply(_engine);
            return going;
        }

        private Scene? _scene;
        private int _sceneFrames;

        public string? SaveShot(string path) => _window.SaveShot(path);
    }

    private static PassFigures GamePass(double seconds, string? quality, int level, string? shots)
    {
        string data = Path.Combine(Path.GetTempPath(), "zorbly-bench-render-" + Environment.ProcessId);
        try
        {
            using var session = HostSession.Start(Options(data, quality), GameSetup.Register, GameSetup.FirstScene, simulateClock: true);
            Prepare(session.Engine, level);
            var script = Script.Parse(RunScript(seconds, level, shots));
            using var window = new WindowHost(session, scripted: true, WindowHost.StartSceneOf(session, script)) { Uncapped = true };
            var timed = new TimedWindow(window, session.Engine);
            new ScriptDriver(session.Engine, script, timed, session.FirstScene).Run();
            return timed.Phases.Figures(timed.StartupMs);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // ------------------------------------------------------------------ the bare pass

    private sealed record Frame(string Scene, DrawItem[] World, DrawItem[] Screen, ViewInfo View, float PixelsPerUnit);

    /// <summary>Records the draw list of every frame of the script, played headless.</summary>
    private sealed class Recorder : IScriptHost
    {
        private readonly GameEngine _engine;
        private readonly Immortal _immortal = new();
        public readonly List<Frame> Frames = new();

        public Recorder(GameEngine engine) { _engine = engine; }

        public bool RunFrame(float dt, in InputSnapshot input, bool step)
        {
            string scene = _engine.ActiveScene?.name ?? "";
            if (step) _engine.Step(dt, input);
            var list = _engine.DrawList;
            Frames.Add(new Frame(scene, list.World.ToArray(), list.Screen.ToArray(), list.view, list.PixelsPerUnit));
            if (step)
            {
                _engine.EndFrame();
                _engine.ApplyPendingSceneLoad();
            }
            _immortal.Apply(_engine);
            return true;
        }

        public string? SaveShot(string path) => null;
    }

    private static PassFigures BarePass(double seconds, int level)
    {
        var font = StartBench.OpenBareWindow(out double startup);
        SetTargetFPS(0);

        string data = Path.Combine(Path.GetTempPath(), "zorbly-bench-bare-" + Environment.ProcessId);
        List<Frame> frames;
        try
        {
            using var session = HostSession.Start(Options(data, null), GameSetup.Register, GameSetup.FirstScene, simulateClock: true);
            Prepare(session.Engine, level);
            var recorder = new Recorder(session.Engine);
            new ScriptDriver(session.Engine, Script.Parse(RunScript(seconds, level, null)), recorder, session.FirstScene).Run();
            frames = recorder.Frames;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }

        // The game's first frame is its start-up; the replay skips it too.
        var phases = new Phases();
        var clock = new Stopwatch();
        for (int f = 1; f < frames.Count; f++)
        {
            clock.Restart();
            BareReplay.Draw(frames[f].World, frames[f].Screen, frames[f].View, frames[f].PixelsPerUnit, font);
            clock.Stop();
            phases.Add(frames[f].Scene, clock.Elapsed.TotalMilliseconds, -1, 0);
        }
        var figures = phases.Figures(startup);
        UnloadFont(font);
        CloseWindow();
        return figures;
    }

    // ------------------------------------------------------------------ figures

    /// <summary>The phase a scene's frames count towards.</summary>
    private static string PhaseOf(string scene) => scene switch
    {
        GameSetup.HomeScene => "home",
        GameSetup.PlayScene => "endless",
        GameSetup.LevelScene => "level",
        _ => "other",
    };

    /// <summary>Frame times, processor time, allocations and collections, kept apart per phase.</summary>
    private sealed class Phases
    {
        private sealed class Tally
        {
            public readonly List<double> Ms = new();
            public TimeSpan Cpu;
            public long PlayFrames, AllocatingFrames, Bytes, BytesMax, PlayCollections;
            public int Gen0, Gen1, Gen2;
        }

        private readonly Dictionary<string, Tally> _phases = new();
        private Tally? _current;
        private TimeSpan _since;
        private int _g0, _g1, _g2;

        /// <summary>One frame; <paramref name="bytes"/> is what it allocated, or negative when it is not a frame of play.</summary>
        public void Add(string scene, double ms, long bytes, int collections)
        {
            string name = PhaseOf(scene);
            // Processor time is read only when the phase changes: reading it costs more than a frame's bookkeeping.
            if (_current == null || !_phases.TryGetValue(name, out var t) || t != _current) Switch(name);
            var tally = _current!;
            tally.Ms.Add(ms);
            if (bytes < 0) return;
            tally.PlayFrames++;
            tally.PlayCollections += collections;
            if (bytes > 0) tally.AllocatingFrames++;
            tally.Bytes += bytes;
            tally.BytesMax = Math.Max(tally.BytesMax, bytes);
        }

        private void Switch(string? name)
        {
            var now = Process.GetCurrentProcess().TotalProcessorTime;
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            if (_current != null)
            {
                _current.Cpu += now - _since;
                _current.Gen0 += g0 - _g0;
                _current.Gen1 += g1 - _g1;
                _current.Gen2 += g2 - _g2;
            }
            _since = now;
            (_g0, _g1, _g2) = (g0, g1, g2);
            if (name == null) { _current = null; return; }
            if (!_phases.TryGetValue(name, out var next)) _phases[name] = next = new Tally();
            _current = next;
        }

        public PassFigures Figures(double startupMs)
        {
            Switch(null);
            var phases = new Dictionary<string, FrameFigures>();
            foreach (var (name, t) in _phases)
                phases[name] = FrameFigures.From(t.Ms, t.Cpu, t.PlayFrames, t.AllocatingFrames, t.Bytes, t.BytesMax, t.PlayCollections, t.Gen0, t.Gen1, t.Gen2);
            return new PassFigures(startupMs, phases);
        }
    }

    private sealed record FrameFigures(int Frames, double MedianMs, double P99Ms, double CpuMsPerFrame,
        long PlayFrames, long AllocatingFrames, long BytesAllocated, long BytesMaxPerFrame, long PlayCollections, int Gen0, int Gen1, int Gen2)
    {
        public static FrameFigures From(List<double> frameMs, TimeSpan cpu, long play, long allocating, long bytes, long max, long playCollections, int g0, int g1, int g2)
        {
            var sorted = frameMs.Order().ToArray();
            return new FrameFigures(sorted.Length, Percentile(sorted, 0.5), Percentile(sorted, 0.99),
                sorted.Length > 0 ? cpu.TotalMilliseconds / sorted.Length : 0, play, allocating, bytes, max, playCollections, g0, g1, g2);
        }
    }

    private sealed record PassFigures(double StartupMs, Dictionary<string, FrameFigures> Phases);

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static double Median(IEnumerable<double> values)
    {
        var s = values.Order().ToArray();
        return s.Length == 0 ? 0 : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private static int Write(string? path, PassFigures f)
    {
        var json = JsonSerializer.Serialize(f);
        if (path != null) File.WriteAllText(path, json);
        else Console.WriteLine(json);
        return 0;
    }

    private static PassFigures? RunPass(string pass, string course, int level, double seconds, string? quality, string? shots)
    {
        // The program file as started (the assembly under the dotnet launcher); works published as one file too.
        string me = Environment.GetCommandLineArgs()[0];
        string output = Path.Combine(Path.GetTempPath(), $"zorbly-bench-{pass}-{Environment.ProcessId}.json");
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        // Started through the dotnet launcher, the child needs the assembly; the apphost does not.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(me);
        foreach (var a in new[] { "render", "--pass", pass, "--course", course, "--level", level.ToString(CultureInfo.InvariantCulture),
                     "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--out", output })
            psi.ArgumentList.Add(a);
        if (quality != null && pass == "game") { psi.ArgumentList.Add("--quality"); psi.ArgumentList.Add(quality); }
        if (shots != null && pass == "game") { psi.ArgumentList.Add("--shots"); psi.ArgumentList.Add(shots); }
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0 || !File.Exists(output))
        {
            Console.Error.WriteLine($"the {pass} pass of the {course} run failed (exit {p.ExitCode}); is DISPLAY set to a running X server?");
            return null;
        }
        var figures = JsonSerializer.Deserialize<PassFigures>(File.ReadAllText(output))!;
        File.Delete(output);
        return figures;
    }

    private static int Parent(int rounds, double seconds, string? quality, int level, string? shots, StartBench.Programs programs, int starts, bool startOnly)
    {
        var game = new List<PassFigures>();
        var bare = new List<PassFigures>();
        for (int r = 0; r < (startOnly ? 0 : rounds); r++)
        {
            // Alternate which goes first, so neither always meets a machine warmed by the other.
            var order = r % 2 == 0 ? new[] { "game", "bare" } : new[] { "bare", "game" };
            foreach (var course in new[] { "endless", "level" })
                foreach (var pass in order)
                {
                    // Pictures once, from the first round: the frames are the same in every round.
                    var figures = RunPass(pass, course, course == "level" ? level : 0, seconds, quality, r == 0 ? shots : null);
                    if (figures == null) return 1;
                    (pass == "game" ? game : bare).Add(figures);
                }
        }

        if (StartBench.Measure(programs, starts) is not { } start) return 1;

        using var stdout = Console.OpenStandardOutput();
        using var w = new Utf8JsonWriter(stdout, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteString("benchmark", "render");
        StartBench.Write(w, start);
        if (startOnly)
        {
            w.WriteEndObject();
            w.Flush();
            Console.WriteLine();
            return 0;
        }
        w.WriteNumber("rounds", rounds);
        w.WriteNumber("simulatedSeconds", seconds);
        w.WriteNumber("level", level);
        w.WriteString("quality", quality ?? "auto");
        w.WriteString("rendererThreads", Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "default");
        // The benchmark's own form of start-up (scripted, the scene built as the window opens): the endless passes', both open on the home screen.
        var gameStart = Median(game.Where((_, i) => i % 2 == 0).Select(g => g.StartupMs));
        var bareStart = Median(bare.Where((_, i) => i % 2 == 0).Select(b => b.StartupMs));
        w.WriteNumber("gameStartupMs", Math.Round(gameStart));
        w.WriteNumber("bareStartupMs", Math.Round(bareStart));
        w.WriteNumber("startupRatio", Round(gameStart / bareStart));
        foreach (var phase in new[] { "home", "endless", "level" })
        {
            var g = new List<FrameFigures>();
            var b = new List<FrameFigures>();
            for (int i = 0; i < game.Count; i++)
                if (game[i].Phases.TryGetValue(phase, out var gf) && bare[i].Phases.TryGetValue(phase, out var bf)) { g.Add(gf); b.Add(bf); }
            if (g.Count > 0) Phase(w, phase, g, b);
        }
        w.WriteEndObject();
        w.Flush();
        Console.WriteLine();
        return 0;
    }

    // Medians over the rounds for each side, their ratios, and each round's own ratio of frame medians.
    private static void Phase(Utf8JsonWriter w, string name, List<FrameFigures> game, List<FrameFigures> bare)
    {
        w.WriteStartObject(name);
        Side(w, "game", game);
        Side(w, "bare", bare);
        w.WriteStartObject("ratio");
        w.WriteNumber("frameMsMedian", Round(Median(game.Select(g => g.MedianMs)) / Median(bare.Select(b => b.MedianMs))));
        w.WriteNumber("frameMsP99", Round(Median(game.Select(g => g.P99Ms)) / Median(bare.Select(b => b.P99Ms))));
        w.WriteNumber("processorMsPerFrame", Round(Median(game.Select(g => g.CpuMsPerFrame)) / Median(bare.Select(b => b.CpuMsPerFrame))));
        w.WriteStartArray("frameMsMedianByRound");
        for (int r = 0; r < game.Count; r++) w.WriteNumberValue(Round(game[r].MedianMs / bare[r].MedianMs));
        w.WriteEndArray();
        w.WriteEndObject();
        // Play frames are those past a scene's first second; all of them, every round, summed.
        w.WriteStartObject("gameAllocations");
        w.WriteNumber("playFrames", game.Sum(g => g.PlayFrames));
        w.WriteNumber("framesThatAllocated", game.Sum(g => g.AllocatingFrames));
        w.WriteNumber("bytesPerPlayFrameMean", Round(game.Sum(g => (double)g.BytesAllocated) / Math.Max(1, game.Sum(g => g.PlayFrames))));
        w.WriteNumber("bytesPerFrameMax", game.Max(g => g.BytesMaxPerFrame));
        // Collections inside frames of play, where a pause would show; the others fall in scene loads.
        w.WriteNumber("collectionsInPlayFrames", game.Sum(g => g.PlayCollections));
        w.WriteNumber("gen0", game.Sum(g => g.Gen0));
        w.WriteNumber("gen1", game.Sum(g => g.Gen1));
        w.WriteNumber("gen2", game.Sum(g => g.Gen2));
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private static void Side(Utf8JsonWriter w, string name, List<FrameFigures> runs)
    {
        w.WriteStartObject(name);
        w.WriteNumber("frames", runs[0].Frames);
        w.WriteNumber("frameMsMedian", Round(Median(runs.Select(r => r.MedianMs))));
        w.WriteNumber("frameMsP99", Round(Median(runs.Select(r => r.P99Ms))));
        w.WriteNumber("processorMsPerFrame", Round(Median(runs.Select(r => r.CpuMsPerFrame))));
        w.WriteEndObject();
    }

    private static double Round(double v) => Math.Round(v, 3);
}
