using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>Spins an obstacle about its own z axis at a steady rate.</summary>
public class Rotator : Component
{
    /// <summary>Degrees per second.</summary>
    public float rotation = 45f;

    protected override void OnFrame() => transform.Rotate(rotation * Engine.Time.deltaTime);

    protected override void OnDestroyed() => gameObject.Engine?.Resources.UnloadUnusedAssets();
}
