using ZorblyTouch.Engine;
using ZorblyTouch.Game;

namespace ZorblyTouch.Desktop.Services;

/// <summary>What a host adds to the desktop services: its screen, and what it may do on the machine.</summary>
public sealed class HostHooks
{
    /// <summary>Reads the screen at the end of a frame (the window host); a host without one gives a blank picture.</summary>
    public IScreenCapture? Capture { get; init; }

    /// <summary>What the share panel may do on the machine.</summary>
    public ShareHooks Share { get; init; } = new();
}

/// <summary>
/// Every outside service of the game in its desktop form, registered with the engine: adverts, the
/// remote record reader, the leaderboard, the share sheet, push messaging and the services library
/// with its crash reporter. Both hosts install the same ones, so a script plays the same way in each.
/// </summary>
public sealed class DesktopServices : IDisposable
{
    private readonly RestRecordReader _reader;
    private ReplayLibrary? _replays;

    private DesktopServices(CrashReporter reporter, ServiceWorkers workers, DesktopAdverts adverts, RestRecordReader reader, LocalLeaderboard leaderboard)
    {
        Reporter = reporter;
        Workers = workers;
        Adverts = adverts;
        _reader = reader;
        Leaderboard = leaderboard;
    }

    public CrashReporter Reporter { get; }
    public ServiceWorkers Workers { get; }
    public DesktopAdverts Adverts { get; }
    public LocalLeaderboard Leaderboard { get; }

    /// <summary>Installs the services of a started session.</summary>
    public static DesktopServices Install(HostSession session, HostHooks hooks) =>
        Install(session.Engine, session.DataDir, DataPaths.ResolveCacheDir(session.Options.DataDir), session.Options.AssetsDir, hooks,
            AdvertTimings.Default, RestReaderOptions.Default);

    /// <summary>Installs the services into an engine with the given folders and timings (tests choose shorter ones).</summary>
    public static DesktopServices Install(GameEngine engine, string dataDir, string cacheDir, string? assetsDir, HostHooks hooks,
        AdvertTimings advertTimings, RestReaderOptions readerOptions)
    {
        var device = engine.Device;
        device.CacheFolder = cacheDir;

        var reporter = new CrashReporter(Path.Combine(dataDir, CrashReporter.FolderName), device.AppVersion, engine.Log);
        reporter.LogWaitingReports();
        // Up before anything else is read or started, so that a fault while the game starts is
        // reported too; the services library's own start, later, finds it running.
        reporter.Start();
        try
        {
            return InstallWith(reporter, engine, dataDir, assetsDir, hooks, advertTimings, readerOptions);
        }
        catch (Exception e)
        {
            reporter.Report(e, "start-up");
            reporter.Dispose();
            throw;
        }
    }

    private static DesktopServices InstallWith(CrashReporter reporter, GameEngine engine, string dataDir, string? assetsDir, HostHooks hooks,
        AdvertTimings advertTimings, RestReaderOptions readerOptions)
    {
        var log = engine.Log;
        // The engine keeps the game going past a failing component; the failure is still a crash to report.
        engine.Faulted += (where, e) => reporter.Report(e, "main loop (" + where + ")");
        var workers = new ServiceWorkers(engine.ServiceWork, reporter);
        var adverts = new DesktopAdverts(engine, workers, advertTimings);
        var reader = new RestRecordReader(engine, workers, readerOptions);
        var leaderboard = new LocalLeaderboard(engine, workers, dataDir);

        engine.Services.Set<IAdvertSdk>(adverts);
        engine.Services.Set<IRemoteRecordReader>(reader);
        engine.Services.Set<ILeaderboardService>(leaderboard);
        engine.Services.Set<IShareSheet>(new DesktopShareSheet(engine, hooks.Share));
        engine.Services.Set<IPushMessaging>(new DesktopPushMessaging());
        engine.Services.Set<IServicesSdk>(new DesktopServicesSdk(workers, reporter));
        engine.Services.Set<IScreenCapture>(hooks.Capture ?? new BlankScreenCapture());
        // A slow disk must not stall the change of scene that keeps a best run.
        ReplayLibrary.For(engine).WriteInBackground = true;

        string address = (engine.Services.Get<GameConfig>() ?? GameConfig.LoadFor(assetsDir, log)).DatabaseUrl;
        if (string.IsNullOrWhiteSpace(address)) log.Write("version check: no database address is configured; the check is off");
        else if (!RemoteAddress.IsReadable(address)) log.Write("version check: the database address is not an http, https or file address; the check is off");

        return new DesktopServices(reporter, workers, adverts, reader, leaderboard) { _replays = ReplayLibrary.For(engine) };
    }

    /// <summary>Lets a save under way finish, and stops reporting crashes.</summary>
    public void Dispose()
    {
        Leaderboard.Flush();
        _replays?.Flush();
        _reader.Dispose();
        Reporter.Dispose();
    }
}

/// <summary>
/// The screen of a host without one (headless): a blank picture of the canvas's size, so that a
/// share goes the same way as in the window, file and all.
/// </summary>
public sealed class BlankScreenCapture : IScreenCapture
{
    public RgbImage? ReadScreen(out string? why)
    {
        why = null;
        int w = (int)DrawList.CanvasWidth, h = (int)DrawList.CanvasHeight;
        return new RgbImage(w, h, new byte[w * h * 3]);
    }
}
