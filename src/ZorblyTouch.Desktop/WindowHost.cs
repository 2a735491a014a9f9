using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using ZorblyTouch.Desktop.Audio;
using ZorblyTouch.Desktop.Drawing;
using ZorblyTouch.Desktop.Platform;
using ZorblyTouch.Engine;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;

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
    private readonly RenderTexture2D _canvas;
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
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        InitWindow(Width, Height, Title);
        if (!IsWindowReady()) throw new InvalidOperationException("could not open a window (is a display available? DISPLAY=" + Environment.GetEnvironmentVariable("DISPLAY") + ")");
        SetWindowMinSize(Width / 4, Height / 4);
        // Escape is the game's back key, not a way out.
        SetExitKey(KeyboardKey.Null);

        _canvas = LoadRenderTexture(Width * Painter.Supersample, Height * Painter.Supersample);
        SetTextureFilter(_canvas.Texture, TextureFilter.Bilinear);
        _painter = new Painter(LoadText(session));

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

    private void Present()
    {
        BeginTextureMode(_canvas);
        _painter.Paint(_engine.DrawList);
        EndTextureMode();

        BeginDrawing();
        ClearBackground(RColor.Black);
        var box = Letterbox.For(GetScreenWidth(), GetScreenHeight());
        var tex = _canvas.Texture;
        // Render textures are stored bottom-up; the negative height flips them upright.
        DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0f, RColor.White);
        EndDrawing();
    }

    /// <summary>The last frame as the window shows it: the canvas scaled into the letterbox, RGB without alpha.</summary>
    private RImage WindowImage()
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        var box = Letterbox.For(w, h);
        RImage image = LoadImageFromTexture(_canvas.Texture);
        ImageFlipVertical(ref image);
        ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        ImageResize(ref image, box.Width, box.Height);
        if (box.Width != w || box.Height != h) ImageResizeCanvas(ref image, w, h, box.X, box.Y, RColor.Black);
        return image;
    }

    /// <summary>The whole window as drawn this frame, for a share; called at the end of the frame.</summary>
    public unsafe RgbImage? ReadScreen(out string? why)
    {
        RImage image = WindowImage();
        try
        {
            why = null;
            var pixels = new byte[image.Width * image.Height * 3];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new RgbImage(image.Width, image.Height, pixels);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>Writes the last frame as the window shows it (canvas scaled into the letterbox) to a PNG.</summary>
    public unsafe string? SaveShot(string path)
    {
        RImage image = WindowImage();
        try
        {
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
        _audio.Dispose();
        foreach (var f in _faces) UnloadFont(f.Font);
        UnloadRenderTexture(_canvas);
        CloseWindow();
    }
}
