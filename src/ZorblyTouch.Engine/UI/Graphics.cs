using System.Numerics;

namespace ZorblyTouch.Engine;

/// <summary>A UI element that draws in its rectangle and may catch the pointer.</summary>
public abstract class Graphic : Renderer
{
    public Color color = Color.White;
    /// <summary>Catches the pointer (and so blocks what lies below it).</summary>
    public bool raycastTarget = true;

    private RectTransform? _rect;

    /// <summary>The rectangle this graphic fills (added on demand).</summary>
    public RectTransform rectTransform => _rect ??= gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Tint applied on top of the colour (a button's pressed or disabled look).</summary>
    internal Color tint = Color.White;

    protected Color Effective(float alpha)
    {
        var c = color * tint;
        c.a *= alpha;
        return c;
    }
}

public enum ImageShape { Rect, RoundedRect, Circle, Star, Ring, RoundedFrame, Gradient, Glow, Triangle }

/// <summary>A filled UI shape with a tint (our images are drawn, not loaded).</summary>
public sealed class Image : Graphic
{
    public ImageShape shape = ImageShape.Rect;
    /// <summary>Corner radius (rounded shapes), ring or frame thickness, or inner ratio of a star.</summary>
    public float cornerRadius = 16f;
    public float thickness = 4f;
    /// <summary>Bottom colour of a gradient.</summary>
    public Color color2 = Color.Black;
    /// <summary>Rotation of the drawn shape in degrees (e.g. a spinning star icon).</summary>
    public float shapeRotation;

    protected internal override void Draw(DrawList list, float alpha)
    {
        var (min, sz) = rectTransform.CanvasRect;
        var c = Effective(alpha);
        if (c.a <= 0f) return;
        var item = new DrawItem
        {
            position = min + sz * 0.5f,
            size = sz,
            color = c,
            rotation = shapeRotation + gameObject.rotation,
        };
        switch (shape)
        {
            case ImageShape.Rect: item.kind = DrawKind.Box; break;
            case ImageShape.RoundedRect: item.kind = DrawKind.RoundedBox; item.param = cornerRadius; break;
            case ImageShape.RoundedFrame: item.kind = DrawKind.RoundedFrame; item.param = cornerRadius; item.param2 = thickness; break;
            case ImageShape.Circle: item.kind = DrawKind.Circle; item.size = new Vector2(MathF.Min(sz.X, sz.Y)); break;
            case ImageShape.Ring: item.kind = DrawKind.Ring; item.size = new Vector2(MathF.Min(sz.X, sz.Y)); item.param = thickness; break;
            case ImageShape.Star: item.kind = DrawKind.Star; item.size = new Vector2(MathF.Min(sz.X, sz.Y)); item.param = 0.45f; break;
            case ImageShape.Glow: item.kind = DrawKind.Glow; item.size = new Vector2(MathF.Max(sz.X, sz.Y)); break;
            case ImageShape.Triangle: item.kind = DrawKind.Triangle; break;
            case ImageShape.Gradient:
                item.kind = DrawKind.Gradient;
                item.color2 = color2 * tint;
                item.color2.a *= alpha;
                break;
        }
        list.AddScreen(item);
    }
}

/// <summary>UI text drawn in its rectangle.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 32f;
    public TextAlign alignment = TextAlign.Center;
    public bool bold;
    /// <summary>A soft shadow drawn under the text (clear: none), so it reads over a busy scene.</summary>
    public Color shadow = Color.Clear;
    /// <summary>Where the shadow falls, in canvas pixels (y up).</summary>
    public Vector2 shadowOffset = new(0f, -4f);
    /// <summary>Extra space between letters, in font sizes.</summary>
    public float letterSpacing;
    /// <summary>How far the top of each line is lit toward white (0 one colour, 1 white); its bottom gets a quarter of it.</summary>
    public float shine;
    /// <summary>Strength of a soft light in the text's own colour behind every letter (0: none), added onto what lies below.</summary>
    public float glow;
    /// <summary>
    /// A rim of this colour round every letter (clear: none), so the text reads over anything
    /// behind it, bright or dark.
    /// </summary>
    public Color outline = Color.Clear;
    /// <summary>How far the rim reaches out from the letters, in canvas pixels.</summary>
    public float outlineWidth = 3f;

