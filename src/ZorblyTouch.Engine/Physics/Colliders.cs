using System.Numerics;

namespace ZorblyTouch.Engine;

/// <summary>
/// Marks the moving side of trigger contacts: a pair of colliders is tested only when at least one
/// of them belongs to an object with a rigid body (on itself or an ancestor).
/// </summary>
public sealed class Rigidbody2D : Component
{
    /// <summary>Test the colliders of this body along their motion since the last fixed step, so that
    /// a fast move cannot carry them through a thin collider unseen.</summary>
    public bool continuous = true;
}

/// <summary>A 2D trigger collider that follows its object's position, rotation and scale.</summary>
public abstract class Collider2D : Component
{
    /// <summary>Centre offset in the object's local space.</summary>
    public Vector2 offset;
    public bool isTrigger = true;

    private bool _sleeping;

    /// <summary>
    /// A sleeping collider meets nothing, cannot be tapped and costs nothing per step (for content
    /// parked far from anything that moves). On waking it meets what it overlaps as if it had just appeared.
    /// </summary>
    public bool sleeping
    {
        get => _sleeping;
        set
        {
            if (_sleeping == value) return;
            _sleeping = value;
            gameObject?.Engine?.Physics.SleepChanged(this);
        }
    }

    internal int physicsId = -1;
    internal Vector3 previousCentre;
    internal bool hasPrevious;
    internal Rigidbody2D? body;

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public Rigidbody2D? attachedRigidbody => body != null && !body.IsDestroyed ? body : null;

    /// <summary>Centre in world space.</summary>
    public Vector3 WorldCentre => gameObject.TransformPoint(new Vector3(offset, 0));

    /// <summary>True when the world point lies inside the collider.</summary>
    public abstract bool ContainsPoint(Vector2 p);

    protected internal override void OnCreate() => Engine.Physics.Add(this);
    protected internal override void OnDestroyed() => gameObject.Engine?.Physics.Remove(this);
}

/// <summary>A circle collider; the radius scales with the larger of the object's x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    public float WorldRadius
    {
        get
        {
            var s = gameObject.lossyScale;
            return radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public override bool ContainsPoint(Vector2 p)
    {
        var c = WorldCentre;
        float r = WorldRadius;
        return Vector2.DistanceSquared(new Vector2(c.X, c.Y), p) <= r * r;
    }
}

/// <summary>A box collider, rotated with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    public Vector2 WorldHalfExtents
    {
        get
        {
            var s = gameObject.lossyScale;
            return new Vector2(MathF.Abs(size.X * s.X) * 0.5f, MathF.Abs(size.Y * s.Y) * 0.5f);
        }
    }

    public override bool ContainsPoint(Vector2 p)
    {
        var c = WorldCentre;
        var local = Mathf.RotateZ(new Vector3(p.X - c.X, p.Y - c.Y, 0), -gameObject.rotation);
        var h = WorldHalfExtents;
        return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y;
    }
}
