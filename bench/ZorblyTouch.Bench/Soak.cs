using System.Diagnostics;
using System.Numerics;
using ZorblyTouch.Engine;
using ZorblyTouch.Game;

namespace ZorblyTouch.Bench;

/// <summary>What a soak saw at the end of one simulated hour (or the last stretch of a shorter soak).</summary>
public readonly record struct SoakHour(int Hour, long ManagedBytes, long WorkingSetBytes, int LogLines, int Sounds, int SceneLoads,
    int AudioCalls, int OpenedUrls, long LogFileBytes);

/// <summary>The figures of a whole soak.</summary>
public sealed class SoakResult
{
    public readonly List<SoakHour> Hours = new();
    /// <summary>Exceptions that escaped a frame, and component failures the engine logged and switched off.</summary>
    public int Exceptions;
    public readonly List<string> FirstExceptions = new();
    public long Frames;
    public int Runs, Taps;
    /// <summary>How often each scene was opened.</summary>
    public readonly SortedDictionary<string, int> Visits = new(StringComparer.Ordinal);
    public long LogLinesWritten, SoundsPlayed, SceneLoadsDone;
    public long PeakWorkingSetBytes;
    public int KeptLogLines, KeptSounds, KeptSceneLoads, KeptAudioCalls;
    public long DroppedLogLines, DroppedSounds, DroppedSceneLoads;
    public long LogFileBytes, LogFilesBytes;
    public string FinalScene = "";
    /// <summary>The store's entries once the game quit (what the file must hold).</summary>
    public readonly Dictionary<string, object> Prefs = new();
}

/// <summary>
/// Plays the real game as a restless player would, for simulated hours: random taps on the home
/// screen and its panels, half anywhere and half on a button that can be pressed (so panels that
/// pop up get closed, and runs and levels get started), runs held for random times with the
/// finger wandering, now and then the back key or a pause. The data folder is real, so the store's
/// saves and the log file take part. Nothing here is timed: the figures are memory and list sizes.
/// </summary>
public static class Soak
{
    private const float Dt = 1f / 40f;
    private const long FramesPerHour = 60L * 60 * 40;
    private const long FramesPerMinute = 60L * 40;

