using System.Numerics;

namespace ZorblyTouch.Engine;

/// <summary>The outline a <see cref="ShapeRenderer"/> fills.</summary>
public enum ShapeKind
{
    /// <summary>Filled circle; size.X is the diameter.</summary>
    Circle,
    /// <summary>Filled rectangle.</summary>
    Box,
    /// <summary>Filled rectangle with rounded corners (corner radius).</summary>
    RoundedBox,
    /// <summary>Circle outline; size.X is the outer diameter.</summary>
    Ring,
    /// <summary>Isosceles triangle pointing along local +y.</summary>
    Triangle,
    /// <summary>Five-pointed star; size.X is the outer diameter.</summary>
    Star,
    /// <summary>Rectangle with semicircular ends along x.</summary>
    Capsule,
}

/// <summary>
/// A filled neon shape in world space, placed by its object (position, rotation, scale), with an
/// optional soft glow behind it.
/// </summary>
public sealed class ShapeRenderer : Renderer
{
    /// <summary>Ratio of a star's inner to outer radius.</summary>
    public const float StarInnerRatio = 0.45f;

    /// <summary>How far the glow reaches, as a multiple of the shape's larger side.</summary>
    public const float GlowSpread = 2.2f;

    /// <summary>Glow opacity at full <see cref="glow"/>, relative to the shape's colour.</summary>
    public const float GlowOpacity = 0.35f;

    /// <summary>The outline filled.</summary>
    public ShapeKind shape = ShapeKind.Circle;
    /// <summary>Width and height in local units (circle, ring and star use X as the diameter).</summary>
    public Vector2 size = Vector2.One;
    /// <summary>Fill colour; its alpha also scales the glow.</summary>
    public Color color = Color.White;
    /// <summary>Strength of the glow, 0 (none) to 1.</summary>
    public float glow;
    /// <summary>Colour of the glow; <see cref="Color.Clear"/> uses <see cref="color"/>.</summary>
    public Color glowColor = Color.Clear;
    /// <summary>Outline width of a ring, in local units.</summary>
    public float thickness = 0.1f;
    /// <summary>Corner radius of a rounded box, in local units.</summary>
    public float cornerRadius = 0.1f;
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 offset;

    protected internal override void Draw(DrawList list, float alpha)
    {
        var o = gameObject;
        var s = o.lossyScale;
        float sx = MathF.Abs(s.X), sy = MathF.Abs(s.Y);
        // Round shapes cannot stretch into ellipses, so they follow the larger scale axis.
        float round = MathF.Max(sx, sy);
        var centre3 = offset == Vector2.Zero ? o.position : o.TransformPoint(new Vector3(offset.X, offset.Y, 0f));
        var item = new DrawItem
        {
            position = new Vector2(centre3.X, centre3.Y),
            rotation = o.rotation,
            color = color,
        };
        item.color.a *= alpha;

        switch (shape)
        {
            case ShapeKind.Circle:
                item.kind = DrawKind.Circle;
                item.size = new Vector2(size.X * round);
                break;
            case ShapeKind.Ring:
                item.kind = DrawKind.Ring;
                item.size = new Vector2(size.X * round);
                item.param = thickness * round;
                break;
            case ShapeKind.Star:
                item.kind = DrawKind.Star;
                item.size = new Vector2(size.X * round);
                item.param = StarInnerRatio;
                break;
            case ShapeKind.Box:
                item.kind = DrawKind.Box;
                item.size = new Vector2(size.X * sx, size.Y * sy);
                break;
            case ShapeKind.RoundedBox:
                item.kind = DrawKind.RoundedBox;
                item.size = new Vector2(size.X * sx, size.Y * sy);
                item.param = cornerRadius * MathF.Min(sx, sy);
                break;
            case ShapeKind.Triangle:
                item.kind = DrawKind.Triangle;
                item.size = new Vector2(size.X * sx, size.Y * sy);
                break;
            case ShapeKind.Capsule:
                // A rounded box whose corner radius is half its thickness is exactly a capsule.
                item.kind = DrawKind.RoundedBox;
                item.size = new Vector2(size.X * sx, size.Y * sy);
                item.param = MathF.Min(MathF.Abs(item.size.X), MathF.Abs(item.size.Y)) * 0.5f;
                break;
        }

        float g = Mathf.Clamp01(glow);
        if (g > 0f)
        {
            bool own = glowColor.Equals(Color.Clear);
            var gc = own ? color : glowColor;
            // Tied to the shape's own alpha so that fading the shape fades its glow too.
            gc.a = (own ? 1f : glowColor.a) * color.a * GlowOpacity * g * alpha;
            if (gc.a > 0f)
            {
                float side = MathF.Max(MathF.Abs(item.size.X), MathF.Abs(item.size.Y));
                list.AddWorld(new DrawItem
                {
                    kind = DrawKind.Glow,
                    position = item.position,
                    size = new Vector2(side * GlowSpread),
                    color = gc,
                });
            }
        }
        if (item.color.a > 0f) list.AddWorld(item);
    }
}
