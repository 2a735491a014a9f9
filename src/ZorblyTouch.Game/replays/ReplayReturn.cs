using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// On the home screen after a replay chosen in the leaderboard: the leaderboard opens again where
/// the player left it, once the home screen has settled.
/// </summary>
public class ReplayReturn : Component
{
    private const float ReopenDelay = 0.7f;

    protected override void OnFirstFrame()
    {
        var library = ReplayLibrary.For(Engine);
        var origin = library.ReturnTo;
        library.ReturnTo = WatchOrigin.Home;
        if (origin == WatchOrigin.Leaderboard) Timer.Schedule(this, ReopenDelay, Reopen);
    }

    private void Reopen()
    {
        var board = GameServices.Leaderboard(Engine);
        if (board.IsSignedIn) board.ShowAllLeaderboards();
    }
}
