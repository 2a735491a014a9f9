using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using ZorblyTouch.Engine;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;

namespace ZorblyTouch.Desktop.Drawing;

/// <summary>
/// Where the frame is drawn. Low quality paints straight into the window at its own resolution
/// (shapes smooth their own edges); high quality paints a texture at twice the canvas size and
/// filters it into the window, for renderers with fill rate to spare.
/// </summary>
internal sealed class Surface : IDisposable
{
    /// <summary>Canvas pixels are drawn at this multiple into the high-quality texture.</summary>
    public const int Supersample = 2;

    private readonly Painter _painter;
    private readonly RenderTexture2D _texture;

    public Surface(Painter painter, bool supersampled)
    {
        _painter = painter;
        Supersampled = supersampled;
        if (supersampled)
        {
            _texture = LoadRenderTexture(WindowHost.Width * Supersample, WindowHost.Height * Supersample);
            SetTextureFilter(_texture.Texture, TextureFilter.Bilinear);
        }
    }

    public bool Supersampled { get; }

    /// <summary>Draws the list into the window, letterboxed, and shows it.</summary>
    public void Present(DrawList list)
    {
        var box = Letterbox.For(GetScreenWidth(), GetScreenHeight());
        if (Supersampled)
        {
            BeginTextureMode(_texture);
            ClearBackground(RColor.Black);
            _painter.Paint(list, Vector2.Zero, Supersample);
            EndTextureMode();
        }
        BeginDrawing();
        // A canvas that fills the window is cleared with its own background: one fill of the
        // window fewer than black bars and a background drawn over them.
        bool filled = !Supersampled && list.view.background.a >= 1f && Fills(box, GetScreenWidth(), GetScreenHeight());
        ClearBackground(filled ? Painter.ToRaylib(list.view.background) : RColor.Black);
        DrawInto(list, box, filled);
        EndDrawing();
    }

    private static bool Fills(Letterbox box, int width, int height) =>
        box.X <= 0 && box.Y <= 0 && box.Width >= width && box.Height >= height;

    // The frame inside the letterbox of the current target.
    private void DrawInto(DrawList list, Letterbox box, bool backgroundCleared = false)
    {
        if (box.Width <= 0 || box.Height <= 0) return;
        if (Supersampled)
        {
            var tex = _texture.Texture;
            // Render textures are stored bottom-up; the negative height flips them upright.
            DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0f, RColor.White);
            return;
        }
        // Soft edges reach half a pixel past the canvas; the bars stay black.
        BeginScissorMode(box.X, box.Y, box.Width, box.Height);
        _painter.Paint(list, new Vector2(box.X, box.Y), box.Scale, backgroundCleared);
        EndScissorMode();
    }

    /// <summary>The frame as the window shows it, RGB without alpha; the caller unloads it.</summary>
    private RImage WindowImage(DrawList list)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        var box = Letterbox.For(w, h);
        RImage image;
        if (Supersampled)
        {
            image = LoadImageFromTexture(_texture.Texture);
            ImageFlipVertical(ref image);
            ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            ImageResize(ref image, box.Width, box.Height);
            if (box.Width != w || box.Height != h) ImageResizeCanvas(ref image, w, h, box.X, box.Y, RColor.Black);
        }
        else
        {
            // The window's own buffer is gone once shown: the same frame is painted again off screen.
            var target = LoadRenderTexture(w, h);
            try
            {
                BeginTextureMode(target);
                ClearBackground(RColor.Black);
                DrawInto(list, box);
                EndTextureMode();
                image = LoadImageFromTexture(target.Texture);
            }
            finally { UnloadRenderTexture(target); }
            ImageFlipVertical(ref image);
            ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        }
        return image;
    }

    /// <summary>The frame as the window shows it, as RGB pixels (three bytes a pixel, rows top down).</summary>
    public unsafe RgbImage ReadScreen(DrawList list)
    {
        RImage image = WindowImage(list);
        try
        {
            var pixels = new byte[image.Width * image.Height * 3];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new RgbImage(image.Width, image.Height, pixels);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>Writes the frame as the window shows it to a PNG; null when it worked, else why not.</summary>
    public unsafe string? SaveShot(DrawList list, string path)
    {
        RImage image = WindowImage(list);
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
        Geometry.Unload();
        if (Supersampled) UnloadRenderTexture(_texture);
    }
}

/// <summary>Which drawing quality a renderer gets.</summary>
internal static class QualityChoice
{
    // Renderers that draw on the processor: filling a supersampled canvas there costs whole cores.
    private static readonly string[] SoftwareRenderers =
        ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swr", "lavapipe", "microsoft basic render", "gdi generic", "apple software renderer"];

    /// <summary>True when the OpenGL renderer name is one of the known software renderers.</summary>
    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer)) return false;
        foreach (var name in SoftwareRenderers)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Supersample or not: what the command line forces, else what the renderer can afford.</summary>
    public static bool Supersampled(RenderQuality asked, string? renderer) => asked switch
    {
        RenderQuality.Low => false,
        RenderQuality.High => true,
        _ => !IsSoftware(renderer),
    };

    private const int GlRenderer = 0x1F01;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetStringLinux(int name);

    [DllImport("opengl32.dll", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetStringWindows(int name);

    [DllImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetStringMac(int name);

    /// <summary>The OpenGL renderer of the open window, or null when it cannot be asked.</summary>
    public static string? RendererName()
    {
        try
        {
            IntPtr p = OperatingSystem.IsWindows() ? GlGetStringWindows(GlRenderer)
                : OperatingSystem.IsMacOS() ? GlGetStringMac(GlRenderer)
                : GlGetStringLinux(GlRenderer);
            return p == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
