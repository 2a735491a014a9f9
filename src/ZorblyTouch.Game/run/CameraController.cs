using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// The camera's cleanup trigger: obstacles, stars and whole patterns that the climbing camera's
/// collider meets are destroyed; anything else (the avatar) is left alone.
/// </summary>
public class CameraController : Component
{
    // Kept for the scene; the climb itself belongs to the avatar.
    public GameObject? player;
    public float yOffset = 10f;
    public float smoothTime = 0.01f;
    public Vector3 velocity = Vector3.Zero;

    protected override void OnTriggerContact(Collider2D other)
    {
        var obj = other.gameObject;
        var t = obj.tag;
        if (t == "Obstacle" || t == "Star" || t == "WholePattern") Destroy(obj);
    }

    protected override void OnDestroyed() => gameObject.Engine?.Resources.UnloadUnusedAssets();
}
