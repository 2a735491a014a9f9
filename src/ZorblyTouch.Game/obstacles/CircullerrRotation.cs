using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// Moves an obstacle on a circle of radius 1 about the world origin, counter-clockwise on the game
/// clock. Only a course standing at the origin sees it in place.
/// </summary>
public class CircullerrRotation : Component
{
    public readonly int amplitude = 1;
    public readonly float frequency = 1f;

    protected override void OnFrame()
    {
        var o = transform;
        float a = Engine.Time.time * frequency;
        o.position = new System.Numerics.Vector3(amplitude * MathF.Cos(a), amplitude * MathF.Sin(a), o.position.Z);
    }

    protected override void OnDestroyed() => gameObject.Engine?.Resources.UnloadUnusedAssets();
}
