using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>Removes its own obstacle once the camera's cleanup collider reaches it, tagged or not.</summary>
public class DestroObstacles : Component
{
    protected override void OnTriggerContact(Collider2D other)
    {
        if (other.gameObject.tag == "MainCamera") Destroy(gameObject);
    }
}
