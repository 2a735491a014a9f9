using System.Globalization;
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// Plays a replay back: every frame of its scene is played with the recorded finger, through the
/// same input as a real run, so the game itself plays the run again. After each frame it checks
/// the run against the recording (where the avatar stood, the stars taken, when and how it ended)
/// and, the moment they part, stops and says so rather than go on showing another game. At the
/// recorded end it holds the last picture with the result. The viewer's own Escape, or a press on
/// the banner's close control, leaves for the home screen.
/// </summary>
public class ReplayPlayer : Component, IInputSource
{
    /// <summary>The replay; set by the scene.</summary>
    public Replay? replay;
    /// <summary>The banner's close control, pressed with the viewer's own pointer.</summary>
    public RectTransform? closeControl;

    private InputSnapshot[] _frames = [];
    private TapeMark[] _marks = [];
    private int _next, _mark;
    private InputSnapshot _last, _live;
    private PlayerScript? _player;
    private bool _done, _leaving, _escapeHeld = true, _pressHeld = true;

    /// <summary>How the last replay played back came out: null while under way or when left early.</summary>
    public static ReplayOutcome? lastOutcome;

    protected override void OnCreate()
    {
        if (replay == null) return;
        var tape = replay.Decoded;
        _frames = tape.Frames;
        _marks = tape.Marks;
        lastOutcome = null;
        Engine.Input.Source = this;
    }

    protected override void OnFirstFrame() => _player = Engine.FindObjectOfType<PlayerScript>();

    /// <summary>The frame's finger: the recorded one. The live one only decides whether to leave.</summary>
    public InputSnapshot Next(in InputSnapshot live)
    {
        _live = live;
        // Held from before the replay began, a key or a press waits to be let go first.
        if (live.escape && !_escapeHeld) Leave();
        _escapeHeld = live.escape;
        if (live.pressed && !_pressHeld && closeControl != null && closeControl.Contains(live.pointer)) Leave();
        _pressHeld = live.pressed;
        if (_next < _frames.Length) _last = _frames[_next];
        else _last = new InputSnapshot { pointer = _last.pointer };
        _next++;
        return _last;
    }

    private void Leave()
    {
        if (_leaving) return;
        _leaving = true;
        Engine.Log.Write("replay: left by the viewer");
        Engine.LoadScene(GameSetup.HomeScene);
    }

    protected override void OnAfterFrame()
    {
        if (replay == null || _done || _leaving) return;
        int frame = _next - 1;
        var report = RunReport.last;
        while (_mark < _marks.Length && _marks[_mark].Frame <= frame)
        {
            var m = _marks[_mark++];
            var p = _player != null ? _player.transform.position : Vector3.Zero;
            if (m.Frame == frame && FingerTape.SameBits(m.Avatar, new Vector2(p.X, p.Y)) && m.Stars == report.starsTaken) continue;
            Part(string.Create(CultureInfo.InvariantCulture,
                $"after frame {m.Frame} the avatar stood at ({p.X:F3}, {p.Y:F3}) with {report.starsTaken} stars, recorded at ({m.Avatar.X:F3}, {m.Avatar.Y:F3}) with {m.Stars}"));
            return;
        }
        if (frame < replay.EndFrame && report.end != RunEnd.None)
        {
            Part($"the run ended ({report.end}) at frame {frame}, recorded at frame {replay.EndFrame}");
            return;
        }
        if (frame == replay.EndFrame && report.end != replay.End)
        {
            Part($"at frame {frame} the run had {(report.end == RunEnd.None ? "not ended" : "ended (" + report.end + ")")}, recorded to end ({replay.End})");
            return;
        }
        bool last = frame >= replay.Frames - 1;
        if (!last && Engine.PendingSceneLoad != null)
        {
            Part($"the run left its scene at frame {frame}, recorded at frame {replay.Frames - 1}");
            return;
        }
        if (!last) return;
        if (report.score != replay.Score || report.starsTaken != replay.Stars || report.progress != replay.Progress)
        {
            Part(string.Create(CultureInfo.InvariantCulture,
                $"it came to score {report.score}, {report.starsTaken} stars and bar {report.progress:F3}, recorded as {replay.Score}, {replay.Stars} and {replay.Progress:F3}"));
            return;
        }
        _done = true;
        HandBackTheFinger();
        lastOutcome = new ReplayOutcome(true, report.end, report.score, report.starsTaken, frame, null);
        Engine.Log.Write(string.Create(CultureInfo.InvariantCulture,
            $"replay: ended as recorded: {replay.End} at frame {replay.EndFrame}, score {replay.Score}, {replay.Stars} stars"));
        ReplayVerdict.Show(Engine, "REPLAY", replay.Outcome, replay.CourseTitle + ", played back as it was recorded.", leave: true);
    }

    // The run no longer follows the recording: it stops here.
    private void Part(string why)
    {
        _done = true;
        HandBackTheFinger();
        var report = RunReport.last;
        lastOutcome = new ReplayOutcome(false, report.end, report.score, report.starsTaken, _next - 1, why);
        Engine.Log.Write("replay: does not play as recorded: " + why);
        ReplayVerdict.Show(Engine, "REPLAY", replay!.CourseTitle, "This replay no longer plays the way it was recorded.", leave: true);
    }

    // From here on the viewer's own finger counts, as it is now: the recorded one was still down,
    // maybe, and a press of the viewer's must start afresh.
    private void HandBackTheFinger(GameEngine? engine = null) =>
        (engine ?? Engine).Input.Resume(new InputCarry(_live, _live.pressed, new Touch { position = _live.pointer, phase = TouchPhase.Stationary }));

    protected override void OnDestroyed()
    {
        var engine = gameObject.Engine;
        if (engine == null || replay == null) return;
        HandBackTheFinger(engine);
        RunStart.EndPlayback(engine);
    }
}

/// <summary>How a replay played back came out: matched, or where it parted from the recording.</summary>
public sealed record ReplayOutcome(bool AsRecorded, RunEnd End, int Score, int Stars, int LastFrame, string? Parted);
