namespace ZorblyTouch.Game;

/// <summary>
/// The leaderboard service with its sign-in, as the game reaches it through a wrapper. Its events
/// may be raised on any thread.
/// </summary>
public interface ILeaderboardService
{
    /// <summary>The wrapper finished starting.</summary>
    event Action? InitializeComplete;

    /// <summary>The player signed in or out.</summary>
    event Action? SignedInChanged;

    /// <summary>Starts the wrapper; does nothing once <see cref="StartedOnce"/> is set, and sets it.</summary>
    void Start(bool cloudSaving, bool autoSignIn, bool autoCloudLoad);

    /// <summary>Set by the first start (and by the home screen when the app is paused): later starts do nothing.</summary>
    bool StartedOnce { get; set; }

    bool IsSignedIn { get; }

    /// <summary>Starts a sign-in; <see cref="SignedInChanged"/> tells how it went.</summary>
    void SignIn();

    /// <summary>Submits a score to the named leaderboard; <paramref name="done"/> (may be null) hears whether it was taken.</summary>
    void SubmitScore(string leaderboard, long score, Action<bool>? done);

    /// <summary>Opens the service's own overlay with every leaderboard.</summary>
    void ShowAllLeaderboards();
}

/// <summary>No leaderboard service: nothing starts, nobody signs in, scores go nowhere.</summary>
public sealed class NoLeaderboard : ILeaderboardService
{
    public static readonly NoLeaderboard Instance = new();

    private NoLeaderboard() { }

    public event Action? InitializeComplete { add { } remove { } }
    public event Action? SignedInChanged { add { } remove { } }
    public void Start(bool cloudSaving, bool autoSignIn, bool autoCloudLoad) { }
    public bool StartedOnce { get => false; set { } }
    public bool IsSignedIn => false;
    public void SignIn() { }
    public void SubmitScore(string leaderboard, long score, Action<bool>? done) => done?.Invoke(false);
    public void ShowAllLeaderboards() { }
}
