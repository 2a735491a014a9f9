/*
 * Checks when routines start, resume and stop. Make gives a live host component, and Steps is a
 * routine that logs once before and once after a single wait, so the log shows how far it got. The
 * tests start it with different waits, advance the engine by whole frames or by separate Step and
 * EndFrame calls, and look for the resumed entry. Routines belong to their host, so several tests
 * act on the host rather than on the routine.
 */
using System.Collections;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Engine.Tests.Core;

public class RoutineTests
{
    public sealed class Host : Component { }

    private static (EngineFixture f, Host host) Make()
    {
        Host? h = null;
        var f = new EngineFixture(s => h = s.CreateObject("Host").AddComponent<Host>());
        // One frame runs first so that the host is up before a routine is started on it.
        f.Frames(1);
        return (f, h!);
    }

    /// <summary>
    /// A null wait resumes on the next frame.
    /// </summary>
    private static IEnumerator Steps(List<string> log, object? wait, string name)
    {
        log.Add(name + ":start");
        yield return wait;
        log.Add(name + ":resumed");
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call()
    {
        var (_, h) = Make();
        var log = new List<string>();
        h.StartRoutine(Steps(log, null, "r"));
        Assert.Equal(new[] { "r:start" }, log);
    }

    /// <summary>
    /// The counts follow from a frame of 0.025 seconds: 0.5 takes 20 frames, and 0.51 is 20.4
    /// frames and so resumes on the 21st. The exact multiples also check that rounding in the
    /// summed time does not cost an extra frame.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]      // a delay of 0 resumes on the next frame, not inside the call
    [InlineData(0.025f, 1)]
    [InlineData(0.5f, 20)]
    [InlineData(0.7f, 28)]
    [InlineData(1f, 40)]
    [InlineData(0.51f, 21)]
    public void Waiting_seconds_resumes_on_the_first_frame_past_the_delay(float delay, int frames)
    {
        var (f, h) = Make();
        var log = new List<string>();
        h.StartRoutine(Steps(log, new WaitSeconds(delay), "r"));
        // For the cases that expect one frame this runs none, so the next check shows that the
        // routine did not resume inside the start call.
        f.Frames(frames - 1);
        Assert.DoesNotContain("r:resumed", log);
        f.Frames(1);
        Assert.Contains("r:resumed", log);
    }

    [Fact]
    public void Fixed_step_and_end_of_frame_waits_resume_at_their_points()
    {
        var (f, h) = Make();
        var log = new List<string>();
        h.StartRoutine(Steps(log, WaitFixedStep.Instance, "fixed"));
        h.StartRoutine(Steps(log, WaitEndOfFrame.Instance, "end"));
        // Splits a frame in two: Step covers a full frame's time and so reaches a fixed step,
        // while the end-of-frame wait stays pending until EndFrame.
        f.Engine.Step(EngineFixture.Dt, default);
        Assert.Contains("fixed:resumed", log);
        Assert.DoesNotContain("end:resumed", log);
        f.Engine.EndFrame();
        Assert.Contains("end:resumed", log);
    }

    /// <summary>
    /// The text names the case in a failure message. The casts are needed because a bare lambda
    /// cannot be stored in an object array.
    /// </summary>
    public static IEnumerable<object[]> Stoppers() => new[]
    {
        new object[] { "destroy", (Action<Host>)(h => Component.Destroy(h.gameObject)) },
        new object[] { "deactivate", (Action<Host>)(h => h.gameObject.SetActive(false)) },
        new object[] { "stop all", (Action<Host>)(h => h.StopAllRoutines()) },
    };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void Routines_end_with_their_host(string why, Action<Host> stop)
    {
        var (f, h) = Make();
        var log = new List<string>();
        h.StartRoutine(Steps(log, new WaitSeconds(0.1f), "r"));
        stop(h);
        // The wait of 0.1 seconds would be over after 4 frames, so 10 leave ample room for a
        // routine that was not stopped.
        f.Frames(10);
        Assert.True(!log.Contains("r:resumed"), why);
    }

    [Fact]
    public void Routines_stop_by_name()
    {
        var (f, h) = Make();
        var log = new List<string>();
        h.StartRoutine("a", Steps(log, null, "a"));
        h.StartRoutine("b", Steps(log, null, "b"));
        h.StopRoutine("a");
        f.Frames(1);
        // Routine a had already logged its start inside the start call, so stopping it prevents
        // only the resume; b shows that other names are left alone.
        Assert.Equal(new[] { "a:start", "b:start", "b:resumed" }, log);
    }

    [Fact]
    public void Starting_on_an_inactive_host_runs_nothing_and_says_so()
    {
        var (f, h) = Make();
        h.gameObject.SetActive(false);
        var log = new List<string>();
        // The caller still gets a routine object back, already done, so code that checks IsDone
        // needs no special case for a refused start.
        var r = h.StartRoutine(Steps(log, null, "r"));
        Assert.True(r.IsDone);
        Assert.Empty(log);
        Assert.Contains(f.Engine.Log.Lines, l => l.StartsWith("routine not started"));
    }
}
