/*
 * Drives one deliberately failing component through the handlers the engine calls, and checks that
 * the failure stays contained. Make builds a scene in which each handler can be set off, Provoke
 * triggers the chosen one, and the assertions read the engine log, the component's enabled flag
 * and the call counts. Healthy sits in the same scene as the control: its frame count shows
 * whether the others kept running. Further tests cover listeners without a component, switching a
 * component on again, and work posted to the main loop.
 */
using System.Collections;
using System.Numerics;

namespace ZorblyTouch.Engine.Tests.Core;

/// <summary>A component whose code throws is switched off with a log line, and the game goes on.</summary>
public class FaultTests
{
    /// <summary>Throws from the one handler it is told to, and counts every call it gets.</summary>
    private sealed class Faulty : Component
    {
        public string failIn = "";
        public int calls;

        private void Maybe(string handler)
        {
            // Counted before the throw, so the failing call is included in the total.
            calls++;
            if (handler == failIn) throw new InvalidOperationException("broken " + handler);
        }

        protected internal override void OnCreate() => Maybe("create");
        protected internal override void OnEnabled() => Maybe("enabled");
        protected internal override void OnFirstFrame()
        {
            Maybe("first");
            if (failIn == "routine") StartRoutine(Broken());
        }
        protected internal override void OnFrame() => Maybe("frame");
        protected internal override void OnAfterFrame() => Maybe("after");
        protected internal override void OnFixedStep() => Maybe("fixed");
        protected internal override void OnTriggerContact(Collider2D other) => Maybe("contact");
        protected internal override void OnTapped() => Maybe("tapped");
        protected internal override void OnAppPause(bool paused) => Maybe("pause");
        protected internal override void OnAppQuit() => Maybe("quit");
        protected internal override void OnDisabled() => Maybe("disabled");
        protected internal override void OnDestroyed() => Maybe("destroyed");
        public void Clicked() => Maybe("click");

        private IEnumerator Broken()
        {
            // Puts the throw after a yield, so it happens when the engine resumes the routine and
            // not inside StartRoutine, where it would surface as a failure of OnFirstFrame.
            yield return null;
            throw new InvalidOperationException("broken routine");
        }
    }

    private sealed class Healthy : Component
    {
        public int frames;
        protected internal override void OnFrame() => frames++;
    }

    /// <summary>
    /// The build callback fills all the fields but F, which is assigned only once the fixture's
    /// constructor has returned. Code inside the callback therefore can't use F.
    /// </summary>
    private sealed class Rig
    {
        public EngineFixture F = null!;
        public Faulty Faulty = null!;
        public Healthy Healthy = null!;
        public GameObject Box = null!;
        public Button Button = null!;
        public int LambdaClicks;
    }

