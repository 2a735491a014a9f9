namespace ZorblyTouch.CourseBot;

/// <summary>What a recorded collider is to the avatar.</summary>
public enum ShapeRole : byte { Obstacle, Star, Finish }

/// <summary>
/// One collider as the contact test saw it in one frame: a circle (centre, radius) or a rotated
/// box (centre, half extents, the cosine and sine of its world rotation).
/// </summary>
public readonly struct Shape
{
    public readonly float X, Y;
    /// <summary>Radius of a circle, or the box's half width.</summary>
    public readonly float A;
    /// <summary>The box's half height; negative for a circle.</summary>
    public readonly float B;
    public readonly float Cos, Sin;
    /// <summary>Index of the course pattern it belongs to, or -1.</summary>
    public readonly short Owner;
    public readonly ShapeRole Role;
    /// <summary>Which collider it is: the same in every frame the collider is seen.</summary>
    public readonly int Id;

    private Shape(float x, float y, float a, float b, float cos, float sin, short owner, ShapeRole role, int id)
    {
        X = x; Y = y; A = a; B = b; Cos = cos; Sin = sin; Owner = owner; Role = role; Id = id;
    }

    public static Shape Circle(float x, float y, float r, short owner, ShapeRole role, int id = 0) => new(x, y, r, -1f, 1f, 0f, owner, role, id);

    public static Shape Box(float x, float y, float halfWidth, float halfHeight, float degrees, short owner, ShapeRole role, int id = 0)
    {
        float rad = degrees * (MathF.PI / 180f);
        return new Shape(x, y, halfWidth, halfHeight, MathF.Cos(rad), MathF.Sin(rad), owner, role, id);
    }

    public bool IsCircle => B < 0f;

    /// <summary>How far the shape reaches from its centre in any direction.</summary>
    public float Reach => IsCircle ? A : MathF.Sqrt(A * A + B * B);

    /// <summary>How far the shape reaches up and down from its centre.</summary>
    public float HalfHeight => IsCircle ? A : A * MathF.Abs(Sin) + B * MathF.Abs(Cos);

    /// <summary>Distance from a point to the shape's edge (0 inside), as the contact test measures it.</summary>
    public float Distance(float px, float py)
    {
        float dx = px - X, dy = py - Y;
        if (IsCircle) return MathF.Max(MathF.Sqrt(dx * dx + dy * dy) - A, 0f);
        // Into the box's own axes.
        float lx = dx * Cos + dy * Sin;
        float ly = -dx * Sin + dy * Cos;
        float ox = MathF.Max(MathF.Abs(lx) - A, 0f);
        float oy = MathF.Max(MathF.Abs(ly) - B, 0f);
        return MathF.Sqrt(ox * ox + oy * oy);
    }
}
