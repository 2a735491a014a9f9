/*
 * Plays a script through the game engine and records how it ended. Run creates the engine and a
 * WatchingHost, then lets ScriptDriver feed frames to that host. The host prepares the scene on
 * its first call, passes each frame to a HeadlessHost and writes what it sees into the
 * ReplayOutcome it shares with Run. Its RunFrame returns false once the result is settled.
 */
using System.Globalization;
using ZorblyTouch.Engine;
using ZorblyTouch.Game;

namespace ZorblyTouch.CourseBot;

/// <summary>How a replayed script went, with the avatar's contacts on.</summary>
public sealed class ReplayOutcome
{
    public bool ReachedGoal;
    /// <summary>The frame in which the avatar touched an obstacle, or -1.</summary>
    public int HitFrame = -1;
    public float HitX, HitY;
    public int Frames;
    public int Score = -1;
    /// <summary>The largest difference between the avatar's x and where the bot expected it.</summary>
    public float ModelError;
    public string? Problem;
}

/// <summary>
/// Replays a script with the game's own script driver on a headless host, as the program does for
/// <c>--headless --script</c>, and watches the avatar after every frame.
/// </summary>
public static class Replay
{
    /// <summary>
    /// Entry n of expectedX is compared with the avatar's x after frame n; entry 0 is never used,
    /// since frames count from 1. Null turns the comparison off.
    /// </summary>
    public static ReplayOutcome Run(RunSetup setup, string scriptText, float[]? expectedX = null)
    {
        var outcome = new ReplayOutcome();
        var log = new Log();
        var engine = setup.CreateEngine(log);
        try
        {
            var script = Script.Parse(scriptText);
            var host = new WatchingHost(engine, setup, outcome, expectedX);
            new ScriptDriver(engine, script, host, setup.Scene).Run();
            // A hit leaves Problem null and is told by HitFrame, so only a script that ran out
            // with no other result gets this message.
            if (outcome.Problem == null && !outcome.ReachedGoal && outcome.HitFrame < 0)
                outcome.Problem = "the script ended before the goal";
        }
        catch (ScriptException e)
        {
            outcome.Problem = e.Message;
        }
        finally
        {
            // Runs on every way out; exceptions other than ScriptException still reach the caller
            // afterwards.
            engine.Shutdown();
        }
        return outcome;
    }

    private sealed class WatchingHost : IScriptHost
    {
        private readonly GameEngine _engine;
        private readonly RunSetup _setup;
        private readonly ReplayOutcome _outcome;
        private readonly float[]? _expectedX;
        private readonly HeadlessHost _inner;
        private PlayerScript? _player;
        private bool _prepared;

        public WatchingHost(GameEngine engine, RunSetup setup, ReplayOutcome outcome, float[]? expectedX)
        {
            _engine = engine;
            _setup = setup;
            _outcome = outcome;
            _expectedX = expectedX;
            _inner = new HeadlessHost(engine, setup.Scene);
        }

        public bool RunFrame(float dt, in InputSnapshot input, bool step)
        {
            if (!_prepared)
            {
                // Set before the work, so a failed preparation is not tried again. Failure returns
                // before Frames is raised, and ??= keeps the message from Prepare over the one
                // about the avatar.
                _prepared = true;
                _outcome.Problem = _setup.Prepare(_engine);
                _player = _engine.FindObjectOfType<PlayerScript>();
                if (_player == null) _outcome.Problem ??= "the scene has no avatar";
                if (_outcome.Problem != null) return false;
            }
            _inner.RunFrame(dt, input, step);
            int n = ++_outcome.Frames;
            var player = _player!;
            // The avatar found on the first call is kept for the whole replay, so its destruction
            // is taken as a scene change. This must come before its position is read.
            if (player.IsDestroyed) { _outcome.Problem = $"the scene changed to {_engine.ActiveScene?.name} in frame {n}"; return false; }
            var p = player.transform.position;
            if (_expectedX != null && n < _expectedX.Length)
                _outcome.ModelError = MathF.Max(_outcome.ModelError, MathF.Abs(p.X - _expectedX[n]));
            var text = DistanceToCheckpoint.instance?.score?.text;
            // Text that is missing or not a number leaves the last score standing.
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int score)) _outcome.Score = score;
            // Tested before the goal, so a frame with both counts as a hit.
            if (player.isColideWithObstacle)
            {
                _outcome.HitFrame = n;
                _outcome.HitX = p.X;
                _outcome.HitY = p.Y;
                return false;
            }
            // Kinds other than Finish and Score read Target as a height: with Target 30, the first
            // frame that ends at y 30 or more succeeds.
            bool goal = _setup.Goal switch
            {
                GoalKind.Finish => player.isFinishLineTouch,
                GoalKind.Score => _outcome.Score >= _setup.Target,
                _ => p.Y >= _setup.Target,
            };
            if (goal) { _outcome.ReachedGoal = true; return false; }
            return true;
        }

        public string? SaveShot(string path) => _inner.SaveShot(path);
    }
}
