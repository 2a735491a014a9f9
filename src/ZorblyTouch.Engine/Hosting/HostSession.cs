using System.Globalization;
using System.Net.NetworkInformation;

namespace ZorblyTouch.Engine;

/// <summary>
/// The start-up both hosts share: data folder, log, preference store, device and engine, with the
/// game's scenes registered. Disposing it closes the log file.
/// </summary>
public sealed class HostSession : IDisposable
{
    private HostSession(HostOptions options, string dataDir, Log log, PreferenceStore prefs, Device device, GameEngine engine, string firstScene)
    {
        Options = options;
        DataDir = dataDir;
        Log = log;
        Prefs = prefs;
        Device = device;
        Engine = engine;
        FirstScene = firstScene;
    }

    /// <summary>The options the session was started with.</summary>
    public HostOptions Options { get; }
    /// <summary>The resolved per-user data folder.</summary>
    public string DataDir { get; }
    /// <summary>The log, kept in the data folder.</summary>
    public Log Log { get; }
    /// <summary>The preference store, kept in the data folder.</summary>
    public PreferenceStore Prefs { get; }
    /// <summary>The device services handed to the engine.</summary>
    public Device Device { get; }
    /// <summary>The engine with the scenes registered and none loaded yet.</summary>
    public GameEngine Engine { get; }
    /// <summary>The scene a run opens on unless a script names another.</summary>
    public string FirstScene { get; }

    /// <summary>
    /// Opens everything and registers the scenes through <paramref name="register"/> (the engine
    /// does not know the game). <paramref name="simulateClock"/> makes the wall clock follow game
    /// time from the start (scripted runs); <c>--clock</c> does that too.
    /// </summary>
    public static HostSession Start(HostOptions options, Action<GameEngine> register, string firstScene, bool simulateClock)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(register);

        string dataDir = DataPaths.ResolveDataDir(options.DataDir);
        // A folder given on the command line has been checked by then; the usual one may still be
        // out of reach (a home folder that is read-only, full, or not there). The game then plays
        // on and keeps this run in memory, and its home screen says that progress is not saved.
        string? unusable = DataPaths.Prepare(dataDir);
        var log = new Log(unusable == null ? Path.Combine(dataDir, DataPaths.LogFileName) : null, options.Verbose);
        try
        {
            string? notSaving = null;
            if (unusable != null)
            {
                notSaving = $"the data folder {dataDir} cannot be used ({unusable})";
                log.Write($"data: {notSaving}; progress, settings, the log, the leaderboard and crash reports are kept in memory only this run");
            }
            // A slow disk must not stall a frame: the once-a-second saves are written by a worker.
            var prefs = new PreferenceStore(Path.Combine(dataDir, DataPaths.PrefsFileName), log, notSaving) { WriteInBackground = true };
            int seed = options.Seed ?? Environment.TickCount;
            var device = new Device(seed, log) { IsOnline = options.Online ?? MachineIsOnline() };
            if (options.Clock is { } clock) device.SetClock(clock);
            else if (simulateClock) device.SetClock(DateTime.Now);

            var engine = new GameEngine(new EngineOptions
            {
                Log = log,
                Prefs = prefs,
                AssetsDir = options.AssetsDir,
                Device = device,
                Seed = seed,
            });
            register(engine);
            // One line that is enough to replay the run: the seed and the clock decide the randomness.
            log.Write(string.Create(CultureInfo.InvariantCulture,
                $"start: data {dataDir}, assets {Path.GetFullPath(options.AssetsDir)}, seed {seed}, {(device.IsOnline ? "online" : "offline")}, clock {device.Now.ToString(CommandLine.ClockFormat, CultureInfo.InvariantCulture)}{(device.IsClockSimulated ? " (simulated)" : "")}"));
            return new HostSession(options, dataDir, log, prefs, device, engine, firstScene);
        }
        catch
        {
            log.Dispose();
            throw;
        }
    }

    /// <summary>Loads a scene now, before the first frame; throws when the scene is not registered.</summary>
    public void LoadScene(string name)
    {
        if (!Engine.HasScene(name)) throw new InvalidOperationException($"scene '{name}' is not registered");
        Engine.LoadScene(name);
        Engine.ApplyPendingSceneLoad();
    }

    private static bool MachineIsOnline()
    {
        try { return NetworkInterface.GetIsNetworkAvailable(); }
        catch (NetworkInformationException) { return false; }
        catch (PlatformNotSupportedException) { return false; }
    }

    /// <summary>Closes the log file.</summary>
    public void Dispose() => Log.Dispose();
}
