using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// The best run of this course, flying beside the player: a translucent avatar with its trail,
/// moved by the recorded finger exactly as the avatar was (the same climb of its own view, the same
/// pull toward the finger), ending where that run ended and then fading away. It waits on the start
/// with the player and sets off with the player's first press from its own first press, so the two
/// race from the same moment. It has no collider: it touches nothing and counts for nothing.
/// </summary>
public class RunGhost : Component
{
    /// <summary>The run it flies; set by the scene.</summary>
    public Replay? replay;
    /// <summary>The view the ghost's finger is seen through: a camera of its own, where the run's view was.</summary>
    public Camera? view;
    /// <summary>The real avatar, whose climb and pull the ghost shares.</summary>
    public PlayerScript? player;
    /// <summary>Seconds the ghost takes to fade once its run is over.</summary>
    public float fadeTime = 0.6f;

    private readonly InputSystem _finger = new();
    private InputSnapshot[] _frames = [];
    private int _frame;
    private bool _isTouch = true, _endless, _started;
    private CanvasGroup? _look;
    private float _alpha, _fade;

    protected override void OnCreate()
    {
        if (replay == null || view == null || player == null)
        {
            enabled = false;
            return;
        }
        _frames = replay.Decoded.Frames;
        _finger.Resume(replay.Start.Input);
        _look = GetComponent<CanvasGroup>();
        _alpha = _look?.alpha ?? 1f;
    }

    protected override void OnFirstFrame() => _endless = Engine.ActiveScene?.name == GameSetup.PlayScene;

    protected override void OnFrame()
    {
        if (!_started)
        {
            var live = Engine.Input;
            if (live.touchCount == 0 && !live.GetKey(KeyCode.UpArrow)) return;
            _started = true;
            // Its waiting before its own first press moved nothing: it is played through at once.
            while (_frame < _frames.Length && !_frames[_frame].pressed && !_frames[_frame].up) _finger.Feed(_frames[_frame++]);
        }
        if (_frame >= _frames.Length)
        {
            FadeOut();
            return;
        }
        int frame = _frame++;
        _finger.Feed(_frames[frame]);
        if (frame >= replay!.StopFrame) _isTouch = false;
        if (!_isTouch) return;

        // The avatar's own steps, on the ghost's view and body (see PlayerScript).
        if (_finger.GetKey(KeyCode.UpArrow))
        {
            Climb();
            var w = view!.ScreenToWorldPoint(_finger.mousePosition);
            Follow(new Vector3(w.X, w.Y, 0f));
        }
        if (_finger.touchCount > 0)
        {
            var touch = _finger.GetTouch(0);
            Climb();
            if (touch.phase == TouchPhase.Moved || touch.phase == TouchPhase.Stationary)
            {
                var w = view!.ScreenToWorldPoint(new Vector3(touch.position.X, touch.position.Y, 0f));
                Follow(new Vector3(w.X, w.Y, 0f));
            }
        }
    }

    private void Climb()
    {
        var cam = view!.gameObject;
        float dt = Engine.Time.deltaTime;
        if (_endless)
        {
            cam.Translate(new Vector3(0f, player!.cameraMoveSpeed * dt, 0f));
            return;
        }
        var finish = player!.finishObject;
        if (finish == null) return;
        if (cam.position.Y >= finish.position.Y)
        {
            cam.position = finish.position;
            return;
        }
        cam.Translate(new Vector3(0f, player.cameraMoveSpeed * dt, 0f));
    }

    private void Follow(Vector3 target)
    {
        var offset = target - transform.position;
        transform.Translate(offset * Engine.Time.deltaTime * player!.moveSpeed);
    }

    private void FadeOut()
    {
        _fade += Engine.Time.deltaTime;
        float left = fadeTime > 0f ? 1f - _fade / fadeTime : 0f;
        if (_look != null) _look.alpha = _alpha * Math.Clamp(left, 0f, 1f);
        if (left <= 0f) gameObject.SetActive(false);
    }
}
