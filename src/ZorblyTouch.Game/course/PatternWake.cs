using System.Runtime.CompilerServices;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// Keeps a course pattern's content asleep until the view comes near it. The spawner places each
/// pattern 5 units further ahead than the last, so a long run holds a growing column of patterns
/// the player will not reach for minutes; asleep, they cost nothing per frame. The pattern's root
/// stays active (its cleanup collider sleeps with the content, since nothing can meet it that far
/// ahead), so the cleanup still meets it once it has been passed.
/// </summary>
public class PatternWake : Component
{
    /// <summary>Content wakes once the pattern's root is less than this far above the view's top edge.</summary>
    public float wakeDistance = 20f;

    private bool _asleep;
    // The children put to sleep: those the template left switched off stay off.
    private readonly List<GameObject> _sleepers = new();
    private Collider2D? _collider;
    // Height of the view's top edge at which this pattern wakes.
    private float _wakeAt;
    private List<PatternWake>? _queue;

    // The sleeping patterns of each engine, in the order they wake. Only the first one looks at the
    // view each frame; the others are switched off, so the column ahead costs nothing however long.
    private static readonly ConditionalWeakTable<GameEngine, List<PatternWake>> Queues = new();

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
        _collider = GetComponent<Collider2D>();
        if (_collider != null) _collider.sleeping = true;
        _wakeAt = transform.position.Y - wakeDistance;

        var queue = _queue = Queues.GetValue(Engine, static _ => new List<PatternWake>());
        Prune(queue);
        // Patterns are placed higher and higher, so a newcomer almost always goes last.
        int at = queue.Count;
        while (at > 0 && queue[at - 1]._wakeAt > _wakeAt) at--;
        queue.Insert(at, this);
        enabled = at == 0;
        if (at == 0 && queue.Count > 1) queue[1].enabled = false;
    }

    protected override void OnFrame()
    {
        if (!_asleep) { enabled = false; return; }
        if (!IsNear()) return;
        var queue = _queue!;
        // Any others the view reached in the same frame wake with this one, in their order.
        while (queue.Count > 0)
        {
            var first = queue[0];
            if (first.IsDestroyed || !first._asleep) { queue.RemoveAt(0); continue; }
            if (first != this && !first.IsNear()) break;
            queue.RemoveAt(0);
            first.WakeUp();
        }
        if (queue.Count > 0) queue[0].enabled = true;
    }

    private void WakeUp()
    {
        _asleep = false;
        enabled = false;
        if (_collider != null && !_collider.IsDestroyed) _collider.sleeping = false;
        // All at once, as when the pattern was copied in: a rider finds its whole path however
        // the template orders its children.
        using (Engine.BatchCreation())
        {
            foreach (var child in _sleepers)
                if (!child.IsDestroyed) child.SetActive(true);
        }
        _sleepers.Clear();
    }

    protected override void OnDestroyed()
    {
        // The first sleeper going away hands the watch to the next one.
        var queue = _queue;
        if (!_asleep || queue == null) return;
        _asleep = false;
        Prune(queue);
        if (queue.Count > 0) queue[0].enabled = true;
    }

    // Drops what a scene change or a wake left at the front.
    private static void Prune(List<PatternWake> queue)
    {
        int dead = 0;
        while (dead < queue.Count && (queue[dead].IsDestroyed || !queue[dead]._asleep)) dead++;
        if (dead > 0) queue.RemoveRange(0, dead);
    }

    private bool IsNear()
    {
        var cam = Engine.MainCamera;
        if (cam == null) return true;
        float viewTop = cam.transform.position.Y + cam.orthographicSize;
        return transform.position.Y - viewTop < wakeDistance;
    }
}
