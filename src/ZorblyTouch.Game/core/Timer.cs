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

    public static void Schedule(Component _behaviour, float delay, Task task)
    {
        behaviour = _behaviour;
        behaviour.StartRoutine(DoTask(task, delay));
    }

    /// <summary>
    /// Kept beside <see cref="Schedule"/> with the same arguments; nothing in the game cancels a
    /// pending task, and a routine cannot be told apart by its task, so this stops every routine the
    /// host runs.
    /// </summary>
    public static void deSchedule(Component _behaviour, float delay, Task task)
    {
        behaviour = _behaviour;
        behaviour.StopAllRoutines();
    }

    /// <summary>The routine behind a scheduled task; made here, started by the caller.</summary>
    public static IEnumerator DoTask(Task task, float delay)
    {
        yield return new WaitSeconds(delay);
        task();
    }

    protected override void OnDestroyed() => gameObject.Engine?.Resources.UnloadUnusedAssets();
}
