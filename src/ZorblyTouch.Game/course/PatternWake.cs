using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// Keeps a course pattern's content asleep until the view comes near it. The spawner places each
/// pattern 5 units further ahead than the last, so a long run holds a growing column of patterns
/// the player will not reach for minutes; asleep, they cost nothing per frame. The pattern's root
/// (and its cleanup collider) stays awake, so the cleanup still meets it once it has been passed.
/// </summary>
public class PatternWake : Component
{
    /// <summary>Content wakes once the pattern's root is less than this far above the view's top edge.</summary>
    public float wakeDistance = 20f;

    private bool _asleep;
    // The children put to sleep: those the template left switched off stay off.
    private readonly List<GameObject> _sleepers = new();

    protected override void OnCreate()
    {
        if (IsNear()) return;
        _asleep = true;
        var root = gameObject;
        for (int i = 0; i < root.childCount; i++)
        {
            var child = root.GetChild(i);
            if (!child.activeSelf) continue;
            _sleepers.Add(child);
            child.SetActive(false);
        }
    }

    protected override void OnFrame()
    {
        if (!_asleep) { enabled = false; return; }
        if (!IsNear()) return;
        _asleep = false;
        // All at once, as when the pattern was copied in: a rider finds its whole path however
        // the template orders its children.
        using (Engine.BatchCreation())
        {
            foreach (var child in _sleepers)
                if (!child.IsDestroyed) child.SetActive(true);
        }
        _sleepers.Clear();
        enabled = false;
    }

    private bool IsNear()
    {
        var cam = Engine.MainCamera;
        if (cam == null) return true;
        float viewTop = cam.transform.position.Y + cam.orthographicSize;
        return transform.position.Y - viewTop < wakeDistance;
    }
}
