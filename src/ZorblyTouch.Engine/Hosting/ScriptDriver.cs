using System.Globalization;
using System.Numerics;

namespace ZorblyTouch.Engine;

/// <summary>What a host offers the script driver: running frames and taking pictures of the screen.</summary>
public interface IScriptHost
{
    /// <summary>
    /// Runs one frame of <paramref name="dt"/> seconds with this input. With <paramref name="step"/>
    /// false (paused) the game is not stepped; a window still shows itself.
    /// </summary>
    /// <returns>False when the host is going away (its window was closed).</returns>
    bool RunFrame(float dt, in InputSnapshot input, bool step);

    /// <summary>Writes a PNG of the screen to <paramref name="path"/>; returns null, or why it cannot.</summary>
    string? SaveShot(string path);
}

/// <summary>
/// Runs a <see cref="Script"/> against an engine through a host, one frame of exactly 1/40 s at a
/// time. The wall clock is simulated: it advances with game time, and while the script has paused
/// the game it advances by the frames waited.
/// </summary>
public sealed class ScriptDriver
{
    /// <summary>The length of every scripted frame.</summary>
    public const float FrameTime = 1f / Script.FramesPerSecond;

    /// <summary>The longest a <c>settle</c> line waits for service work, in real time.</summary>
    public static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(10);

    private readonly GameEngine _engine;
    private readonly Script _script;
    private readonly IScriptHost _host;
    private readonly string _defaultScene;
    private InputSnapshot _input;
    private bool _stopped;

    /// <summary>A driver for one run; <paramref name="defaultScene"/> is loaded unless the script names a scene.</summary>
    public ScriptDriver(GameEngine engine, Script script, IScriptHost host, string defaultScene)
    {
        _engine = engine;
        _script = script;
        _host = host;
        _defaultScene = defaultScene;
    }

    /// <summary>The input the next frame will get.</summary>
    public InputSnapshot Input => _input;

    /// <summary>
    /// Runs the script: <see cref="ExitCodes.Ok"/> when it ends, <see cref="ExitCodes.Usage"/> with
    /// the message on <paramref name="stderr"/> for a line that cannot be carried out. Other
    /// failures (the game's) are left to the caller.
    /// </summary>
    public int Run(TextWriter stderr)
    {
        try
        {
            Run();
            return ExitCodes.Ok;
        }
        catch (ScriptException e)
        {
            stderr.WriteLine(e.Message);
            return ExitCodes.Usage;
        }
    }

    /// <summary>Runs the script; a bad line throws <see cref="ScriptException"/>.</summary>
    public void Run()
    {
        if (!_engine.Device.IsClockSimulated) _engine.Device.SetClock(DateTime.Now);
        LoadStartScene();
        var commands = _script.Commands;
        for (int i = 0; i < commands.Count && !_stopped; i++)
            Execute(commands[i]);
        _engine.Quit();
    }

    private void LoadStartScene()
    {
        string name = _script.StartScene ?? _defaultScene;
        if (!_engine.HasScene(name))
        {
            if (_script.StartSceneCommand is { } c) throw ScriptException.For(c, $"there is no scene '{name}'");
            throw new InvalidOperationException($"the first scene '{name}' is not registered");
        }
        // A window host may have built it already while its window opened; nothing has run in it yet.
        if (_engine.ActiveScene?.name == name && _engine.Time.frameCount == 0) return;
        _engine.LoadScene(name);
        _engine.ApplyPendingSceneLoad();
    }