    /// <summary>
    /// Builds the scene with its failing handler already chosen. Box lies at the origin and Wall
    /// ten units above it; both are 2 by 2, so they don't touch until Provoke moves Box.
    /// </summary>
    private static Rig Make(string failIn)
    {
        var r = new Rig();
        r.F = new EngineFixture(s =>
        {
            var cam = s.CreateObject("Main Camera");
            cam.tag = "MainCamera";
            cam.AddComponent<Camera>();
            r.Box = s.CreateObject("Box");
            r.Box.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
            r.Box.AddComponent<Rigidbody2D>();
            r.Faulty = r.Box.AddComponent<Faulty>();
            // Set during the build because creation follows once the scene is complete; later
            // would be too late for the "create" case.
            r.Faulty.failIn = failIn;
            var wall = s.CreateObject("Wall");
            wall.position = new Vector3(0, 10, 0);
            wall.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
            r.Healthy = s.CreateObject("Healthy").AddComponent<Healthy>();
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var b = s.CreateObject("Button", canvas);
            // Anchored to the top middle and shifted down by 50: on a screen of 540 by 960 its
            // centre is at (270, 910), the point the click tests press.
            b.AddComponent<RectTransform>().Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(100, 100));
            b.AddComponent<Image>();
            r.Button = b.AddComponent<Button>();
        });
        // A method of the component itself, so the engine can tie a failing click to Faulty and
        // switch it off. The lambda below belongs to no component.
        r.Button.onClick.AddListener(r.Faulty.Clicked);
        r.Button.onClick.AddListener(() => r.LambdaClicks++);
        return r;
    }

    // What sets off each handler once the scene runs.
    private static void Provoke(Rig r, string handler)
    {
        // Handlers without a case here, such as "create", "frame" and "routine", are reached by
        // the scene simply running.
        switch (handler)
        {
            case "contact": r.Box.position = new Vector3(0, 10, 0); break;
            // The screen centre maps to the world origin, where Box lies. The click point below is
            // about seven units higher, clear of Box, so it doesn't tap it as well.
            case "tapped": Press(r, new Vector2(270, 480)); break;
            case "click": Press(r, new Vector2(270, 910)); break;
            case "pause": r.F.Engine.SetPaused(true); r.F.Engine.SetPaused(false); break;
            case "quit": r.F.Engine.Quit(); break;
            case "disabled": r.Box.SetActive(false); break;
            case "destroyed": Component.Destroy(r.Box); break;
        }
    }

    /// <summary>
    /// A press takes two frames, one held and one released, since touch phases come from comparing
    /// consecutive snapshots.
    /// </summary>
    private static void Press(Rig r, Vector2 at)
    {
        r.F.Input = new InputSnapshot { pointer = at, pressed = true };
        r.F.Frames(1);
        r.F.Input = new InputSnapshot { pointer = at, pressed = false };
        r.F.Frames(1);
    }

    [Theory]
    [InlineData("create", "OnCreate")]
    [InlineData("enabled", "OnEnabled")]
    [InlineData("first", "OnFirstFrame")]
    [InlineData("frame", "OnFrame")]
    [InlineData("after", "OnAfterFrame")]
    [InlineData("fixed", "OnFixedStep")]
    [InlineData("contact", "OnTriggerContact")]
    [InlineData("tapped", "OnTapped")]
    [InlineData("pause", "OnAppPause")]
    [InlineData("quit", "OnAppQuit")]
    [InlineData("disabled", "OnDisabled")]
    [InlineData("destroyed", "OnDestroyed")]
    [InlineData("routine", "a routine")]
    [InlineData("click", "a click listener of 'Canvas/Button'")]
    public void A_handler_that_throws_switches_its_component_off_with_its_stack_trace_and_the_game_goes_on(string handler, string named)
    {
        var r = Make(handler);
        r.F.Frames(2);
        Provoke(r, handler);
        r.F.Frames(3);
        // By now the failure has happened. Ten more frames and a second provocation follow, and
        // the count must not grow; the "destroyed" and "quit" cases are left out of that
        // comparison.
        int calls = r.Faulty.calls;
        r.F.Frames(5);
        Provoke(r, handler);
        r.F.Frames(5);

        var errors = r.F.Engine.Log.Lines.Where(l => l.StartsWith("error:")).ToArray();
        // Exactly one error in the whole run, although the handler was provoked twice.
        string line = Assert.Single(errors);
        Assert.Contains($"Faulty on 'Box' failed in {named}", line);
        Assert.Contains("broken " + (handler == "routine" ? "routine" : handler), line);
        // Looks only at the text from the first " at " on, the stack trace, because the message
        // before it already contains the name Faulty.
        Assert.Contains(nameof(Faulty), line[line.IndexOf(" at ", StringComparison.Ordinal)..]);
        Assert.False(r.Faulty.enabled);
        if (handler is not ("destroyed" or "quit")) Assert.Equal(calls, r.Faulty.calls);
        // Healthy must have run in every frame counted: 2 + 3 + 5 + 5 = 15, or 19 when each of the
        // two provocations is a press of two frames.
        Assert.Equal(r.F.Engine.Time.frameCount, r.Healthy.frames);
    }

    [Fact]
    public void A_listener_of_no_component_that_throws_is_dropped_and_the_others_still_run()
    {
        var r = Make("");
        // Clears the listeners added by Make, so the count of 1 at the end can only be the working
        // lambda.
        r.Button.onClick.RemoveAllListeners();
        int good = 0;
        r.Button.onClick.AddListener(() => throw new InvalidOperationException("broken lambda"));
        r.Button.onClick.AddListener(() => good++);
        r.F.Frames(1);
        Press(r, new Vector2(270, 910));
        Press(r, new Vector2(270, 910));
        // Both presses reach the good listener, including the first, where the listener before it
        // throws. The second press adds no log line, as the broken one is gone by then.
        Assert.Equal(2, good);
        Assert.Equal(1, r.Button.onClick.ListenerCount);
        Assert.Single(r.F.Engine.Log.Lines, l => l.Contains("broken lambda") && l.Contains("dropped"));
    }

    [Fact]
    public void A_component_switched_on_again_gets_its_calls_again()
    {
        var r = Make("frame");
        r.F.Frames(2);
        Assert.False(r.Faulty.enabled);
        // Has to change before enabling, or OnFrame would throw again and switch the component
        // straight off.
        r.Faulty.failIn = "";
        r.Faulty.enabled = true;
        int calls = r.Faulty.calls;
        r.F.Frames(3);
        Assert.True(r.Faulty.calls > calls);
    }

    [Fact]
    public void A_result_handed_to_the_main_loop_that_throws_is_logged()
    {
        var r = Make("");
        r.F.Engine.Post(() => throw new InvalidOperationException("broken result"));
        r.F.Frames(2);
        Assert.Single(r.F.Engine.Log.Lines, l => l.StartsWith("error:") && l.Contains("broken result"));
        // The frame in which the posted work failed still reached the components, so both frames
        // count.
        Assert.Equal(2, r.Healthy.frames);
    }
}
