using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// Moves an obstacle clockwise on a circle about a target, sized from the target's width, while
/// spinning it ever faster.
/// </summary>
public class CloudMovement : Component
{
    public GameObject? target;
    public readonly float RotateSpeed = 2f;
    public float Radius;
    public Vector2 center;
    public float angle;

    private bool _missing;

    protected override void OnFirstFrame()
    {
        if (target == null)
        {
            _missing = true;
            Engine.Log.Write("CloudMovement on '" + gameObject.HierarchyPath + "' has no target; it stays where it is");
            return;
        }
        // The centre is the target's place within its parent, read once and used as a world point.
        var local = target.localPosition;
        center = new Vector2(local.X, local.Y);
        Radius = target.localScale.X / 1.5f;
    }

    protected override void OnFrame()
    {
        if (_missing) return;
        angle += RotateSpeed * Engine.Time.deltaTime;
        var o = transform;
        o.Rotate(-angle * Engine.Time.deltaTime);
        o.position = new Vector3(center.X + Radius * MathF.Sin(angle), center.Y + Radius * MathF.Cos(angle), 0f);
    }
}
