using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// Records the run of its scene: after every frame, the finger the frame was played with goes onto
/// the library's tape (a buffer made once, so play allocates nothing), and once a second a mark of
/// where the avatar stood. When the scene is left, a run that came to an end becomes a replay: the
/// session's last run, and the best of its course if it beats the one kept.
/// </summary>
public class RunRecorder : Component
{
    private ReplayLibrary _library = null!;
    private RunStartInfo? _start;
    private FingerTape _tape = null!;
    private PlayerScript? _player;
    private int _frames;
    private long _lastFrame = -1;
    private int _endFrame = -1, _stopFrame = -1, _serial;
    private bool _broken;

    protected override void OnCreate()
    {
        _library = ReplayLibrary.For(Engine);
        _start = _library.Current;
        _tape = _library.Tape;
        if (_start != null) _tape.Begin(_start.Input.Last.pointer);
    }

    protected override void OnFirstFrame() => _player = Engine.FindObjectOfType<PlayerScript>();

    protected override void OnAfterFrame()
    {
        if (_start == null) return;
        long frame = Engine.Time.frameCount;
        // Every frame of the scene, or the replay would not be the run.
        if (_lastFrame >= 0 && frame != _lastFrame + 1) _broken = true;
        else if (_lastFrame < 0) _serial = RunReport.last.serial;
        _lastFrame = frame;
        _tape.Add(Engine.Input.Snapshot);
        int at = _frames++;
        var report = RunReport.last;
        bool endsNow = _endFrame < 0 && report.end != RunEnd.None;
        if (endsNow) _endFrame = at;
        if (_stopFrame < 0 && _player != null && !_player.isTouch) _stopFrame = at;
        if (at % FingerTape.MarkEvery == 0 || endsNow)
        {
            var p = _player != null ? _player.transform.position : Vector3.Zero;
            _tape.AddMark(new Vector2(p.X, p.Y), report.starsTaken);
        }
    }

    protected override void OnDestroyed()
    {
        if (_start == null || _frames == 0) return;
        _tape.Finish();
        var report = RunReport.last;
        if (_endFrame < 0) return; // the run never came to an end (the game quit during it)
        if (_tape.Overflowed)
        {
            gameObject.Engine?.Log.Write("replay: the run was too long to record; it is not kept");
            return;
        }
        if (_broken || report.serial != _serial)
        {
            gameObject.Engine?.Log.Write("replay: the run's recording missed frames; it is not kept");
            return;
        }
        var replay = new Replay(_start, report.end, report.score, report.starsTaken, report.progress, _endFrame, _frames, _tape.ToArray())
        {
            StopFrame = _stopFrame < 0 ? _frames : _stopFrame,
        };
        _library.Commit(replay);
    }
}
