using System.Numerics;
using Raylib_cs;
using ZorblyTouch.Engine;
using static Raylib_cs.Raylib;

namespace ZorblyTouch.Desktop.Drawing;

/// <summary>
/// Draws picture files (the shared screenshot), fitted into their box with their shape kept. The
/// picture last drawn stays loaded until a new file or revision replaces it.
/// </summary>
internal sealed class Pictures
{
    // The screenshot of a large window is a few MiB.
    private const int MaxPictureBytes = 64 << 20;

    private string? _path;
    private float _revision = float.NaN;
    private Texture2D _texture;
    private bool _loaded;

    public void Draw(in DrawItem c)
    {
        if (c.text == null) return;
        if (c.text != _path || c.param != _revision) Load(c.text, c.param);
        var box = new Rectangle(c.position.X - c.size.X * 0.5f, c.position.Y - c.size.Y * 0.5f, c.size.X, c.size.Y);
        if (!_loaded)
        {
            // The file is gone or unreadable: a plain box where the picture would be.
            DrawRectangleRec(box, new Raylib_cs.Color(40, 48, 80, (int)(255 * c.color.a)));
            return;
        }
        float scale = MathF.Min(box.Width / _texture.Width, box.Height / _texture.Height);
        float w = _texture.Width * scale, h = _texture.Height * scale;
        var dest = new Rectangle(c.position.X - w * 0.5f, c.position.Y - h * 0.5f, w, h);
        DrawTexturePro(_texture, new Rectangle(0, 0, _texture.Width, _texture.Height), dest, Vector2.Zero, 0f, Painter.ToRaylib(c.color));
    }

    private void Load(string path, float revision)
    {
        if (_loaded) UnloadTexture(_texture);
        _loaded = false;
        _path = path;
        _revision = revision;
        // Read as any side file is: a pipe or a device in the picture's place is not waited on.
        var file = SideFile.Read(path, MaxPictureBytes);
        if (file.Outcome != SideFileOutcome.Read) return;
        var image = LoadImageFromMemory(Path.GetExtension(path), file.Bytes);
        var texture = LoadTextureFromImage(image);
        UnloadImage(image);
        if (texture.Id == 0) return;
        SetTextureFilter(texture, TextureFilter.Bilinear);
        _texture = texture;
        _loaded = true;
    }
}
