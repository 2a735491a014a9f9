using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// The leaderboard button: opens the leaderboard service's overlay, signing the player in first
/// when needed. Sits on an object with a button.
/// </summary>
public class LeaderboardButton : Component
{
    private ILeaderboardService? _service;
    private bool _waitingForSignIn;
    private Action? _onSignedInChanged;
    private Action? _afterSignIn;

    protected override void OnFirstFrame()
    {
        var engine = Engine;
        _afterSignIn = AfterSignIn;
        // The wrapper may say so from its own thread; the answer is handled on the main loop.
        _onSignedInChanged = () => engine.Post(_afterSignIn);
        var button = GetComponent<Button>();
        if (button == null) Engine.Log.Write($"leaderboard button: '{gameObject.HierarchyPath}' has no button");
        else button.onClick.AddListener(OnClick);
    }

    protected override void OnDestroyed() => StopWaiting();

    public void OnClick()
    {
        SoundManager.instance?.PlaySound("ButtonClick");
        _service = GameServices.Leaderboard(Engine);
        if (_service.IsSignedIn)
        {
            _service.ShowAllLeaderboards();
            return;
        }
        if (!_waitingForSignIn)
        {
            _waitingForSignIn = true;
            _service.SignedInChanged += _onSignedInChanged;
        }
        _service.SignIn();
    }

    private void AfterSignIn()
    {
        if (IsDestroyed || !_waitingForSignIn || _service == null) return;
        var service = _service;
        StopWaiting();
        if (service.IsSignedIn) service.ShowAllLeaderboards();
    }

    private void StopWaiting()
    {
        if (_waitingForSignIn && _service != null) _service.SignedInChanged -= _onSignedInChanged;
        _waitingForSignIn = false;
    }
}
