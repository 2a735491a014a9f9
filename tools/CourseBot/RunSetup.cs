using System.Globalization;
using ZorblyTouch.Engine;
using ZorblyTouch.Game;

namespace ZorblyTouch.CourseBot;

/// <summary>What ends a bot run well: the finish line, a score, or a height climbed.</summary>
public enum GoalKind { Finish, Score, Height }

/// <summary>
/// One run the bot plays: the scene, the store it starts on, the seed and clock that decide its
/// randomness, and what counts as getting through. The game is started as the program starts it
/// for a script, so a saved path replays there move for move.
/// </summary>
public sealed class RunSetup
{
    public required string Scene { get; init; }
    public int Seed { get; init; } = 1;
    public DateTime Clock { get; init; } = DefaultClock;
    public required string AssetsDir { get; init; }
    /// <summary>Whole numbers put in the store before the scene loads.</summary>
    public IReadOnlyDictionary<string, int> Store { get; init; } = new Dictionary<string, int>();
    /// <summary>Templates made available by path as JSON text (test courses); they win over files.</summary>
    public IReadOnlyDictionary<string, string> Templates { get; init; } = new Dictionary<string, string>();
    /// <summary>When set, every slot of the endless spawner gets this one pattern (the pattern survey).</summary>
    public string? SlotPattern { get; init; }
    public GoalKind Goal { get; init; }
    /// <summary>The score (<see cref="GoalKind.Score"/>) or avatar height (<see cref="GoalKind.Height"/>) to reach.</summary>
    public float Target { get; init; }
    /// <summary>
    /// A level's recording goes on this many frames past the moment its view reaches the finish,
    /// so that a finger pressed that much later still meets the course as it moves on (the
    /// still-finger survey's latest press).
    /// </summary>
    public int FramesPastViewStop { get; init; }
    /// <summary>
    /// The camera's cleanup is switched off, so the recording keeps what the view has passed: a
    /// finger pressed later is further down the course, where the cleanup has not yet been.
    /// </summary>
    public bool KeepPassedCourse { get; init; }

    public static readonly DateTime DefaultClock = new(2026, 1, 1, 12, 0, 0);

    /// <summary>Can the game's own command line replay this run (no survey pattern or test courses)?</summary>
    public bool Replayable => SlotPattern == null && Templates.Count == 0;

    public string ClockText => Clock.ToString(CommandLine.ClockFormat, CultureInfo.InvariantCulture);

    /// <summary>An engine with the game's scenes, seeded and clocked as a scripted run of the program.</summary>
    public GameEngine CreateEngine(Log log)
    {
        // As the program does for --seed and --clock: one seed for the device and the engine, the
        // wall clock simulated from the given time, and no network.
        var device = new Device(Seed, log) { IsOnline = false };
        device.SetClock(Clock);
        var engine = new GameEngine(new EngineOptions { Log = log, AssetsDir = AssetsDir, Device = device, Seed = Seed });
        GameSetup.Register(engine);
        foreach (var (key, value) in Store) engine.Prefs.SetInt(key, value);
        foreach (var (path, json) in Templates) engine.Resources.Register(path, TemplateReader.Read(json, path, engine.Resources, log));
        return engine;
    }

    /// <summary>Changes the freshly loaded scene before its first frame, as this run needs.</summary>
    public string? Prepare(GameEngine engine)
    {
        if (SlotPattern == null) return null;
        var spawner = engine.FindObjectOfType<ObstacleController>();
        if (spawner == null) return "the scene has no course spawner";
        var template = engine.Resources.Load<GameObject>(SlotPattern);
        if (template == null) return $"the pattern '{SlotPattern}' does not load";
        // The spawner draws from the easy four and then from the rest: five copies serve both.
        spawner.obstaclesArray = [template, template, template, template, template];
        return null;
    }
}