    /// <summary>
    /// Soaks for <paramref name="hours"/> simulated hours (fractions allowed), noting memory each hour.
    /// The first hour starts after <paramref name="warmupHours"/> of the same play, so that one-time
    /// costs (the runtime compiling hot code at its final tier, caches and kept lists filling) fall
    /// before it; exceptions count from the very start.
    /// </summary>
    public static SoakResult Run(double hours, int seed, string dataDir, string assetsDir, Action<SoakHour>? eachHour = null, double warmupHours = 0)
    {
        var result = new SoakResult();
        // A fixed start for the wall clock: with the seed, the same soak plays the same game.
        var options = new HostOptions { DataDir = dataDir, AssetsDir = assetsDir, Seed = seed, Online = false, Clock = new DateTime(2026, 12, 22, 9, 0, 0) };
        using var session = HostSession.Start(options, GameSetup.Register, GameSetup.FirstScene, simulateClock: true);
        var engine = session.Engine;
        var host = new HeadlessHost(session);
        session.LoadScene(session.FirstScene);

        var random = new Random(seed);
        var player = new RandomPlayer(random);
        long warmup = (long)Math.Round(warmupHours * FramesPerHour);
        long frames = warmup + (long)Math.Round(hours * FramesPerHour);
        int hour = 0;
        string lastScene = "";
        long linesSeen = 0;
        bool measureDue = false, sampleDue = warmup == 0;
        var weights = new Weights();
        for (long f = 0; f < frames; f++)
        {
            string scene = engine.ActiveScene?.name ?? "";
            bool sceneChanged = !ReferenceEquals(scene, lastScene);
            // Memory is weighed as the home screen opens, about once a simulated minute, so every
            // weighing finds the same scene rather than whatever run or panel was on screen; an
            // hour's figure is the least of its weighings: the floor the memory comes back to, which a
            // leak raises hour by hour, while buffers the runtime keeps in hand for a while come and go.
            if ((sampleDue || measureDue) && sceneChanged && scene == GameSetup.FirstScene)
            {
                sampleDue = false;
                weights.Weigh();
                if (measureDue)
                {
                    measureDue = false;
                    MeasureHour(result, ++hour, engine, host, session, weights, eachHour);
                }
            }
            if (sceneChanged)
            {
                if (scene != GameSetup.FirstScene && lastScene == GameSetup.FirstScene) result.Runs++;
                lastScene = scene;
                player.SceneChanged();
                result.Visits[scene] = result.Visits.GetValueOrDefault(scene) + 1;
            }
            bool inRun = scene != GameSetup.FirstScene;
            var input = player.Next(engine, inRun, out bool pauseToggle);
            if (pauseToggle) engine.SetPaused(!engine.IsPaused);
            bool step = !engine.IsPaused;
            try
            {
                host.RunFrame(Dt, input, step);
            }
            catch (Exception e)
            {
                Note(result, e.ToString());
            }
            if (!step) engine.Device.AdvanceClockBy(Dt);
            if (engine.QuitRequested) break;
            // Often enough that no line leaves the kept window unread, even in a chatty stretch.
            if ((f & 4095) == 0 || engine.Log.LinesWritten - linesSeen >= Log.KeptLines / 2) ScanLog(result, engine.Log, ref linesSeen);

            long played = f + 1 - warmup;
            if (played >= 0 && played % FramesPerMinute == 0) sampleDue = true;
            if (played > 0 && played % FramesPerHour == 0) measureDue = true;
        }
        if (measureDue || hour == 0)
        {
            // The last hour ended in whatever scene was on screen: weighed there only if the home
            // screen never opened during it.
            if (weights.Count == 0) weights.Weigh();
            MeasureHour(result, ++hour, engine, host, session, weights, eachHour);
        }
        result.Frames = frames;
        result.Taps = player.Taps;

        ScanLog(result, engine.Log, ref linesSeen);
        result.LogLinesWritten = engine.Log.LinesWritten;
        result.SoundsPlayed = engine.Audio.Played.Count + engine.Audio.Played.Dropped;
        result.SceneLoadsDone = engine.SceneLoads.Count + engine.SceneLoads.Dropped;
        result.KeptLogLines = engine.Log.Count;
        result.KeptSounds = engine.Audio.Played.Count;
        result.KeptSceneLoads = engine.SceneLoads.Count;
        result.KeptAudioCalls = host.Audio.Calls.Count;
        result.DroppedLogLines = engine.Log.LinesWritten - engine.Log.Count;
        result.DroppedSounds = engine.Audio.Played.Dropped;
        result.DroppedSceneLoads = engine.SceneLoads.Dropped;
        result.FinalScene = engine.ActiveScene?.name ?? "";
        engine.Quit();
        foreach (var (key, i, text) in engine.Prefs.Entries()) result.Prefs[key] = i is int n ? n : text!;
        engine.Shutdown();
        session.Log.Flush();
        result.LogFileBytes = FileBytes(Path.Combine(session.DataDir, DataPaths.LogFileName));
        foreach (var file in Directory.GetFiles(session.DataDir, DataPaths.LogFileName + "*")) result.LogFilesBytes += FileBytes(file);
        using var me = Process.GetCurrentProcess();
        result.PeakWorkingSetBytes = me.PeakWorkingSet64;
        return result;
    }

    // The engine logs a failing component as "error: ..." and switches it off; those count as
    // exceptions seen too.
    private static void ScanLog(SoakResult result, Log log, ref long seen)
    {
        var lines = log.Snapshot(out long dropped);
        long written = dropped + lines.Count;
        if (written - seen > lines.Count) Note(result, $"{written - seen - lines.Count} log lines went unseen");
        for (int i = (int)Math.Max(0, lines.Count - (written - seen)); i < lines.Count; i++)
            if (lines[i].StartsWith("error:", StringComparison.Ordinal)) Note(result, lines[i]);
        seen = written;
    }

    private static void Note(SoakResult result, string what)
    {
        result.Exceptions++;
        if (result.FirstExceptions.Count < 5) result.FirstExceptions.Add(what);
    }

    private static void MeasureHour(SoakResult result, int hour, GameEngine engine, HeadlessHost host, HostSession session, Weights weights,
        Action<SoakHour>? eachHour)
    {
        var (managed, workingSet) = weights.TakeFloors();
        var h = new SoakHour(hour, managed, workingSet, engine.Log.Count, engine.Audio.Played.Count, engine.SceneLoads.Count,
            host.Audio.Calls.Count, engine.Device.OpenedUrls.Count, FileBytes(Path.Combine(session.DataDir, DataPaths.LogFileName)));
        result.Hours.Add(h);
        eachHour?.Invoke(h);
    }

    /// <summary>The weighings of one hour.</summary>
    private sealed class Weights
    {
        private readonly List<long> _managed = new(), _workingSet = new();

