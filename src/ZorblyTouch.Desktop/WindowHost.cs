using System.Diagnostics;
using System.Numerics;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using ZorblyTouch.Desktop.Audio;
using ZorblyTouch.Desktop.Drawing;
using ZorblyTouch.Desktop.Input;
using ZorblyTouch.Desktop.Platform;
using ZorblyTouch.Engine;
using ZorblyTouch.Game.Scenes;
using static Raylib_cs.Raylib;
using Color = ZorblyTouch.Engine.Color;

namespace ZorblyTouch.Desktop;

/// <summary>
/// The game in a raylib window: the 540 × 960 canvas letterboxed into a resizable window, the left
/// mouse button as the finger, Escape and Up as keys, sound through the audio device. The game
/// advances in steps of 1/40 s whatever the display's rate: as many steps as the time since the
/// last drawn frame calls for, each with that frame's input.
/// </summary>
internal sealed class WindowHost : IScriptHost, IScreenCapture, IDisposable
{
    public const string Title = "Zorbly Touch";
    public const int Width = (int)DrawList.CanvasWidth, Height = (int)DrawList.CanvasHeight;
    private const int DefaultFrameRate = 40;
    // Paused, nothing moves: the picture is shown again only now and then (a window uncovered
    // needs its picture back), and the devices are asked often enough to resume at once.
    private const double PausedFramePeriod = 0.5, PausedPollPeriod = 0.05;

    private readonly HostSession _session;
    private readonly GameEngine _engine;
    private readonly Surface _canvas;
    private FontAtlas? _fonts;
    private readonly Painter _painter;
    private readonly RaylibAudioBackend _audio;
    private readonly List<PosixSignalRegistration> _signals = new();
    private readonly FramePacer _pacer = new();
    private readonly InputLatch _latch = new();
    private readonly long _clockStart = Stopwatch.GetTimestamp();
    private XRawButtons? _rawButtons;
    // The signal that asked the game to stop, set on another thread.
    private volatile string? _stoppedBy;
    // The paused picture, and the step it was made from.
    private readonly DrawList _paused = new();
    private long _pausedFrame = -1;
    private double _nextDraw, _stepDeadline = double.NaN;

    private static readonly DrawItem PausedVeil = new()
    {
        kind = DrawKind.Box,
        position = new Vector2(Width / 2f, Height / 2f),
        size = new Vector2(Width, Height),
        color = new Color(6 / 255f, 9 / 255f, 22 / 255f, 0.66f),
    };

    private static readonly DrawItem PausedLabel = new()
    {
        kind = DrawKind.Text,
        align = TextAlign.Center,
        bold = true,
        position = new Vector2(Width / 2f, Height / 2f),
        size = new Vector2(Width, 140f),
        param = 72f,
        color = Palette.TextMain,
        text = "PAUSED",
    };

