namespace ZorblyTouch.Game;

// The leaderboard wrapper and push messaging, as the home screen starts them on its first frame.
// Their handlers may run on the services' own threads: they only write log lines or talk to the
// services themselves, never to scene objects or the store.
public partial class HomeScript
{
    /// <summary>The leaderboard the best score goes to.</summary>
    public const string HighScoreBoard = "HighScore";

    private ILeaderboardService? _leaderboard;
    private IPushMessaging? _push;
    private ZorblyTouch.Engine.Log? _log;

    private void StartLeaderboardService()
    {
        _leaderboard = GameServices.Leaderboard(Engine);
        _leaderboard.InitializeComplete += ServicesInitializeComplete;
        // Starts once per app run: later home screens find the started-once flag set.
        _leaderboard.Start(cloudSaving: false, autoSignIn: true, autoCloudLoad: true);
    }

    public void ServicesInitializeComplete()
    {
        if (_leaderboard != null) _leaderboard.InitializeComplete -= ServicesInitializeComplete;
    }

    private void SubmitBestScore() =>
        GameServices.Leaderboard(Engine).SubmitScore(HighScoreBoard, Engine.Prefs.GetInt(ResourceManager.BestScore, 0), null);

    private void MarkLeaderboardStarted() => GameServices.Leaderboard(Engine).StartedOnce = true;

    // Registered by every home screen, and taken back when it goes, so that each message is heard
    // once, by the live home screen.
    private void RegisterPushMessagingHandlers()
    {
        _log = Engine.Log;
        _push = GameServices.Push(Engine);
        _push.TokenReceived += OnTokenReceived;
        _push.MessageReceived += OnMessageReceived;
    }

    /// <summary>Notes that a registration token arrived; the token itself never goes to the log.</summary>
    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token) => _log?.Write("Received Registration Token: ");

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e) => _log?.Write("Received a new message from: " + e.Message.From);

    // The home screen goes: nothing under way may come back to it.
    private void ReleaseServices()
    {
        StopVersionReads();
        if (_push != null)
        {
            _push.TokenReceived -= OnTokenReceived;
            _push.MessageReceived -= OnMessageReceived;
            _push = null;
        }
        if (_leaderboard != null) _leaderboard.InitializeComplete -= ServicesInitializeComplete;
    }
}
