using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// The outside services the host registered with the engine, with a stand-in that does nothing for
/// each one that is missing (a bare engine in a test, a host without that service).
/// </summary>
public static class GameServices
{
    public static IAdvertSdk Adverts(GameEngine engine) => engine.Services.Get<IAdvertSdk>() ?? NoAdverts.Instance;

    /// <summary>Null when there is none: the version check is then off.</summary>
    public static IRemoteRecordReader? RemoteRecords(GameEngine engine) => engine.Services.Get<IRemoteRecordReader>();

    public static ILeaderboardService Leaderboard(GameEngine engine) => engine.Services.Get<ILeaderboardService>() ?? NoLeaderboard.Instance;

    /// <summary>Null when there is none: a share then ends with a log line.</summary>
    public static IShareSheet? ShareSheet(GameEngine engine) => engine.Services.Get<IShareSheet>();

    public static IPushMessaging Push(GameEngine engine) => engine.Services.Get<IPushMessaging>() ?? NoPushMessaging.Instance;

    /// <summary>Null when there is none: nothing is checked and no crash reporter starts.</summary>
    public static IServicesSdk? Sdk(GameEngine engine) => engine.Services.Get<IServicesSdk>();
}

/// <summary>Brings results of other threads back to the main loop, where game objects may be touched.</summary>
public static class MainLoop
{
    /// <summary>
    /// Wraps a handler so that each event, raised on any thread, runs it on the main loop of
    /// <paramref name="host"/>'s engine at the start of a frame, and only while the host is alive.
    /// </summary>
    public static EventHandler<T> Handing<T>(Component host, EventHandler<T> handler)
    {
        var engine = host.gameObject.Engine ?? throw new InvalidOperationException($"'{host}' is not in a running scene");
        return (sender, args) => engine.Post(() =>
        {
            if (Component.IsAlive(host)) handler(sender, args);
        });
    }
}