    private void Execute(ScriptCommand c)
    {
        switch (c.Op)
        {
            case ScriptOp.Wait:
            case ScriptOp.Frames:
                if (!_engine.Device.CanAdvanceClockBy(c.Frames * (double)FrameTime)) throw PastTheClock(c);
                RunFrames(c.Frames);
                break;
            case ScriptOp.Down:
                _input.pointer = InputSnapshot.ClampToCanvas(c.Point);
                _input.pressed = true;
                break;
            case ScriptOp.Move:
            case ScriptOp.Pointer:
                _input.pointer = InputSnapshot.ClampToCanvas(c.Point);
                break;
            case ScriptOp.Up:
                _input.pressed = false;
                break;
            case ScriptOp.Cancel:
                _input.pressed = false;
                _input.cancelled = true;
                break;
            case ScriptOp.Tap:
                Press(c.Point);
                break;
            case ScriptOp.Click:
                Press(ClickPoint(c));
                break;
            case ScriptOp.Key:
                if (c.Key == KeyCode.Escape) _input.escape = c.KeyDown;
                else _input.up = c.KeyDown;
                break;
            case ScriptOp.Pause:
                _engine.SetPaused(true);
                break;
            case ScriptOp.Resume:
                _engine.SetPaused(false);
                break;
            case ScriptOp.Quit:
                _engine.Quit();
                _stopped = true;
                break;
            case ScriptOp.ClockAdvance:
                if (!_engine.Device.CanAdvanceClockBy(c.Seconds)) throw PastTheClock(c);
                _engine.Device.AdvanceClockBy(c.Seconds);
                break;
            case ScriptOp.ClockSet:
                _engine.Device.SetClock(c.Time);
                break;
            case ScriptOp.Online:
                _engine.Device.IsOnline = true;
                break;
            case ScriptOp.Offline:
                _engine.Device.IsOnline = false;
                break;
            case ScriptOp.Dump:
                try { StateDump.Write(_engine, c.Argument); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw ScriptException.For(c, $"cannot write '{c.Argument}': {e.Message}");
                }
                break;
            case ScriptOp.Settle:
                // Real time, not game time: the frames stand still until the services have answered.
                if (!_engine.ServiceWork.WaitIdle(SettleLimit))
                    _engine.Log.Write(string.Create(CultureInfo.InvariantCulture,
                        $"script line {c.Line}: settle: service work still in flight after {SettleLimit.TotalSeconds} s; going on"));
                break;
            case ScriptOp.Shot:
                if (_host.SaveShot(c.Argument) is { } why) throw ScriptException.For(c, why);
                break;
            default:
                throw ScriptException.For(c, $"'{c.Op}' cannot be run here");
        }
    }

    private static ScriptException PastTheClock(ScriptCommand c) =>
        ScriptException.For(c, $"it takes the wall clock past {Device.LatestClock.ToString(CommandLine.ClockFormat, CultureInfo.InvariantCulture)}, the last time it can reach");

    // A press and its release one frame later, as a finger would tap.
    private void Press(Vector2 at)
    {
        _input.pointer = InputSnapshot.ClampToCanvas(at);
        _input.pressed = true;
        RunFrames(1);
        _input.pressed = false;
        RunFrames(1);
    }

    private void RunFrames(int count)
    {
        for (int i = 0; i < count && !_stopped; i++)
        {
            if (_engine.QuitRequested) { _stopped = true; return; }
            bool step = !_engine.IsPaused;
            if (!_host.RunFrame(FrameTime, _input, step))
            {
                _engine.Quit();
                _stopped = true;
                return;
            }
            // A cancellation is seen by one stepped frame; paused frames only move the wall clock.
            if (step) _input.cancelled = false;
            else _engine.Device.AdvanceClockBy(FrameTime);
        }
        if (_engine.QuitRequested) _stopped = true;
    }

    /// <summary>The canvas point a <c>click PATH</c> presses: the UI element's centre, or its collider's seen through the main camera.</summary>
    private Vector2 ClickPoint(ScriptCommand c)
    {
        var target = Resolve(c);
        var rect = target.GetComponent<RectTransform>();
        if (rect != null) return rect.CanvasCentre;
        var collider = target.GetComponent<Collider2D>();
        if (collider != null)
        {
            var cam = _engine.MainCamera ?? throw ScriptException.For(c, "there is no main camera to see the collider through");
            var p = cam.WorldToScreenPoint(collider.WorldCentre);
            return new Vector2(p.X, p.Y);
        }
        throw ScriptException.For(c, $"'{target.HierarchyPath}' has neither a UI rectangle nor a collider");
    }

    private GameObject Resolve(ScriptCommand c)
    {
        string path = c.Argument;
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        var root = _engine.Find(first)
            ?? throw ScriptException.For(c, $"no active object '{first}' in scene '{_engine.ActiveScene?.name}'");
        if (slash < 0) return root;
        return TemplateReader.FollowPath(root, path[(slash + 1)..])
            ?? throw ScriptException.For(c, $"'{path}' does not lead to an object");
    }
}
