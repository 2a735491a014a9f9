using System.Runtime.InteropServices;

namespace ZorblyTouch.Engine;

/// <summary>
/// Runs the game without a window, driven by a script: the real frame loop with frames of exactly
/// 1/40 s, sound recorded instead of played, web addresses recorded instead of opened.
/// </summary>
public sealed class HeadlessHost : IScriptHost
{
    /// <summary>Why a <c>shot</c> line fails here.</summary>
    public const string NoShots = "shots need the window host (run without --headless)";

    private readonly GameEngine _engine;
    private readonly string _firstScene;

    /// <summary>A host for a started session; it opens the session's first scene.</summary>
    public HeadlessHost(HostSession session) : this(session.Engine, session.FirstScene) { }

    /// <summary>A host for an engine with its scenes registered.</summary>
    public HeadlessHost(GameEngine engine, string firstScene)
    {
        _engine = engine;
        _firstScene = firstScene;
        Audio = new RecordingAudioBackend();
        engine.Audio.Backend = Audio;
        engine.Device.UrlOpener = null;
        // Nothing is ever drawn here, so the frame's draw list is not built.
        engine.BuildsDrawList = false;
    }

    /// <summary>Every sound call the game made.</summary>
    public RecordingAudioBackend Audio { get; }

    // Set by a signal on another thread; the next frame sees it and the run quits as the game would.
    private volatile string? _stoppedBy;

    /// <summary>
    /// Runs a script to its end; returns the exit code (bad lines are reported on <paramref name="stderr"/>).
    /// Ctrl+C or a polite kill (SIGINT, SIGTERM) ends it after the current frame: the game quits and
    /// saves as when the app is quit, and the code is 128 plus the signal's number.
    /// </summary>
    public int Run(Script script, TextWriter stderr)
    {
        var signals = ListenForStop();
        try
        {
            int code = new ScriptDriver(_engine, script, this, _firstScene).Run(stderr);
            if (_stoppedBy is not { } signal) return code;
            stderr.WriteLine($"stopped by {signal}; the game quit and saved");
            return signal == "SIGINT" ? 130 : 143;
        }
        finally
        {
            foreach (var s in signals) s.Dispose();
        }
    }

    /// <summary>Asks the run to stop after the current frame, as a signal does.</summary>
    public void RequestStop(string why) => _stoppedBy ??= why;

    private List<PosixSignalRegistration> ListenForStop()
    {
        var list = new List<PosixSignalRegistration>();
        foreach (var (signal, name) in new[] { (PosixSignal.SIGINT, "SIGINT"), (PosixSignal.SIGTERM, "SIGTERM") })
        {
            try
            {
                list.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    RequestStop(name);
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return list;
    }

    /// <summary>Steps the engine one frame and finishes it, or does nothing while paused.</summary>
    public bool RunFrame(float dt, in InputSnapshot input, bool step)
    {
        if (_stoppedBy is { } signal)
        {
            _engine.Log.Write($"quit: stopped by {signal}");
            return false;
        }
        if (!step) return true;
        _engine.Step(dt, input);
        _engine.EndFrame();
        _engine.ApplyPendingSceneLoad();
        return true;
    }

    /// <summary>Always refuses: there is no screen.</summary>
    public string? SaveShot(string path) => NoShots;
}
