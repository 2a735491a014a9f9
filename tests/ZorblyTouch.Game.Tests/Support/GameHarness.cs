using System.Numerics;
using ZorblyTouch.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace ZorblyTouch.Game.Tests;

/// <summary>
/// Runs the real game on the engine without a window, with frames of 1/40 s like the hosts in
/// script mode. Pointer coordinates are canvas pixels from the top-left (as in scripts).
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const float Dt = 1f / 40f;

    public GameEngine Engine { get; }
    public PreferenceStore Prefs => Engine.Prefs;
    public Log Log { get; }
    private InputSnapshot _input;

    /// <summary>The repository's assets folder.</summary>
    public static string AssetsDir
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(System.IO.Path.Combine(d.FullName, "ZorblyTouch.slnx"))) return System.IO.Path.Combine(d.FullName, "assets");
            throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Where the wall clock starts unless a test says otherwise.</summary>
    public static readonly DateTime DefaultClock = new(2026, 12, 22, 12, 0, 0);

    /// <summary>
    /// A returning player's economy in the middle of its waits: no extra gift due for an hour and no
    /// pop-up of the daily timer for half an hour, so the home screen stays free of its panel.
    /// </summary>
    public static void GiftNotDue(PreferenceStore prefs)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        prefs.SetInt("ExtraGift", 0);
        prefs.SetInt("IncreseTimerValue", 60);
        prefs.SetString("nextEnergyTime", DefaultClock.AddHours(1).ToString("G", culture));
        prefs.SetString("LastAddedTime", DefaultClock.AddMinutes(-1).ToString("G", culture));
        prefs.SetInt("DayEnd", 0);
        prefs.SetString("nextDayTime", DefaultClock.AddHours(12).AddMinutes(30).AddSeconds(30).ToString("G", culture));
        prefs.SetString("LastDayTime", DefaultClock.AddHours(-11).ToString("G", culture));
    }

    /// <param name="scene">The scene to start in.</param>
    /// <param name="prepare">Called with the store before the scene loads (to seed keys).</param>
    /// <param name="prefs">A store to play with (one kept in a file); a fresh one in memory otherwise.</param>
    /// <param name="services">Registers outside services (fakes) before the scene loads.</param>
    /// <param name="assetsDir">Content to load instead of the repository's (a copy with something changed).</param>
    /// <param name="machineClock">Plays on this as the machine's clock (as the interactive window does) instead of a simulated one.</param>
    public GameHarness(string scene = GameSetup.FirstScene, Action<PreferenceStore>? prepare = null, int seed = 1, DateTime? clock = null,
        PreferenceStore? prefs = null, Log? log = null, Action<GameEngine>? services = null, string? assetsDir = null,
        Func<DateTime>? machineClock = null)
    {
        Log = log ?? new Log();
        Engine = new GameEngine(new EngineOptions { Log = Log, AssetsDir = assetsDir ?? AssetsDir, Seed = seed, Prefs = prefs });
        if (machineClock != null) Engine.Device.SystemClock = machineClock;
        else Engine.Device.SetClock(clock ?? DefaultClock);
        GameSetup.Register(Engine);
        prepare?.Invoke(Engine.Prefs);
        services?.Invoke(Engine);
        Engine.LoadScene(scene);
        Engine.ApplyPendingSceneLoad();
    }

    public string SceneName => Engine.ActiveScene?.name ?? "";

    /// <summary>What the next frame gets from the finger and keys.</summary>
    public InputSnapshot Input => _input;

    /// <summary>Steps whole frames, applying scene loads between frames like a host.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.Step(Dt, _input);
            Engine.EndFrame();
            Engine.ApplyPendingSceneLoad();
        }
    }

    /// <summary>Advances whole frames for about this many seconds.</summary>
    public void Wait(float seconds) => Frames((int)MathF.Round(seconds / Dt));

    private static Vector2 Canvas(float x, float y) => new(x, DrawList.CanvasHeight - y);

    public void Down(float x, float y) { _input.pointer = Canvas(x, y); _input.pressed = true; }
    public void Move(float x, float y) { _input.pointer = Canvas(x, y); }
    public void Up() { _input.pressed = false; }
    public void Cancel() { _input.pressed = false; _input.cancelled = true; Frames(1); _input.cancelled = false; }
    public void Key(KeyCode key, bool held)
    {
        if (key == KeyCode.Escape) _input.escape = held; else _input.up = held;
    }

    /// <summary>Down on one frame, up on the next.</summary>
    public void Tap(float x, float y)
    {
        Down(x, y); Frames(1);
        Up(); Frames(1);
    }

    /// <summary>Presses and releases at the centre of a UI element (or an object's collider).</summary>
    public void Click(GameObject target)
    {
        Vector2 p;
        var rt = target.GetComponent<RectTransform>();
        if (rt != null) p = rt.CanvasCentre;
        else
        {
            var col = target.GetComponent<Collider2D>() ?? throw new ArgumentException($"'{target.name}' has neither a rectangle nor a collider");
            var s = Engine.MainCamera!.WorldToScreenPoint(col.WorldCentre);
            p = new Vector2(s.X, s.Y);
        }
        Tap(p.X, DrawList.CanvasHeight - p.Y);
    }

    /// <summary>Follows a path like "settingPanel/0/6" from an active object of the scene.</summary>
    public GameObject Path(string path)
    {
        var parts = path.Split('/', 2);
        var root = Engine.Find(parts[0]) ?? throw new ArgumentException($"no active object '{parts[0]}'");
        if (parts.Length == 1) return root;
        return TemplateReader.FollowPath(root, parts[1]) ?? throw new ArgumentException($"no object at '{path}'");
    }

    /// <summary>One-shots played so far, by resource path.</summary>
    public List<string> Sounds() => Engine.Audio.Played.Select(s => s.Clip).ToList();

    public void Dispose() => Engine.Shutdown();
}
