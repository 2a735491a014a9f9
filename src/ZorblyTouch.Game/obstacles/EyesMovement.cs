using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>Turns an eye toward the avatar while it is closer than 5 units; otherwise it keeps its last look.</summary>
public class EyesMovement : Component
{
    public GameObject? player;

    private const float NearDistance = 5f;

    protected override void OnFirstFrame()
    {
        player = Engine.FindWithTag("Player");
        if (player == null) Engine.Log.Write("EyesMovement on '" + gameObject.HierarchyPath + "' finds no object tagged Player; it stays still");
    }

    protected override void OnFrame()
    {
        if (player == null || player.IsDestroyed) return;
        var o = transform;
        var d = player.position - o.position;
        if (Vector3.Distance(player.position, o.position) < NearDistance)
            o.rotation = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg + 60f;
    }
}
