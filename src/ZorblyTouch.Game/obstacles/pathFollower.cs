using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>Travels to the first child of a path parent, then to its second, and rests there.</summary>
public class pathFollower : Component
{
    public float speed = 3f;
    public GameObject? pathParent;
    public GameObject? targetPoint;
    public int index;

    private const float ArriveDistance = 0.1f;
    private bool _reported;

    protected override void OnFirstFrame()
    {
        index = 0;
        targetPoint = pathParent != null && pathParent.childCount > 0 ? pathParent.GetChild(0) : null;
        if (targetPoint == null)
            Engine.Log.Write("pathFollower on '" + gameObject.HierarchyPath + "' has no path parent with children; it stays where it is");
    }

    protected override void OnFrame()
    {
        if (targetPoint == null) return;
        var o = transform;
        o.position = Mathf.MoveTowards(o.position, targetPoint.position, speed * Engine.Time.deltaTime);
        if (System.Numerics.Vector3.Distance(o.position, targetPoint.position) < ArriveDistance)
        {
            // Counting goes on while it rests on the second point; only the first two are visited.
            index++;
            if (index <= 1)
            {
                if (pathParent != null && index < pathParent.childCount) targetPoint = pathParent.GetChild(index);
                else if (!_reported)
                {
                    _reported = true;
                    Engine.Log.Write("pathFollower on '" + gameObject.HierarchyPath + "': the path parent has no second child; it rests on the first");
                }
            }
        }
    }

    protected override void OnDestroyed() => gameObject.Engine?.Resources.UnloadUnusedAssets();
}
