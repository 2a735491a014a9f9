using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// Travels through every active object of a path container (the container first, then its
/// descendants depth first), stopping on the last or looping back to the first.
/// </summary>
public class pathFolowers : Component
{
    public float MovementSpeed;
    public GameObject? PathContainer;
    public PathMovementStyle MovementStyle = PathMovementStyle.Continuous;
    public bool LoopThroughPoints;
    public bool StartAtFirstPointOnAwake;

    private GameObject[]? _points;
    private int _currentTargetIdx;

    // Closer than this counts as arrived.
    private const float ArriveDistance = 0.1f;

    protected override void OnCreate()
    {
        if (PathContainer == null)
        {
            Engine.Log.Write("pathFolowers on '" + gameObject.HierarchyPath + "' has no PathContainer; it stays where it is");
            return;
        }
        var found = new List<GameObject>();
        Gather(PathContainer, found);
        _points = found.ToArray();
        if (StartAtFirstPointOnAwake && _points.Length > 0) transform.position = _points[0].position;
    }

    // Depth first in hierarchy order; what is inactive now is never a waypoint, even if it wakes later.
    private static void Gather(GameObject o, List<GameObject> into)
    {
        if (!o.activeInHierarchy) return;
        into.Add(o);
        for (int i = 0; i < o.childCount; i++) Gather(o.GetChild(i), into);
    }

    protected override void OnFrame()
    {
        var points = _points;
        if (points == null || points.Length == 0) return;
        var o = transform;
        if (System.Numerics.Vector3.Distance(o.position, points[_currentTargetIdx].position) < ArriveDistance)
        {
            _currentTargetIdx++;
            if (_currentTargetIdx >= points.Length) _currentTargetIdx = LoopThroughPoints ? 0 : points.Length - 1;
        }
        var target = points[_currentTargetIdx].position;
        float s = MovementSpeed * Engine.Time.deltaTime;
        o.position = MovementStyle switch
        {
            PathMovementStyle.Slerp => Mathf.Slerp(o.position, target, s),
            PathMovementStyle.Lerp => Mathf.Lerp(o.position, target, s),
            _ => Mathf.MoveTowards(o.position, target, s),
        };
    }
}
