using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using ZorblyTouch.Desktop.Audio;
using ZorblyTouch.Desktop.Drawing;
using ZorblyTouch.Desktop.Platform;
using ZorblyTouch.Engine;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace ZorblyTouch.Desktop;

/// <summary>
/// The game in a raylib window: the 540 × 960 canvas letterboxed into a resizable window, the left
/// mouse button as the finger, Escape and Up as keys, sound through the audio device.
/// </summary>
internal sealed class WindowHost : IScriptHost, IScreenCapture, IDisposable
{
    public const string Title = "Zorbly Touch";
    public const int Width = (int)DrawList.CanvasWidth, Height = (int)DrawList.CanvasHeight;
    private const int DefaultFrameRate = 40;
    private const float MaxFrameTime = 0.1f;

    private readonly HostSession _session;
    private readonly GameEngine _engine;
    private readonly Surface _canvas;
    private readonly List<FontFace> _faces = new();
    private readonly Painter _painter;
    private readonly RaylibAudioBackend _audio;
    private readonly PosixSignalRegistration[] _signals;
    private volatile bool _closeAsked;
    private int _frameRate = -1;
    private bool _held, _waitForRelease;

    /// <summary>Opens the window; <paramref name="scripted"/> runs fixed frames and ignores focus.</summary>
    public WindowHost(HostSession session, bool scripted)
    {
        _session = session;
        _engine = session.Engine;

        SetTraceLogLevel(session.Options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // No multisampling: the canvas smooths its own edges, and the window would only smooth an
        // axis-aligned copy of it at a fill cost a software renderer feels.
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(Width, Height, Title);
        if (!IsWindowReady()) throw new InvalidOperationException("could not open a window (is a display available? DISPLAY=" + Environment.GetEnvironmentVariable("DISPLAY") + ")");
        SetWindowMinSize(Width / 4, Height / 4);
        // Escape is the game's back key, not a way out.
        SetExitKey(KeyboardKey.Null);

        _painter = new Painter(LoadText(session));
        string? renderer = QualityChoice.RendererName();
        _canvas = new Surface(_painter, QualityChoice.Supersampled(session.Options.Quality, renderer));
        session.Log.Write($"drawing: {(_canvas.Supersampled ? "supersampled" : "at the window's resolution")} ({session.Options.Quality.ToString().ToLowerInvariant()}, renderer {renderer ?? "unknown"})");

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

    private bool Closing => _closeAsked || WindowShouldClose();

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
        while (!Closing && !_engine.QuitRequested)
        {
            HandleWindowKeys();
            ApplyFrameRate();
            bool active = IsWindowFocused() && !IsWindowMinimized();
            bool wasHeld = _held;
            var input = ReadInput();
            bool stepped = false;
            if (!active)
            {
                // The finger is lifted by the system: the game sees the touch cancelled before it pauses.
                if ((wasHeld || input.pressed) && !_engine.IsPaused)
                {
                    input.pressed = false;
                    input.cancelled = true;
                    _held = false;
                    _waitForRelease = true;
                    _engine.Step(FrameTime(), input);
                    stepped = true;
                }
                _engine.SetPaused(true);
            }
            else
            {
                _engine.SetPaused(false);
                _engine.Step(FrameTime(), input);
                stepped = true;
            }
            Present();
            if (stepped)
            {
                _engine.EndFrame();
                _engine.ApplyPendingSceneLoad();
            }
        }
        _engine.Quit();
        return ExitCodes.Ok;
    }

    /// <summary>Runs a script in the window; focus is ignored, frames are exactly 1/40 s.</summary>
    public int RunScript(Script script, TextWriter stderr) => new ScriptDriver(_engine, script, this, _session.FirstScene).Run(stderr);

    public bool RunFrame(float dt, in InputSnapshot input, bool step)
    {
        if (Closing) return false;
        HandleWindowKeys();
        ApplyFrameRate();
        if (step) _engine.Step(dt, input);
        Present();
        if (step)
        {
            _engine.EndFrame();
            _engine.ApplyPendingSceneLoad();
        }
        return true;
    }

    private static float FrameTime() => Math.Clamp(GetFrameTime(), 0f, MaxFrameTime);

    private void ApplyFrameRate()
    {
        int wanted = _engine.Time.targetFrameRate > 0 ? _engine.Time.targetFrameRate : DefaultFrameRate;
        if (wanted == _frameRate) return;
        _frameRate = wanted;
        SetTargetFPS(wanted);
    }

    private static void HandleWindowKeys()
    {
        // Borderless at the monitor's size; the letterbox follows the new window size.
        if (IsKeyPressed(KeyboardKey.F11)) ToggleBorderlessWindowed();
    }

    private InputSnapshot ReadInput()
    {
        var box = Letterbox.For(GetScreenWidth(), GetScreenHeight());
        bool down = IsMouseButtonDown(MouseButton.Left);
        // After a cancellation the button must come up before it can touch again.
        if (_waitForRelease)
        {
            if (!down) _waitForRelease = false;
            down = false;
        }
        _held = down;
        return new InputSnapshot
        {
            pointer = box.WindowToCanvas(GetMousePosition()),
            pressed = down,
            escape = IsKeyDown(KeyboardKey.Escape),
            up = IsKeyDown(KeyboardKey.Up),
        };
    }

    private void Present() => _canvas.Present(_engine.DrawList);

    /// <summary>The whole window as drawn this frame, for a share; called at the end of the frame.</summary>
    public RgbImage? ReadScreen(out string? why)
    {
        why = null;
        return _canvas.ReadScreen(_engine.DrawList);
    }

    /// <summary>Writes the last frame as the window shows it (canvas scaled into the letterbox) to a PNG.</summary>
    public string? SaveShot(string path) => _canvas.SaveShot(_engine.DrawList, path);

    public void Dispose()
    {
        foreach (var s in _signals) s.Dispose();
        _audio.Dispose();
        foreach (var f in _faces) UnloadFont(f.Font);
        _canvas.Dispose();
        CloseWindow();
    }
}
