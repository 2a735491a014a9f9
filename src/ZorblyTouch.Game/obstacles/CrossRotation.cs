using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// Makes an obstacle orbit a target clockwise, turning with the orbit or staying upright, and keeps
/// its second child close to upright.
/// </summary>
public class CrossRotation : Component
{
    /// <summary>Orbit angle per orbit step, degrees per second; two steps run each frame.</summary>
    public float rotation = 45f;
    public bool parentRotation;
    public GameObject? target;

    // Each fault is said once, not every frame.
    private int _reported;

    protected override void OnFrame()
    {
        if (target == null || target.IsDestroyed)
        {
            // A target removed before the obstacle leaves no centre to orbit; stay put.
            Report("has no target; it stays where it is", 2);
            return;
        }
        var o = transform;
        float theta = rotation * Engine.Time.deltaTime;
        o.RotateAround(target.position, -1f, theta);
        if (o.childCount > 1) o.GetChild(1).rotation = 0f;
        else Report("has fewer than two children; nothing is kept upright", 1);
        // The second step reads the target again: a target below the obstacle has just moved.
        o.RotateAround(target.position, -1f, theta);
        if (!parentRotation) o.rotation = 0f;
    }

    private void Report(string what, int fault)
    {
        if ((_reported & fault) != 0) return;
        _reported |= fault;
        Engine.Log.Write("CrossRotation on '" + gameObject.HierarchyPath + "' " + what);
    }

    protected override void OnDestroyed() => gameObject.Engine?.Resources.UnloadUnusedAssets();
}