    /// <summary>
    /// Opens the window; <paramref name="scripted"/> runs fixed frames and ignores focus.
    /// <paramref name="firstScene"/>, when given, is built on a worker while the window opens (the
    /// window library's start is mostly waiting on the display), so the first frame follows the
    /// window at once. An interactive window opens where it was left (see <see cref="WindowMemory"/>).
    /// </summary>
    public WindowHost(HostSession session, bool scripted, string? firstScene = null)
    {
        _session = session;
        _engine = session.Engine;
        _remember = !scripted;
        // Nothing else touches the engine until the scene is built (the log excepted, which takes
        // lines from any thread): the constructor waits for the worker below.
        var heldSound = new HeldAudioBackend();
        Thread? building = null;
        ExceptionDispatchInfo? buildFailure = null;
        if (firstScene != null)
        {
            _engine.Audio.Backend = heldSound;
            // An interactive window also takes the scene's first step there (first-frame handlers:
            // the stored state, the timers, the shop's cards), with the empty input a first step
            // has: the loop then opens on that step's picture, as it would after taking it itself.
            bool step = !scripted;
            building = new Thread(() =>
            {
                try
                {
                    session.LoadScene(firstScene);
                    if (step)
                    {
                        _engine.Step((float)FramePacer.Step, _latch.Take());
                        _firstStepTaken = true;
                    }
                }
                catch (Exception e) { buildFailure = ExceptionDispatchInfo.Capture(e); }
            }) { Name = "first scene", IsBackground = true };
            building.Start();
        }

        SetTraceLogLevel(session.Options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // The fonts are read while the window opens.
        var fonts = FontAtlas.Prepare(FontLocator.Choices(session.Options.FontPath, session.Options.AssetsDir, FontLocator.SystemFolders()));
        // So is the audio device opened: the sound library waits on the sound server, the window's
        // does not need it, and the first sound is played after both.
        var audioOpening = Task.Run(() => new RaylibAudioBackend(session.Log));
        var icon = Task.Run(() => WindowIcon.Read(session));
        // An interactive window opens hidden and is shown once it is in its place: where the last
        // launch left it, or on a first launch in the middle of its monitor, made smaller where
        // the monitor has no room for it.
        var kept = _remember ? WindowMemory.Load(session.DataDir, session.Log) : null;
        // Always run: minimised, the window library would otherwise wait for the window to come
        // back, and the game would neither save its pause nor hear a request to quit.
        // No multisampling: the canvas smooths its own edges, and the window would only smooth an
        // axis-aligned copy of it at a fill cost a software renderer feels.
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | (_remember ? ConfigFlags.HiddenWindow : 0));
        InitWindow(kept?.Width ?? Width, kept?.Height ?? Height, Title);
        if (!IsWindowReady())
        {
            X11.CloseChecked();
            audioOpening.GetAwaiter().GetResult().Dispose();
            if (icon.GetAwaiter().GetResult() is { } unused) UnloadImage(unused);
            building?.Join();
            throw new NoWindowException(NoWindowMessage("the window library could not open one"));
        }
        // A window destroyed from outside must end the game as its close button does, not kill it.
        if (OperatingSystem.IsLinux()) XErrorTrap.Install(QuitAtOnce);
        SetWindowMinSize(MinWidth, MinHeight);
        if (_remember) _windowed = Place(kept ?? FirstPlace());
        WindowIcon.Apply(icon.GetAwaiter().GetResult());
        // Escape is the game's back key, not a way out.
        SetExitKey(KeyboardKey.Null);
        // The mouse button's own events from here on: a click while the first frame is made still counts.
        if (!scripted) _rawButtons = XRawButtons.Open();
        // The display check's connection, unless the button reader took it: the window has its own now.
        X11.CloseChecked();

        _painter = new Painter(LoadText(session, fonts));
        string? renderer = QualityChoice.RendererName();
        _canvas = new Surface(_painter, QualityChoice.Supersampled(session.Options.Quality, renderer));
        session.Log.Write($"drawing: {(_canvas.Supersampled ? "supersampled" : "at the window's resolution")} ({session.Options.Quality.ToString().ToLowerInvariant()}, renderer {renderer ?? "unknown"})");

        _audio = audioOpening.GetAwaiter().GetResult();
        IAudioBackend sound = scripted ? new RecordingAudioBackend(_audio) : _audio;

        // Ctrl+C or a polite kill closes the window as its close button would: the game quits and saves.
        // Minimised or not, the loop runs on and sees the request within a poll.
        foreach (var (signal, name) in new[] { (PosixSignal.SIGINT, "SIGINT"), (PosixSignal.SIGTERM, "SIGTERM") })
        {
            try
            {
                _signals.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    _stoppedBy ??= name;
                }));
            }
            catch (PlatformNotSupportedException) { }
        }

        if (building != null)
        {
            building.Join();
            if (buildFailure != null)
            {
                // As when the scene fails to build in the loop: the window closes and the error goes up.
                Dispose();
                buildFailure.Throw();
            }
            heldSound.ReplayInto(sound);
        }
        _engine.Audio.Backend = sound;
        // A scripted run is a test: it must not open browsers on the machine it runs on.
        _engine.Device.UrlOpener = scripted ? null : SystemUrlOpener.Open;
    }

    private const int MinWidth = Width / 4, MinHeight = Height / 4;

    // The first step was taken while the window opened; its picture is not shown yet.
    private bool _firstStepTaken;

    // Keeps the window's place for the next launch (interactive windows only).
    private readonly bool _remember;
    // The window's place out of fullscreen: what is kept while it fills its monitor.
    private WindowPlace? _windowed;

    /// <summary>Puts the hidden window at the kept place, brought inside today's screens, shows it, and fills the monitor again if it did; the place out of fullscreen.</summary>
    private static WindowPlace Place(WindowPlace kept)
    {
        var fit = WindowMemory.Fit(kept, Screens(), MinWidth, MinHeight);
        SetWindowSize(fit.Width, fit.Height);
        SetWindowPosition(fit.X, fit.Y);
        ClearWindowState(ConfigFlags.HiddenWindow);
        if (fit.Fullscreen) ToggleBorderlessWindowed();
        return fit with { Fullscreen = false };
    }

    /// <summary>A first launch's place, on the monitor the window library opened the window on.</summary>
    private static WindowPlace FirstPlace()
    {
        var screens = Screens();
        int monitor = GetCurrentMonitor();
        if (monitor >= 0 && monitor < screens.Count)
            return WindowMemory.FirstPlace(screens[monitor], Width, Height, MinWidth, MinHeight);
        var at = GetWindowPosition();
        return new WindowPlace((int)at.X, (int)at.Y, Width, Height, false);
    }

    /// <summary>The monitors' parts of the desktop, in the window library's order.</summary>
    private static List<ScreenArea> Screens()
    {
        var screens = new List<ScreenArea>();
        for (int i = 0, n = GetMonitorCount(); i < n; i++)
        {
            var at = GetMonitorPosition(i);
            screens.Add(new ScreenArea((int)at.X, (int)at.Y, GetMonitorWidth(i), GetMonitorHeight(i)));
        }
        return screens;
    }

    /// <summary>Where the window is now, as the next launch should open it.</summary>
    private WindowPlace CurrentPlace()
    {
        bool full = IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (full && _windowed is { } before) return before with { Fullscreen = true };
        var at = GetWindowPosition();
        return new WindowPlace((int)at.X, (int)at.Y, GetScreenWidth(), GetScreenHeight(), full);
    }

    private void KeepPlace()
    {
        if (!_remember || XErrorTrap.WindowLost || IsWindowMinimized()) return;
        WindowMemory.Save(_session.DataDir, CurrentPlace(), _session.Log);
    }

    /// <summary>
    /// The scene a run opens on (the script's, else the session's), to build while the window
    /// opens; null when it is not registered, so that the run reports that as it always has.
    /// </summary>
    public static string? StartSceneOf(HostSession session, Script? script)
    {
        string name = script?.StartScene ?? session.FirstScene;
        return session.Engine.HasScene(name) ? name : null;
    }

    private bool Closing => _stoppedBy != null || XErrorTrap.WindowLost || WindowShouldClose();

    /// <summary>The exit code once the loop is over: as the headless host, 128 plus the signal's number after a signal.</summary>
    private int Stopped(int code, TextWriter? stderr)
    {
        if (_stoppedBy is not { } signal) return code;
        _session.Log.Write($"quit: stopped by {signal}");
        stderr?.WriteLine($"stopped by {signal}; the game quit and saved");
        return signal == "SIGINT" ? 130 : 143;
    }

    /// <summary>No window could be opened: the machine's lack, not a fault of the game.</summary>
    public sealed class NoWindowException(string message) : InvalidOperationException(message);

    /// <summary>The message for a machine where no window can be opened.</summary>
    public static string NoWindowMessage(string why) =>
        $"could not open a window: {why}. On a machine without a screen, run the game on a virtual display " +
        "(xvfb-run -a ZorblyTouch ...), or run a script without a window (--headless --script FILE).";

    // The display went away: nothing can be drawn or read any more, but what was earned is kept.
    private void QuitAtOnce()
    {
        _engine.Quit();
        _session.Prefs.Flush();
        _session.Log.Write("window: the display went away; saved and quit");
        _session.Log.Flush();
    }

    private double Now() => Stopwatch.GetElapsedTime(_clockStart).TotalSeconds;

    /// <summary>Frames drawn per second: the game's wish, capped by --max-fps.</summary>
    private int DrawRate()
    {
        int wanted = _engine.Time.targetFrameRate > 0 ? _engine.Time.targetFrameRate : DefaultFrameRate;
        wanted = Math.Min(wanted, CommandLine.MaxFpsLimit);
        return _session.Options.MaxFps is int cap ? Math.Min(wanted, cap) : wanted;
    }

    private TextPainter LoadText(HostSession session, FontAtlas.Prepared prepared)
    {
        var notes = new List<string>();
        _fonts = prepared.Finish(notes);
        foreach (var line in notes) session.Log.Write(line);
        if (_fonts == null)
        {
            session.Log.Write("font: no TrueType font could be used; using raylib's built-in font");
            return new TextPainter(new FontFace(GetFontDefault(), builtIn: true), null);
        }
        return new TextPainter(_fonts.Regular, _fonts.Bold);
    }

    /// <summary>Runs until the window closes or the game quits.</summary>
    public int RunInteractive()
    {
        if (!FirstSceneBuilt(_session.FirstScene) && !_firstStepTaken) _session.LoadScene(_session.FirstScene);
        var report = StartReport.FromEnvironment();
        double last = Now() - FramePacer.Step; // the first frame shows the first step
        double nextFrame = Now();
        if (_firstStepTaken)
        {
            // That step's frame, finished as the loop finishes each frame; the loop goes on from it.
            _firstStepTaken = false;
            Present();
            if (report != null && report.Frame(_engine)) _engine.Quit();
            _engine.EndFrame();
            _engine.ApplyPendingSceneLoad();
            CollectInput(active: IsWindowFocused() && !IsWindowMinimized());
            last = Now();
            nextFrame = WaitUntil(nextFrame, 1.0 / DrawRate());
        }
        while (!Closing && !_engine.QuitRequested)
        {
            HandleWindowKeys();
            bool minimised = IsWindowMinimized();
            bool active = IsWindowFocused() && !minimised;
            double now = Now();
            double frame = now - last;
            last = now;
            if (!active)
            {
                Background(drawn: !minimised, now);
                continue;
            }
            if (_engine.IsPaused)
            {
                // The time away is not played.
                _engine.SetPaused(false);
                _pacer.Reset();
                frame = FramePacer.Step;
            }

            int steps = _pacer.Advance(frame);
            bool drawn = false;
            for (int i = 0; i < steps && !Closing && !_engine.QuitRequested; i++)
            {
                _engine.Step((float)FramePacer.Step, _latch.Take());
                if (i == steps - 1)
                {
                    Present();
                    drawn = true;
                    if (report != null && report.Frame(_engine)) _engine.Quit();
                }
                _engine.EndFrame();
                _engine.ApplyPendingSceneLoad();
            }
            if (!drawn) PollInputEvents();
            CollectInput(active: true);
            nextFrame = WaitUntil(nextFrame, 1.0 / DrawRate());
        }
        if (XErrorTrap.WindowLost) _session.Log.Write($"window: closed from outside ({XErrorTrap.FirstError}); saving and quitting");
        KeepPlace();
        _engine.Quit();
        return Stopped(ExitCodes.Ok, Console.Error);
    }

    /// <summary>Unfocused or minimised: the game pauses; a visible window shows its paused picture now and then.</summary>
    private void Background(bool drawn, double now)
    {
        if (!_engine.IsPaused)
        {
            // The finger is lifted by the system: the game sees the touch cancelled before it pauses.
            if (_latch.FingerShownHeld)
            {
                _engine.Step((float)FramePacer.Step, _latch.TakeCancelled());
                _engine.EndFrame();
                _engine.ApplyPendingSceneLoad();
            }
            else
            {
                _latch.CancelAll();
            }
            _engine.SetPaused(true);
            _nextDraw = now;
        }
        if (drawn && (now >= _nextDraw || IsWindowResized()))
        {
            PresentPaused();
            _nextDraw = now + PausedFramePeriod;
        }
        else
        {
            PollInputEvents();
        }
        CollectInput(active: false);
        Thread.Sleep(TimeSpan.FromSeconds(PausedPollPeriod));
    }

    /// <summary>Reads what the devices did since the last poll into the latch.</summary>
    private void CollectInput(bool active)
    {
        var mouse = GetMousePosition();
        _latch.Pointer = Letterbox.For(GetScreenWidth(), GetScreenHeight()).WindowToCanvas(mouse);
        bool onWindow = active && IsCursorOnScreen();
        if (_rawButtons != null) _rawButtons.Drain(ref _latch.Finger, pressesCount: onWindow);
        else if (active) _latch.Finger.Follow(IsMouseButtonDown(MouseButton.Left));
        else if (!IsMouseButtonDown(MouseButton.Left)) _latch.Finger.Release();

        // Keys pressed since the last poll are queued even when already let go again.
        for (int key = GetKeyPressed(); key != 0; key = GetKeyPressed())
        {
            if (!active) continue;
            if (key == (int)KeyboardKey.Escape) _latch.Escape.Press();
            else if (key == (int)KeyboardKey.Up) _latch.Up.Press();
            else if (key == (int)KeyboardKey.F11) _fullscreenPressed = true;
        }
        _latch.Escape.Follow(active && IsKeyDown(KeyboardKey.Escape));
        _latch.Up.Follow(active && IsKeyDown(KeyboardKey.Up));
    }

    /// <summary>Sleeps until <paramref name="deadline"/>; returns the next one, a period later (or from now, when far behind).</summary>
    private double WaitUntil(double deadline, double period)
    {
        for (double left = deadline - Now(); left > 0; left = deadline - Now())
        {
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
            else Thread.Yield();
        }
        double next = deadline + period;
        double now = Now();
        return next < now - period ? now : next;
    }

    // Built while the window opened and not stepped yet.
    private bool FirstSceneBuilt(string name) => _engine.ActiveScene?.name == name && _engine.Time.frameCount == 0;

    /// <summary>Runs a script in the window; focus is ignored, frames are exactly 1/40 s.</summary>
    public int RunScript(Script script, TextWriter stderr) => Stopped(new ScriptDriver(_engine, script, this, _session.FirstScene).Run(stderr), stderr);

    public bool RunFrame(float dt, in InputSnapshot input, bool step)
    {
        if (Closing) return false;
        HandleWindowKeys();
        if (step) _engine.Step(dt, input);
        // The script plays in real time; the picture is drawn at the display's rate.
        double now = Now();
        if (double.IsNaN(_stepDeadline)) _stepDeadline = now;
        if (Uncapped || now >= _nextDraw)
        {
            if (step) Present();
            else PresentPaused();
            double period = step ? 1.0 / DrawRate() : PausedFramePeriod;
            _nextDraw = Math.Max(_nextDraw + period, now - period);
        }
        else
        {
            PollInputEvents();
        }
        if (step)
        {
            _engine.EndFrame();
            _engine.ApplyPendingSceneLoad();
        }
        if (!Uncapped) _stepDeadline = WaitUntil(_stepDeadline, dt);
        return true;
    }

    /// <summary>A scripted run as fast as it goes, every step drawn (the render benchmark times the frames).</summary>
    public bool Uncapped { get; init; }

    // F11 pressed since the last poll, even when let go again before it (a tap shorter than a frame).
    private bool _fullscreenPressed;

    private void HandleWindowKeys()
    {
        // Borderless at the monitor's size; the letterbox follows the new window size.
        bool pressed = _fullscreenPressed || IsKeyPressed(KeyboardKey.F11);
        _fullscreenPressed = false;
        if (!pressed) return;
        // The place it comes back to, and the one kept while it fills the monitor.
        if (!IsWindowState(ConfigFlags.BorderlessWindowMode)) _windowed = CurrentPlace();
        ToggleBorderlessWindowed();
    }

    /// <summary>The last step's picture under a dark veil with "PAUSED" across it; rebuilt only when the step changed.</summary>
    private DrawList PausedPicture()
    {
        long frame = _engine.Time.frameCount;
        if (frame == _pausedFrame) return _paused;
        var list = _engine.DrawList;
        _paused.Clear();
        _paused.view = list.view;
        foreach (ref readonly var item in list.World) _paused.AddWorld(item);
        foreach (ref readonly var item in list.Screen) _paused.AddScreen(item);
        // Everything stays visible behind the veil.
        _paused.AddScreen(PausedVeil);
        _paused.AddScreen(PausedLabel);
        _pausedFrame = frame;
        return _paused;
    }

    private void Present() => _canvas.Present(_engine.DrawList);

    private void PresentPaused() => _canvas.Present(PausedPicture());

    /// <summary>The whole window as drawn this frame, for a share; called at the end of the frame.</summary>
    public RgbImage? ReadScreen(out string? why)
    {
        why = null;
        return _canvas.ReadScreen(_engine.DrawList);
    }

    /// <summary>Writes the last frame as the window shows it (canvas scaled into the letterbox) to a PNG.</summary>
    public string? SaveShot(string path) => _canvas.SaveShot(_engine.IsPaused ? PausedPicture() : _engine.DrawList, path);

    public void Dispose()
    {
        foreach (var s in _signals) s.Dispose();
        _rawButtons?.Dispose();
        _audio.Dispose();
        _fonts?.Dispose();
        _canvas.Dispose();
        CloseWindow();
    }
}
