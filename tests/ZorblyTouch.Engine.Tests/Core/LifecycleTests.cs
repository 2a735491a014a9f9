/*
 * Pins down when the engine calls components: creation, the phases of a frame, fixed steps,
 * destruction, scene changes, pause, quit and posted work. The tests give Probe components a
 * shared journal and compare its entries, whose order is the order of the calls. Many clear the
 * journal after a first frame, so that start-up calls don't mix with those under test.
 */
using ZorblyTouch.Engine;

namespace ZorblyTouch.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Handlers_run_in_frame_order_and_creation_waits_for_the_whole_scene()
    {
        var journal = new List<string>();
        var f = new EngineFixture(s =>
        {
            var a = s.CreateObject("A");
            // Label and journal are set after AddComponent, which works only because creation is
            // held back until the build ends; a note made earlier would find no journal and be
            // lost.
            a.AddComponent<Probe>().label = "A";
            a.GetComponent<Probe>()!.journal = journal;
            // Added later in the same build: A's creation must still see it.
            var b = s.CreateObject("B");
            b.AddComponent<Probe>().label = "B";
            b.GetComponent<Probe>()!.journal = journal;
        });
        Assert.Equal(new[] { "A:create", "B:create" }, journal);
        journal.Clear();
        f.Frames(1);
        // Each phase goes through all components before the next begins. The frame of 0.025 s
        // holds one fixed step of 0.02 s, hence one "fixed" entry per component.
        Assert.Equal(new[] { "A:first", "B:first", "A:fixed", "B:fixed", "A:frame", "B:frame", "A:after", "B:after" }, journal);
    }

    /// <summary>
    /// Time left over carries into later frames: three frames of 0.01 s make 0.03 s, which is one
    /// step with 0.01 s remaining. A single long frame of 0.1 s runs five steps. Totals of 0.1 s
    /// lie right on a step boundary, so rounding must not lose the fifth.
    /// </summary>
    [Theory]
    [InlineData(1f / 40f, 5, 6)]   // 0.125 s holds six whole steps of 0.02 s
    [InlineData(1f / 40f, 4, 5)]
    [InlineData(1f / 60f, 6, 5)]
    [InlineData(0.1f, 1, 5)]
    [InlineData(0.01f, 3, 1)]
    public void Fixed_steps_accumulate_from_frame_time(float dt, int frames, int expected)
    {
        var journal = new List<string>();
        var f = new EngineFixture(s => { var p = s.CreateObject("A").AddComponent<Probe>(); p.journal = journal; });
        f.Frames(frames, dt);
        Assert.Equal(expected, journal.Count(j => j == ":fixed"));
    }

    [Fact]
    public void Inactive_objects_and_disabled_components_get_no_calls_until_switched_on()
    {
        var journal = new List<string>();
        GameObject? holder = null;
        var f = new EngineFixture(s =>
        {
            holder = s.CreateObject("H");
            // Switched off during the build, so P is under an inactive parent from the start and
            // even its creation is put off.
            holder.SetActive(false);
            var p = s.CreateObject("P", holder).AddComponent<Probe>();
            p.label = "P"; p.journal = journal;
        });
        f.Frames(2);
        Assert.Empty(journal);
        holder!.SetActive(true);
        // Checked before another frame runs: SetActive itself triggers the overdue creation, while
        // the first-frame call waits for the next frame.
        Assert.Equal(new[] { "P:create" }, journal);
        f.Frames(1);
        Assert.Contains("P:first", journal);
        Assert.Contains("P:frame", journal);
    }

    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame_once_with_children()
    {
        var journal = new List<string>();
        GameObject? parent = null;
        var f = new EngineFixture(s =>
        {
            parent = s.CreateObject("Parent");
            var pp = parent.AddComponent<Probe>(); pp.label = "P"; pp.journal = journal;
            var c = s.CreateObject("Child", parent).AddComponent<Probe>(); c.label = "C"; c.journal = journal;
        });
        f.Frames(1);
        journal.Clear();
        Component.Destroy(parent);
        // A repeated request must not lead to a second OnDestroyed call, for the parent or the
        // child.
        Component.Destroy(parent);
        Assert.NotNull(f.Engine.Find("Child")); // still there until the frame ends
        f.Frames(1);
        Assert.Equal(1, journal.Count(j => j == "P:destroyed"));
        Assert.Equal(1, journal.Count(j => j == "C:destroyed"));
        Assert.Null(f.Engine.Find("Child"));
        Assert.True(parent!.IsDestroyed);
    }

    [Fact]
    public void Delayed_destruction_waits_for_the_delay()
    {
        GameObject? o = null;
        var f = new EngineFixture(s => o = s.CreateObject("O"));
        Component.Destroy(o, 0.5f);
        // At 0.025 s a frame, 19 frames make 0.475 s, short of the delay; the twentieth reaches
        // 0.5 s.
        f.Frames(19);
        Assert.False(o!.IsDestroyed);
        f.Frames(1);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void A_scene_load_finishes_the_frame_then_destroys_the_old_scene_before_building_the_new()
    {
        var journal = new List<string>();
        var f = new EngineFixture(
            s => { var p = s.CreateObject("Old").AddComponent<Probe>(); p.label = "Old"; p.journal = journal; },
            ("Next", s => { var p = s.CreateObject("New").AddComponent<Probe>(); p.label = "New"; p.journal = journal; }));
        f.Frames(1);
        journal.Clear();
        f.Engine.LoadScene("Next");
        Assert.Equal("Test", f.Engine.ActiveScene!.name);
        // The parts of a frame are called one by one instead of through Frames, so the journal can
        // be checked between the step and the scene change.
        f.Engine.Step(EngineFixture.Dt, default);
        Assert.Contains("Old:frame", journal); // the rest of the frame still ran
        f.Engine.EndFrame();
        f.Engine.ApplyPendingSceneLoad();
        Assert.Equal("Next", f.Engine.ActiveScene!.name);
        int destroyed = journal.IndexOf("Old:destroyed"), created = journal.IndexOf("New:create");
        // IndexOf gives -1 for a missing entry, so the first condition is needed; the second then
        // also proves that "New:create" is there.
        Assert.True(destroyed >= 0 && created > destroyed);
        Assert.Equal(new[] { "Test", "Next" }, f.Engine.SceneLoads.Select(l => l.Name));
    }

    [Fact]
    public void Pause_and_quit_reach_live_components()
    {
        var journal = new List<string>();
        var f = new EngineFixture(s => { var p = s.CreateObject("A").AddComponent<Probe>(); p.label = "A"; p.journal = journal; });
        f.Frames(1);
        journal.Clear();
        f.Engine.SetPaused(true);
        f.Engine.SetPaused(true); // no second call for the same state
        f.Engine.SetPaused(false);
        f.Engine.Quit();
        Assert.Equal(new[] { "A:pause:True", "A:pause:False", "A:quit" }, journal);
    }

    [Fact]
    public void Main_loop_queue_runs_posted_work_at_the_start_of_the_next_frame()
    {
        var journal = new List<string>();
        var f = new EngineFixture(s => { var p = s.CreateObject("A").AddComponent<Probe>(); p.label = "A"; p.journal = journal; });
        f.Frames(1);
        journal.Clear();
        var t = new Thread(() => f.Engine.Post(() => journal.Add("posted")));
        // Join makes sure the work is queued before the journal is checked. That the journal is
        // still empty shows Post doesn't run the action on the calling thread.
        t.Start(); t.Join();
        Assert.Empty(journal);
        f.Frames(1);
        // First in the journal means it ran ahead of the component calls of that frame.
        Assert.Equal("posted", journal[0]);
    }
}
