using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// Carries an obstacle back and forth on the line between two markers, which may move and drag
/// the line with them. Its second child stays upright whatever the obstacle does.
/// </summary>
public class LerpMovement : Component
{
    public GameObject? a;
    public GameObject? b;
    public float t;
    public float speed = 0.2f;
    public bool isReach;

    // Each fault is said once, not every frame.
    private int _reported;

    protected override void OnFrame()
    {
        var o = transform;
        if (o.childCount > 1) o.GetChild(1).rotation = 0f;
        else Report("has fewer than two children; nothing is kept upright", 1);

        if (a == null || b == null)
        {
            Report("needs both markers a and b; it stays where it is", 2);
            return;
        }
        float dt = Engine.Time.deltaTime;
        if (isReach)
        {
            // Turning before the step leaves the obstacle resting on a for a frame or two.
            if (t <= 0f) isReach = false;
            t -= dt * speed;
            o.position = Mathf.Lerp(a.position, b.position, t);
        }
        else
        {
            t += dt * speed;
            o.position = Mathf.Lerp(a.position, b.position, t);
            if (t >= 1f) isReach = true;
        }
    }

    private void Report(string what, int fault)
    {
        if ((_reported & fault) != 0) return;
        _reported |= fault;
        Engine.Log.Write("LerpMovement on '" + gameObject.HierarchyPath + "' " + what);
    }
}