    // The rim is the text drawn again at four offsets under the letters, on the diagonals: every
    // stroke gets a rim all round (a little thinner straight out from the letter than across a
    // corner), at half the cost of eight copies, which counts for big numbers on a software renderer.
    private static readonly Vector2[] RimOffsets =
    {
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(-0.7071f, -0.7071f), new(0.7071f, -0.7071f),
    };
    /// <summary>
    /// Shrinks the text until every line fits the rectangle instead of wrapping it (a growing
    /// number stays in its box); see <see cref="TextFit"/>.
    /// </summary>
    public bool shrinkToFit;
    /// <summary>The smallest size a shrinking text goes down to; below it, it overflows.</summary>
    public float minFontSize = 8f;

    public Text() { raycastTarget = false; }

    protected internal override void Draw(DrawList list, float alpha)
    {
        if (string.IsNullOrEmpty(text)) return;
        var (min, sz) = rectTransform.CanvasRect;
        var c = Effective(alpha);
        if (c.a <= 0f) return;
        var s = gameObject.lossyScale;
        float scaleY = MathF.Abs(s.Y);
        // For text items param2 is the smallest fitting size, 0 when the text wraps instead.
        float fitMin = shrinkToFit ? MathF.Max(minFontSize * scaleY, TextFit.Smallest) : 0f;
        var item = new DrawItem
        {
            kind = DrawKind.Text,
            position = min + sz * 0.5f,
            size = sz,
            color = c,
            text = text,
            param = fontSize * scaleY,
            param2 = fitMin,
            align = alignment,
            bold = bold,
            spacing = letterSpacing,
        };
        if (glow > 0f)
        {
            var light = item;
            light.kind = DrawKind.TextGlow;
            light.color = c.WithAlpha(c.a * MathF.Min(glow, 1f));
            list.AddScreen(light);
        }
        if (shine > 0f)
        {
            // Lit from above, in whatever colour the text has now.
            var white = Color.White.WithAlpha(c.a);
            float lit = MathF.Min(shine, 1f);
            item.color = Color.LerpUnclamped(c, white, lit);
            item.color2 = Color.LerpUnclamped(c, white, lit * 0.25f);
        }
        if (shadow.a > 0f)
        {
            // The same text, offset and in the shadow's colour, underneath.
            var under = item;
            under.position += shadowOffset;
            under.color = shadow;
            under.color2 = Color.Clear;
            under.color.a *= alpha * c.a;
            list.AddScreen(under);
        }
        if (outline.a > 0f && outlineWidth > 0f)
        {
            var rim = item;
            rim.color = outline;
            rim.color2 = Color.Clear;
            rim.color.a *= alpha * c.a;
            float reach = outlineWidth * scaleY;
            for (int i = 0; i < RimOffsets.Length; i++)
            {
                rim.position = item.position + RimOffsets[i] * reach;
                list.AddScreen(rim);
            }
        }
        list.AddScreen(item);
    }
}

/// <summary>A picture read from a file, fitted into its rectangle with its shape kept (a window host draws it; headless it is only data).</summary>
public sealed class Picture : Graphic
{
    /// <summary>The picture file.</summary>
    public string? path;
    /// <summary>Raise when the file was written anew, so that a cached copy is read again.</summary>
    public int revision;

    public Picture() { raycastTarget = false; }

    protected internal override void Draw(DrawList list, float alpha)
    {
        if (string.IsNullOrEmpty(path)) return;
        var (min, sz) = rectTransform.CanvasRect;
        var c = Effective(alpha);
        if (c.a <= 0f) return;
        list.AddScreen(new DrawItem { kind = DrawKind.Picture, position = min + sz * 0.5f, size = sz, color = c, text = path, param = revision });
    }
}
