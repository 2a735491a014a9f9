using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using ZorblyTouch.Desktop;
using ZorblyTouch.Desktop.Drawing;
using ZorblyTouch.Engine;
using ZorblyTouch.Game;
using static Raylib_cs.Raylib;

/// <summary>
/// The window's drawing against bare raylib. A scripted run (home screen, then a long climb with
/// glows and trails) is played in the real window with the game's own set-up, uncapped; then the
/// same frames' draw lists are replayed item for item with stock raylib calls in a plain 540 × 960
/// window. Each pass runs in a process of its own (a window's set-up is fixed when it opens), the
/// passes alternate so that both see the machine in the same state, and the figures are medians.
///
///   render [--rounds N] [--seconds S] [--quality low|high]
///
/// Prints frame-time median and p99, processor time per frame (every thread, the software
/// renderer's included) and the time from process start to the first frame shown, for both, and
/// their ratios. LP_NUM_THREADS and DISPLAY are passed on to the passes.
/// </summary>
static class RenderBench
{
    private const float Dt = 1f / 40f;
    private const int Seed = 12345;

    public static int Run(string[] args)
    {
        int rounds = 3;
        double seconds = 20;
        string? quality = null, pass = null, output = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds" when i + 1 < args.Length: rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--quality" when i + 1 < args.Length: quality = args[++i]; break;
                case "--pass" when i + 1 < args.Length: pass = args[++i]; break;
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                default: Console.Error.WriteLine($"unknown option '{args[i]}'"); return 2;
            }
        }
        if (quality is not (null or "low" or "high")) { Console.Error.WriteLine("--quality is low or high"); return 2; }
        if (pass == "game") return Write(output, GamePass(seconds, quality));
        if (pass == "bare") return Write(output, BarePass(seconds));
        if (pass != null) { Console.Error.WriteLine($"unknown pass '{pass}'"); return 2; }
        return Parent(rounds, seconds, quality);
    }

    // ------------------------------------------------------------------ the run both passes play

    /// <summary>The home screen with its glows, then a climb weaving left and right, then the run's end.</summary>
    private static string RunScript(double seconds)
    {
        var s = new System.Text.StringBuilder();
        s.AppendLine("wait 5");
        s.AppendLine("down 270 700");
        double left = Math.Max(2, seconds - 7);
        for (int i = 0; left > 0; i++, left -= 1.5)
        {
            s.AppendLine(i % 2 == 0 ? "move 170 330" : "move 370 300");
            s.AppendLine("wait 1.5");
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
            if (scene == null || scene == _done || scene.name != GameSetup.PlayScene) return;
            var col = engine.FindWithTag("Player")?.GetComponent<Collider2D>();
            if (col == null) return;
            col.enabled = false;
            _done = scene;
        }
    }

    private static HostOptions Options(string dataDir, string? quality) => new()
    {
        Seed = Seed,
        Clock = new DateTime(2026, 12, 22, 12, 0, 0),
        Online = false,
        DataDir = dataDir,
        AssetsDir = AssetsDir(),
        Quality = quality switch { "low" => RenderQuality.Low, "high" => RenderQuality.High, _ => RenderQuality.Auto },
    };

    private static string AssetsDir()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside)) return beside;
        throw new DirectoryNotFoundException("assets folder not found beside the benchmark");
    }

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
            string scene = _engine.ActiveScene?.name ?? "";
            _clock.Restart();
            bool going = _window.RunFrame(dt, input, step);
            _clock.Stop();
            if (StartupMs < 0)
            {
                StartupMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                // Uncapped from here on: the host has set its frame rate and only sets it again
                // when the game asks for another.
                SetTargetFPS(0);
            }
            else Phases.Add(scene, _clock.Elapsed.TotalMilliseconds);
            _immortal.Apply(_engine);
            return going;
        }

        public string? SaveShot(string path) => _window.SaveShot(path);
    }

    private static PassFigures GamePass(double seconds, string? quality)
    {
        string data = Path.Combine(Path.GetTempPath(), "zorbly-bench-render-" + Environment.ProcessId);
        try
        {
            using var session = HostSession.Start(Options(data, quality), GameSetup.Register, GameSetup.FirstScene, simulateClock: true);
            using var window = new WindowHost(session, scripted: true);
            var timed = new TimedWindow(window, session.Engine);
            new ScriptDriver(session.Engine, Script.Parse(RunScript(seconds)), timed, session.FirstScene).Run();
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

    private static PassFigures BarePass(double seconds)
    {
        // The bare program: a plain window, the same font at the same size, a first frame.
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(WindowHost.Width, WindowHost.Height, "bare");
        SetTargetFPS(0);
        var files = FontLocator.Find(null, FontLocator.SystemFolders());
        var font = files.Regular != null ? LoadFontEx(files.Regular, FontFace.AtlasSize, null, 0) : GetFontDefault();
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.Black);
        DrawTextEx(font, "TAP TO PLAY", new Vector2(150, 700), 36, 0, Raylib_cs.Color.White);
        EndDrawing();
        double startup = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

        string data = Path.Combine(Path.GetTempPath(), "zorbly-bench-bare-" + Environment.ProcessId);
        List<Frame> frames;
        try
        {
            using var session = HostSession.Start(Options(data, null), GameSetup.Register, GameSetup.FirstScene, simulateClock: true);
            var recorder = new Recorder(session.Engine);
            new ScriptDriver(session.Engine, Script.Parse(RunScript(seconds)), recorder, session.FirstScene).Run();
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
            phases.Add(frames[f].Scene, clock.Elapsed.TotalMilliseconds);
        }
        var figures = phases.Figures(startup);
        UnloadFont(font);
        CloseWindow();
        return figures;
    }

    // ------------------------------------------------------------------ figures

    /// <summary>Frame times and processor time, kept apart for the home screen and the run.</summary>
    private sealed class Phases
    {
        private readonly List<double> _home = new(), _run = new();
        private TimeSpan _homeCpu, _runCpu;
        private TimeSpan _since;
        private bool _inRun, _started;

        public void Add(string scene, double ms)
        {
            bool run = scene != GameSetup.HomeScene;
            // Processor time is read only when the phase changes: reading it costs more than a frame's bookkeeping.
            if (!_started || run != _inRun) Switch(run);
            (run ? _run : _home).Add(ms);
        }

        private void Switch(bool run)
        {
            var now = Process.GetCurrentProcess().TotalProcessorTime;
            if (_started)
            {
                if (_inRun) _runCpu += now - _since;
                else _homeCpu += now - _since;
            }
            _since = now;
            _inRun = run;
            _started = true;
        }

        public PassFigures Figures(double startupMs)
        {
            if (_started) Switch(_inRun);
            return new PassFigures(startupMs, FrameFigures.From(_home, _homeCpu), FrameFigures.From(_run, _runCpu));
        }
    }

    private sealed record FrameFigures(int Frames, double MedianMs, double P99Ms, double CpuMsPerFrame)
    {
        public static FrameFigures From(List<double> frameMs, TimeSpan cpu)
        {
            var sorted = frameMs.Order().ToArray();
            return new FrameFigures(sorted.Length, Percentile(sorted, 0.5), Percentile(sorted, 0.99),
                sorted.Length > 0 ? cpu.TotalMilliseconds / sorted.Length : 0);
        }
    }

    private sealed record PassFigures(double StartupMs, FrameFigures Home, FrameFigures Run);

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

    private static int Parent(int rounds, double seconds, string? quality)
    {
        var game = new List<PassFigures>();
        var bare = new List<PassFigures>();
        string me = typeof(RenderBench).Assembly.Location;
        for (int r = 0; r < rounds; r++)
        {
            // Alternate which goes first, so neither always meets a machine warmed by the other.
            var order = r % 2 == 0 ? new[] { "game", "bare" } : new[] { "bare", "game" };
            foreach (var pass in order)
            {
                string output = Path.Combine(Path.GetTempPath(), $"zorbly-bench-{pass}-{Environment.ProcessId}.json");
                var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
                psi.ArgumentList.Add(me);
                foreach (var a in new[] { "render", "--pass", pass, "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--out", output })
                    psi.ArgumentList.Add(a);
                if (quality != null && pass == "game") { psi.ArgumentList.Add("--quality"); psi.ArgumentList.Add(quality); }
                using var p = Process.Start(psi)!;
                p.WaitForExit();
                if (p.ExitCode != 0 || !File.Exists(output))
                {
                    Console.Error.WriteLine($"the {pass} pass failed (exit {p.ExitCode}); is DISPLAY set to a running X server?");
                    return 1;
                }
                var figures = JsonSerializer.Deserialize<PassFigures>(File.ReadAllText(output))!;
                File.Delete(output);
                (pass == "game" ? game : bare).Add(figures);
            }
        }

        using var stdout = Console.OpenStandardOutput();
        using var w = new Utf8JsonWriter(stdout, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteString("benchmark", "render");
        w.WriteNumber("rounds", rounds);
        w.WriteNumber("simulatedSeconds", seconds);
        w.WriteString("quality", quality ?? "auto");
        w.WriteString("rendererThreads", Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "default");
        w.WriteNumber("gameStartupMs", Math.Round(Median(game.Select(g => g.StartupMs))));
        w.WriteNumber("bareStartupMs", Math.Round(Median(bare.Select(b => b.StartupMs))));
        w.WriteNumber("startupRatio", Round(Median(game.Select(g => g.StartupMs)) / Median(bare.Select(b => b.StartupMs))));
        Phase(w, "home", game.Select(g => g.Home).ToList(), bare.Select(b => b.Home).ToList());
        Phase(w, "run", game.Select(g => g.Run).ToList(), bare.Select(b => b.Run).ToList());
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
