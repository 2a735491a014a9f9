using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using ZorblyTouch.Desktop.Audio;
using ZorblyTouch.Desktop.Drawing;
using ZorblyTouch.Desktop.Input;
using ZorblyTouch.Desktop.Platform;
using ZorblyTouch.Engine;
using ZorblyTouch.Game.Scenes;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;

namespace ZorblyTouch.Desktop;

/// <summary>
/// The game in a raylib window: the 540 × 960 canvas letterboxed into a resizable window, the left
/// mouse button as the finger, Escape and Up as keys, sound through the audio device. The game
/// advances in steps of 1/40 s whatever the display's rate: as many steps as the time since the
/// last drawn frame calls for, each with that frame's input.
/// </summary>
internal sealed class WindowHost : IScriptHost, IDisposable
{
    public const string Title = "Zorbly Touch";
    public const int Width = (int)DrawList.CanvasWidth, Height = (int)DrawList.CanvasHeight;
    private const int DefaultFrameRate = 40;
    // Paused, nothing moves: the picture is shown again only now and then (a window uncovered
    // needs its picture back), and the devices are asked often enough to resume at once.
    private const double PausedFramePeriod = 0.5, PausedPollPeriod = 0.05;

    private readonly HostSession _session;
    private readonly GameEngine _engine;
    private readonly RenderTexture2D _canvas;
    private readonly List<FontFace> _faces = new();
    private readonly Painter _painter;
    private readonly RaylibAudioBackend _audio;
    private readonly PosixSignalRegistration[] _signals;
    private readonly TextPainter _text;
    private readonly FramePacer _pacer = new();
    private readonly InputLatch _latch = new();
    private readonly long _clockStart = Stopwatch.GetTimestamp();
    private XRawButtons? _rawButtons;
    private volatile bool _closeAsked;
    // Which step's picture the canvas holds, and whether with the pause dim over it.
    private long _paintedFrame = -1;
    private bool _paintedDim;
    private double _nextDraw, _stepDeadline = double.NaN;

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