        public int Count => _managed.Count;

        public void Weigh()
        {
            // After a full compacting collection that hands free memory back to the system, so the
            // working set shows what the game holds rather than what the collector kept in hand.
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            _managed.Add(GC.GetTotalMemory(forceFullCollection: false));
            using var me = Process.GetCurrentProcess();
            _workingSet.Add(me.WorkingSet64);
        }

        public (long Managed, long WorkingSet) TakeFloors()
        {
            var floors = (Floor(_managed), Floor(_workingSet));
            _managed.Clear();
            _workingSet.Clear();
            return floors;
        }

        private static long Floor(List<long> values) => values.Count == 0 ? 0 : values.Min();
    }

    private static long FileBytes(string path)
    {
        try { return new FileInfo(path).Length; }
        catch (IOException) { return 0; }
    }

    /// <summary>The restless player: one input snapshot a frame, no allocation.</summary>
    private sealed class RandomPlayer
    {
        private readonly Random _random;
        private readonly List<Button> _buttons = new();
        private InputSnapshot _input;
        private int _holdLeft, _idleLeft, _escapeLeft, _pauseLeft;
        private Vector2 _drift;

        public int Taps { get; private set; }

        public RandomPlayer(Random random)
        {
            _random = random;
            _idleLeft = 20;
        }

        public void SceneChanged()
        {
            // A new scene starts with the finger up, as after a real scene change.
            _input.pressed = false;
            _holdLeft = 0;
            _idleLeft = 10 + _random.Next(40);
        }

        public InputSnapshot Next(GameEngine engine, bool inRun, out bool pauseToggle)
        {
            pauseToggle = false;
            _input.cancelled = false;
            _input.escape = false;
            if (_pauseLeft > 0)
            {
                // Paused: the finger stays up and the clock runs on.
                if (--_pauseLeft == 0) pauseToggle = true;
                _input.pressed = false;
                return _input;
            }
            if (_escapeLeft > 0)
            {
                _escapeLeft--;
                _input.escape = true;
                return _input;
            }
            if (_random.Next(4000) == 0)
            {
                pauseToggle = true;
                _pauseLeft = 1 + _random.Next(400);
                _input.pressed = false;
                return _input;
            }
            if (_random.Next(inRun ? 6000 : 3000) == 0)
            {
                _escapeLeft = 1 + _random.Next(3);
                return _input;
            }

            if (_input.pressed)
            {
                if (--_holdLeft <= 0)
                {
                    _input.pressed = false;
                    // Now and then the system takes the finger instead of the player lifting it.
                    _input.cancelled = _random.Next(20) == 0;
                    _idleLeft = inRun ? 5 + _random.Next(60) : 10 + _random.Next(80);
                }
                else if (inRun)
                {
                    if (_random.Next(30) == 0) _drift = new Vector2(Spread(6f), Spread(6f));
                    _input.pointer = InputSnapshot.ClampToCanvas(_input.pointer + _drift);
                }
                return _input;
            }
            if (--_idleLeft > 0) return _input;

            _input.pointer = !inRun && _random.Next(2) == 0 && PickButton(engine) is { } button
                ? button.GetComponent<RectTransform>()!.CanvasCentre
                : new Vector2((float)_random.NextDouble() * DrawList.CanvasWidth, (float)_random.NextDouble() * DrawList.CanvasHeight);
            _input.pressed = true;
            Taps++;
            // Home: a tap is one or a few frames. A run: a hold of up to half a minute.
            _holdLeft = inRun ? 1 + _random.Next(_random.Next(4) == 0 ? 1200 : 200) : 1 + _random.Next(3);
            _drift = new Vector2(Spread(6f), Spread(6f));
            return _input;
        }

        private Button? PickButton(GameEngine engine)
        {
            _buttons.Clear();
            if (engine.ActiveScene is { } scene)
                foreach (var root in scene.rootObjects) CollectButtons(root);
            return _buttons.Count == 0 ? null : _buttons[_random.Next(_buttons.Count)];
        }

        private void CollectButtons(GameObject o)
        {
            if (!o.activeSelf || o.IsDestroyed) return;
            if (o.GetComponent<Button>() is { } b && b.isActiveAndEnabled && b.IsInteractable() && o.GetComponent<RectTransform>() != null) _buttons.Add(b);
            var kids = o.children;
            for (int i = 0; i < kids.Count; i++) CollectButtons(kids[i]);
        }

        private float Spread(float max) => ((float)_random.NextDouble() * 2f - 1f) * max;
    }
}
