/*
 * Checks that the engine stays consistent when component handlers switch objects on, when objects
 * are destroyed, and when a routine throws. Small components act as tools: one counts its frames
 * and can run a callback from inside the frame, one switches on another object as it is created,
 * and one records its surroundings as it is destroyed. The tests compare exact counts after a
 * known number of frames, so both a skipped and a repeated call would show.
 */
using System.Collections;
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Engine.Tests.Core;

/// <summary>Handlers that change the scene while the engine is walking it.</summary>
public class ReentrancyTests
{
    public sealed class Counter : Component
    {
        public int frames;
        public Action? onFrame;
        /// <summary>
        /// Counts before the callback runs, so the frame is recorded whatever the callback does to
        /// the scene.
        /// </summary>
        protected internal override void OnFrame() { frames++; onFrame?.Invoke(); }
    }

    public sealed class Activator : Component
    {
        public GameObject? target;
        protected internal override void OnCreate() => target?.SetActive(true);
    }

    public sealed class Witness : Component
    {
        public GameObject? parentSeen;
        public Vector3 positionSeen;
        /// <summary>
        /// Reads the parent and the world position during the call itself, since the test can look
        /// at them only after the destruction is over.
        /// </summary>
        protected internal override void OnDestroyed()
        {
            parentSeen = gameObject.parent;
            positionSeen = gameObject.position;
        }
    }

    [Fact]
    public void Switching_objects_on_during_the_frame_skips_and_repeats_nobody()
    {
        var counters = new List<Counter>();
        GameObject sleeper = null!;
        var f = new EngineFixture(s =>
        {
            // Registered first, so it sorts before everything that runs this frame.
            sleeper = s.CreateObject("Sleeper");
            sleeper.SetActive(false);
            counters.Add(sleeper.AddComponent<Counter>());
            for (int i = 0; i < 3; i++) counters.Add(s.CreateObject("C" + i).AddComponent<Counter>());
        });
        f.Frames(1);
        // Counter 1 belongs to C0, the first to run. Switching the sleeper on puts an entry ahead
        // of the point the walk has reached, which would shift a plain index and run C0 twice.
        counters[1].onFrame = () => { if (!sleeper.activeSelf) sleeper.SetActive(true); };
        f.Frames(1);
        // The sleeper has missed its place in this frame and starts with the next one, while the
        // others have run once in each of the two frames.
        Assert.Equal(new[] { 0, 2, 2, 2 }, counters.Select(c => c.frames));
        f.Frames(1);
        Assert.Equal(new[] { 1, 3, 3, 3 }, counters.Select(c => c.frames));
    }

    [Fact]
    public void A_creation_handler_may_switch_on_another_sleeping_object()
    {
        GameObject first = null!, second = null!;
        var f = new EngineFixture(s =>
        {
            first = s.CreateObject("First");
            first.SetActive(false);
            second = s.CreateObject("Second");
            second.SetActive(false);
            // The target can be set after the component is added because First is inactive, and
            // its creation handler waits until First is switched on.
            first.AddComponent<Activator>().target = second;
            s.CreateObject("Inner", first).AddComponent<Counter>();
            second.AddComponent<Counter>();
        });
        // This call nests: while First is being switched on, its Activator switches on Second.
        // Inner, a child of First, must still get its turn afterwards, which its frame count of 1
        // shows.
        first.SetActive(true);
        f.Frames(1);
        Assert.True(second.activeSelf);
        Assert.Equal(1, second.GetComponent<Counter>()!.frames);
        Assert.Equal(1, first.GetChild(0).GetComponent<Counter>()!.frames);
    }

    [Fact]
    public void Destruction_handlers_see_the_object_where_it_was()
    {
        GameObject parent = null!, child = null!;
        var f = new EngineFixture(s =>
        {
            parent = s.CreateObject("Parent");
            parent.localPosition = new Vector3(10, 0, 0);
            child = s.CreateObject("Child", parent);
            child.localPosition = new Vector3(1, 0, 0);
            child.AddComponent<Witness>();
        });
        f.Frames(1);
        Component.Destroy(parent);
        f.Frames(1);
        // Falls back to the raw component list in case the lookup no longer finds a destroyed
        // component.
        var w = child.GetComponent<Witness>() ?? (Witness)child.Components[0];
        Assert.Same(parent, w.parentSeen);
        // The child's 1 plus the parent's 10 gives 11, so the parent link and its position were
        // still intact when the handler ran.
        Assert.Equal(new Vector3(11, 0, 0), w.positionSeen);
    }

    private sealed class Host : Component { }

    /// <summary>
    /// Endless on purpose: it logs 0 inside the start call and then one number for each later step,
    /// so the log's length tells how often it was resumed.
    /// </summary>
    private static IEnumerator Ticks(List<int> log)
    {
        for (int i = 0; ; i++)
        {
            log.Add(i);
            yield return null;
        }
    }

    private static IEnumerator Throws()
    {
        // Yields once first, so that the exception comes up while the engine runs a frame and not
        // inside StartRoutine.
        yield return null;
        throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_failing_routine_ends_alone()
    {
        Host h = null!;
        var f = new EngineFixture(s => h = s.CreateObject("H").AddComponent<Host>());
        f.Frames(1);
        var ticks = new List<int>();
        // Started before the ticking routine, so the failure comes first and could cut off the one
        // behind it. The start logs 0, the failing frame 1, and the three frames after it 2 to 4.
        h.StartRoutine(Throws());
        h.StartRoutine(Ticks(ticks));
        f.Frames(1);
        f.Frames(3);
        // The failure no longer cuts its frame short: the other routine steps in that frame too.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, ticks);
        // Its host is switched off for the failure; its other routines run on, as for any switched-off host.
        Assert.Single(f.Engine.Log.Lines, l => l.Contains("boom") && l.Contains("switched off"));
        Assert.False(h.enabled);
    }
}