    /// <summary>Opens the window; <paramref name="scripted"/> runs fixed frames and ignores focus.</summary>
    public WindowHost(HostSession session, bool scripted)
    {
        _session = session;
        _engine = session.Engine;

        SetTraceLogLevel(session.Options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // Always run: minimised, the window library would otherwise wait for the window to come
        // back, and the game would neither save its pause nor hear a request to quit.
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.AlwaysRunWindow);
        InitWindow(Width, Height, Title);
        if (!IsWindowReady()) throw new InvalidOperationException(NoWindowMessage("the window library could not open one"));
        // A window destroyed from outside must end the game as its close button does, not kill it.
        if (OperatingSystem.IsLinux()) XErrorTrap.Install(QuitAtOnce);
        SetWindowMinSize(Width / 4, Height / 4);
        WindowIcon.Apply(session);
        // Escape is the game's back key, not a way out.
        SetExitKey(KeyboardKey.Null);

        _canvas = LoadRenderTexture(Width * Painter.Supersample, Height * Painter.Supersample);
        SetTextureFilter(_canvas.Texture, TextureFilter.Bilinear);
        _text = LoadText(session);
        _painter = new Painter(_text);

        _audio = new RaylibAudioBackend(session.Log);
        _engine.Audio.Backend = scripted ? new RecordingAudioBackend(_audio) : _audio;
        // A scripted run is a test: it must not open browsers on the machine it runs on.
        _engine.Device.UrlOpener = scripted ? null : SystemUrlOpener.Open;

        // Ctrl+C or a polite kill closes the window as its close button would: the game quits and saves.
        _signals =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, AskToClose),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, AskToClose),
        ];
    }

    private void AskToClose(PosixSignalContext context)
    {
        context.Cancel = true;
        _closeAsked = true;
    }

    private bool Closing => _closeAsked || XErrorTrap.WindowLost || WindowShouldClose();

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

    private TextPainter LoadText(HostSession session)
    {
        var files = FontLocator.Find(session.Options.FontPath, FontLocator.SystemFolders());
        FontFace? regular = files.Regular != null ? FontFace.Load(files.Regular) : null;
        if (regular == null)
        {
            session.Log.Write(files.Regular == null
                ? "font: no TrueType font found; using raylib's built-in font"
                : $"font: could not load {files.Regular}; using raylib's built-in font");
            regular = new FontFace(GetFontDefault(), builtIn: true);
            return new TextPainter(regular, null);
        }
        _faces.Add(regular);
        FontFace? bold = files.Bold != null ? FontFace.Load(files.Bold) : null;
        if (bold != null) _faces.Add(bold);
        session.Log.Write($"font: {files.Regular}{(bold != null ? ", bold " + files.Bold : ", bold drawn twice")}");
        return new TextPainter(regular, bold);
    }

    /// <summary>Runs until the window closes or the game quits.</summary>
    public int RunInteractive()
    {
        _session.LoadScene(_session.FirstScene);
        _rawButtons = XRawButtons.Open();
        double last = Now() - FramePacer.Step; // the first frame shows the first step
        double nextFrame = Now();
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
                }
                _engine.EndFrame();
                _engine.ApplyPendingSceneLoad();
            }
            if (!drawn) PollInputEvents();
            CollectInput(active: true);
            nextFrame = WaitUntil(nextFrame, 1.0 / DrawRate());
        }
        if (XErrorTrap.WindowLost) _session.Log.Write($"window: closed from outside ({XErrorTrap.FirstError}); saving and quitting");
        _engine.Quit();
        return ExitCodes.Ok;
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

    /// <summary>Runs a script in the window; focus is ignored, frames are exactly 1/40 s.</summary>
    public int RunScript(Script script, TextWriter stderr) => new ScriptDriver(_engine, script, this, _session.FirstScene).Run(stderr);

    public bool RunFrame(float dt, in InputSnapshot input, bool step)
    {
        if (Closing) return false;
        HandleWindowKeys();
        if (step) _engine.Step(dt, input);
        // The script plays in real time; the picture is drawn at the display's rate.
        double now = Now();
        if (double.IsNaN(_stepDeadline)) _stepDeadline = now;
        if (now >= _nextDraw)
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
        _stepDeadline = WaitUntil(_stepDeadline, dt);
        return true;
    }

    private static void HandleWindowKeys()
    {
        // Borderless at the monitor's size; the letterbox follows the new window size.
        if (IsKeyPressed(KeyboardKey.F11)) ToggleBorderlessWindowed();
    }

    /// <summary>Paints the last step's draw list into the canvas, dimmed and marked while paused.</summary>
    private void PaintCanvas(bool dim)
    {
        long frame = _engine.Time.frameCount;
        if (frame == _paintedFrame && dim == _paintedDim) return;
        BeginTextureMode(_canvas);
        _painter.Paint(_engine.DrawList);
        if (dim) PaintPausedDim();
        EndTextureMode();
        _paintedFrame = frame;
        _paintedDim = dim;
    }

    // Everything stays visible under a dark veil, with the word across the middle.
    private void PaintPausedDim()
    {
        BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0f, Painter.Supersample));
        // As the painter blends: colour only, so the canvas stays opaque.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        BeginBlendMode(BlendMode.CustomSeparate);
        DrawRectangle(0, 0, Width, Height, new RColor(6, 9, 22, 170));
        _text.Draw(Painter.FromScreen(PausedLabel));
        EndBlendMode();
        EndMode2D();
    }

    private void Present()
    {
        PaintCanvas(dim: false);
        ShowCanvas();
    }

    private void PresentPaused()
    {
        PaintCanvas(dim: true);
        ShowCanvas();
    }

    private void ShowCanvas()
    {
        BeginDrawing();
        ClearBackground(RColor.Black);
        var box = Letterbox.For(GetScreenWidth(), GetScreenHeight());
        var tex = _canvas.Texture;
        // Render textures are stored bottom-up; the negative height flips them upright.
        DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0f, RColor.White);
        EndDrawing();
    }

    /// <summary>Writes the last frame as the window shows it (canvas scaled into the letterbox) to a PNG.</summary>
    public unsafe string? SaveShot(string path)
    {
        // The last step may not have been drawn yet (a capped frame rate draws one step in several).
        PaintCanvas(dim: _engine.IsPaused);
        int w = GetScreenWidth(), h = GetScreenHeight();
        var box = Letterbox.For(w, h);
        RImage image = LoadImageFromTexture(_canvas.Texture);
        try
        {
            ImageFlipVertical(ref image);
            ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            ImageResize(ref image, box.Width, box.Height);
            if (box.Width != w || box.Height != h) ImageResizeCanvas(ref image, w, h, box.X, box.Y, RColor.Black);

            int size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8) png = ExportImageToMemory(image, (sbyte*)type, &size);
            if (png == null || size <= 0) return "could not encode the picture";
            try
            {
                string full = Path.GetFullPath(path);
                string? folder = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                File.WriteAllBytes(full, new ReadOnlySpan<byte>(png, size));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"cannot write '{path}': {e.Message}";
            }
            finally
            {
                MemFree(png);
            }
            return null;
        }
        finally
        {
            UnloadImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var s in _signals) s.Dispose();
        _rawButtons?.Dispose();
        _audio.Dispose();
        foreach (var f in _faces) UnloadFont(f.Font);
        UnloadRenderTexture(_canvas);
        CloseWindow();
    }
}
