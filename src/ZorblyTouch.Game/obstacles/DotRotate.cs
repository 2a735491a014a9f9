using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// Spins an obstacle continuously or swings it like a pendulum about unrotated, carrying its
/// children around while they stay upright.
/// </summary>
public class DotRotate : Component
{
    public float maxRotation = 50f;
    public float speed = 3f;
    public bool isFullRotate;

    protected override void OnFrame()
    {
        var o = transform;
        if (isFullRotate) o.Rotate(maxRotation * Engine.Time.deltaTime * speed);
        // An absolute setting: whatever the template gave the obstacle, the swing takes over.
        else o.rotation = maxRotation * MathF.Sin(Engine.Time.time * speed);
        for (int i = 0; i < o.childCount; i++) o.GetChild(i).rotation = 0f;
    }

    protected override void OnDestroyed() => gameObject.Engine?.Resources.UnloadUnusedAssets();
}
