using System.Collections;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// Runs a task once, some seconds of game time later, as a routine on the component that asks. The
/// task dies with its host: a destroyed or deactivated host, or one whose routines were all stopped,
/// never runs it.
/// </summary>
public class Timer : Component
{
    /// <summary>The host most recently handed to <see cref="Schedule"/> or <see cref="deSchedule"/>.</summary>
    public static Component? behaviour;

    // Pending waits, so that deSchedule can drop exactly the task it names and nothing else the host
    // runs. Entries whose routine has ended are swept out whenever the list is touched.
    private static readonly List<(Component host, Task task, Routine routine)> Pending = new();

    public static void Schedule(Component _behaviour, float delay, Task task)
    {
        behaviour = _behaviour;
        var routine = behaviour.StartRoutine(DoTask(task, delay));
        Sweep();
        if (!routine.IsDone) Pending.Add((behaviour, task, routine));
    }

    /// <summary>
    /// Drops the pending runs of this task on this host (the delay is not looked at). Nothing in the
    /// game calls it; it is here so that a cancel, if ever needed, cancels only what it names.
    /// </summary>
    public static void deSchedule(Component _behaviour, float delay, Task task)
    {
        behaviour = _behaviour;
        for (int i = Pending.Count - 1; i >= 0; i--)
        {
            var (host, t, routine) = Pending[i];
            if (host != behaviour || t != task) continue;
            if (IsAlive(host)) host.StopRoutine(routine);
            Pending.RemoveAt(i);
        }
        Sweep();
    }

    /// <summary>The routine behind a scheduled task; made here, started by the caller.</summary>
    public static IEnumerator DoTask(Task task, float delay)
    {
        yield return new WaitSeconds(delay);
        task();
    }

    private static void Sweep()
    {
        for (int i = Pending.Count - 1; i >= 0; i--)
            if (Pending[i].routine.IsDone) Pending.RemoveAt(i);
    }

    protected override void OnDestroyed() => gameObject.Engine?.Resources.UnloadUnusedAssets();
}
