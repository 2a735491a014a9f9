/*
 * Pins down how Timer.Schedule runs a task after a delay on behalf of a host component, and when
 * the task is dropped instead. The tests add a Host to the active scene, schedule against it and
 * let frames of 1/40 s pass. Scheduling from inside a frame goes through the host's onFirstCall
 * action; the other tests schedule between frames.
 */
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Run;

public class DelayedTaskTests
{
    /// <summary>A host that schedules from inside its own frame, as game components do.</summary>
    public sealed class Host : Component
    {
        public Action<Host>? onFirstCall;

        protected override void OnFrame()
        {
            var f = onFirstCall;
            // Cleared before the call, so the action runs in one frame only, even if it throws.
            onFirstCall = null;
            f?.Invoke(this);
        }
    }

    private static Host AddHost(GameHarness h, Action<Host>? onFirstCall = null)
    {
        var host = h.Engine.ActiveScene!.CreateObject("TaskHost").AddComponent<Host>();
        host.onFirstCall = onFirstCall;
        return host;
    }

    [Theory]
    [InlineData(0f, 1)]   // never inside the call: the next frame
    [InlineData(0.1f, 4)]
    [InlineData(0.4f, 16)]
    [InlineData(1.5f, 60)]
    public void A_task_runs_once_on_the_first_frame_past_its_delay(float delay, int frames)
    {
        using var h = RunRig.Start();
        int runs = 0;
        bool ranInsideCall = false;
        AddHost(h, host =>
        {
            Timer.Schedule(host, delay, () => runs++);
            ranInsideCall = runs > 0;
        });
        h.Frames(1); // the scheduling frame
        Assert.False(ranInsideCall);
        // 0.1 s is 4 frames, so the task must not have run 3 frames after the scheduling frame and
        // must have run after 4. For a delay of 0 this advances no frame.
        h.Frames(frames - 1);
        Assert.Equal(0, runs);
        h.Frames(1);
        Assert.Equal(1, runs);
        h.Frames(80);
        Assert.Equal(1, runs);
    }

    public static TheoryData<string> WaysToLoseTheHost => new() { "scene change", "host destroyed", "host deactivated" };

    [Theory]
    [MemberData(nameof(WaysToLoseTheHost))]
    public void A_task_whose_host_is_gone_is_dropped_silently(string how)
    {
        using var h = RunRig.Start();
        int runs = 0;
        var host = AddHost(h);
        Timer.Schedule(host, 0.5f, () => runs++);
        // The task is due after 20 frames, so the host is lost while it is still pending.
        h.Frames(4);
        switch (how)
        {
            case "scene change": h.Engine.LoadScene(GameSetup.HomeScene); break;
            case "host destroyed": Component.Destroy(host.gameObject); break;
            case "host deactivated": host.gameObject.SetActive(false); break;
        }
        h.Frames(1);
        // The host is active again long before the task is due, which shows that deactivation
        // cancels the task rather than pausing it.
        if (how == "host deactivated") host.gameObject.SetActive(true);
        h.Wait(1.5f);
        Assert.Equal(0, runs);
    }

    [Fact]
    public void The_same_task_scheduled_twice_runs_twice()
    {
        using var h = RunRig.Start();
        int runs = 0;
        var host = AddHost(h);
        Task task = () => runs++;
        Timer.Schedule(host, 0.2f, task);
        // The same delegate on the same host must not replace or merge with the pending task.
        Timer.Schedule(host, 0.2f, task);
        h.Wait(0.3f);
        Assert.Equal(2, runs);
        Assert.Same(host, Timer.behaviour);
    }

    [Fact]
    public void A_task_scheduled_by_a_running_task_counts_from_when_the_first_ran()
    {
        using var h = RunRig.Start();
        long first = -1, second = -1;
        var host = AddHost(h);
        Timer.Schedule(host, 0.7f, () =>
        {
            first = h.Engine.Time.frameCount;
            Timer.Schedule(host, 0.2f, () => second = h.Engine.Time.frameCount);
        });
        h.Wait(1.2f);
        Assert.True(first > 0 && second > 0);
        // Measured between the two runs, so the result does not depend on the frame in which the
        // first task was scheduled.
        Assert.Equal(8, second - first); // 0.2 s of 1/40 s frames
    }

    [Fact]
    public void deSchedule_drops_only_the_named_task_on_that_host()
    {
        using var h = RunRig.Start();
        var ran = new List<string>();
        var host = AddHost(h);
        var other = AddHost(h);
        Task named = () => ran.Add("named");
        Timer.Schedule(host, 0.3f, named);
        Timer.Schedule(host, 0.3f, () => ran.Add("kept"));
        Timer.Schedule(other, 0.3f, named);
        Timer.deSchedule(host, 0.3f, named);
        h.Wait(0.5f);
        // The "named" entry comes from the other host, whose task must survive. Sorting keeps the
        // order of running out of the test.
        Assert.Equal(new[] { "kept", "named" }, ran.OrderBy(s => s));
    }
}
