/*
 * Tests how PatternWake keeps a pattern's children inactive while its root is far above the view
 * and turns them on once the view comes near. Each test sets up a stage with a tagged main camera,
 * instantiates copies of one small template, then moves the camera and runs frames. Two probe
 * components on the children record what happened: one counts its frames, the other looks at a
 * sibling when it is created. The tests with several copies check that the lowest sleeper watches
 * the view and that the watch outlives it.
 */
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Course;

public class PatternWakeTests
{
    private sealed class Spinner : Component
    {
        /// <summary>
        /// Stays at 0 while the object sleeps, so a count above 0 shows that frames really ran,
        /// beyond the active flag being set.
        /// </summary>
        public int frames;
        protected override void OnFrame() => frames++;
    }

    /// <summary>Looks at a sibling when created, as a path rider gathers its path's points.</summary>
    private sealed class Rider : Component
    {
        public bool sawTrack;
        protected override void OnCreate() => sawTrack = gameObject.parent!.Find("Track")!.activeInHierarchy;
    }

    private static GameObject Template()
    {
        var template = new GameObject("Pattern") { tag = "WholePattern" };
        template.AddComponent<PatternWake>().wakeDistance = 20f;
        // The rider comes before its track, and one child is off in the template itself.
        var rider = new GameObject("Rider");
        rider.SetParent(template, false);
        rider.AddComponent<Rider>();
        var blade = new GameObject("Blade") { tag = "Obstacle" };
        blade.SetParent(template, false);
        blade.localPosition = new Vector3(0f, 12f, 0f);
        blade.AddComponent<Spinner>();
        new GameObject("Track").SetParent(template, false);
        // Waking must bring back the template's own state, not switch on whatever is inactive;
        // this child tells the two apart.
        var off = new GameObject("Off");
        off.SetParent(template, false);
        off.SetActive(false);
        return template;
    }

    [Theory]
    [InlineData(10f, true)]    // within reach of the view: awake from the start
    [InlineData(60f, false)]   // far ahead: asleep until the view comes near
    public void Far_patterns_sleep_until_the_view_nears_them(float height, bool awakeAtOnce)
    {
        GameObject camera = null!;
        using var s = new Stage(sc =>
        {
            camera = Stage.Make(sc, "Main Camera", new Vector3(0f, 0f, -10f));
            camera.tag = "MainCamera";
            camera.AddComponent<Camera>();
        });
        // With the camera at y 0 the view top is at 8, so a root at 10 is 2 above it and one at 60
        // is 52 above it, on either side of the wake distance of 20.
        var copy = s.Engine.Instantiate(Template(), new Vector3(0f, height, 0f), 0f, null);
        s.Frames(3);
        var blade = copy.Find("Blade")!;
        Assert.Equal(awakeAtOnce, blade.activeSelf);
        Assert.Equal(awakeAtOnce, blade.GetComponent<Spinner>()!.frames > 0);
        Assert.True(copy.activeSelf, "the root stays active, so the cleanup still meets it");

        // The view top is camera y + 8: the pattern wakes once its root is less than 20 above it.
        camera.position = new Vector3(0f, height - 27.5f, -10f);
        // The view top is now 19.5 below the root for both heights, just inside the wake distance.
        s.Frames(2);
        Assert.True(blade.activeSelf);
        Assert.True(blade.GetComponent<Spinner>()!.frames > 0);
        Assert.True(copy.Find("Rider")!.GetComponent<Rider>()!.sawTrack, "woken children are created together");
        Assert.False(copy.Find("Off")!.activeSelf, "a child the template left off stays off");
    }

    [Fact]
    public void A_column_of_sleeping_patterns_wakes_in_order_with_one_watching_the_view()
    {
        GameObject camera = null!;
        using var s = new Stage(sc =>
        {
            camera = Stage.Make(sc, "Main Camera", new Vector3(0f, 0f, -10f));
            camera.tag = "MainCamera";
            camera.AddComponent<Camera>();
        });
        var template = Template();
        // The collider sits on the root, which stays active, so its own sleeping flag has to
        // follow the state of the pattern.
        template.AddComponent<BoxCollider2D>();
        // Placed out of order: waking follows height, not placement.
        float[] heights = { 60f, 120f, 90f, 150f };
        var copies = heights.Select(h => s.Engine.Instantiate(template, new Vector3(0f, h, 0f), 0f, null)).ToArray();
        s.Frames(2);
        var watching = copies.Where(c => c.GetComponent<PatternWake>()!.enabled).ToArray();
        // An enabled PatternWake marks the watcher: the copy at 60 is the lowest, and the other
        // three have theirs switched off.
        Assert.Equal(new[] { copies[0] }, watching);
        Assert.All(copies, c => Assert.True(c.GetComponent<BoxCollider2D>()!.sleeping));

        // The view top (camera y + 8) climbs; each pattern wakes when it comes within 20.
        var woken = new List<float>();
        for (float top = 30f; top <= 140f; top += 5f)
        {
            camera.position = new Vector3(0f, top - 8f, -10f);
            s.Frames(1);
            for (int i = 0; i < copies.Length; i++)
            {
                bool awake = copies[i].Find("Blade")!.activeSelf;
                // The limit is strict: for the root at 60, a top of 40 leaves exactly 20 and it
                // sleeps on, while a top of 45 leaves 15 and it is awake.
                Assert.Equal(heights[i] - top < 20f, awake);
                Assert.Equal(!awake, copies[i].GetComponent<BoxCollider2D>()!.sleeping);
                if (awake && !woken.Contains(heights[i])) woken.Add(heights[i]);
            }
        }
        Assert.Equal(new[] { 60f, 90f, 120f, 150f }, woken);
    }

    [Fact]
    public void The_watch_passes_on_when_the_first_sleeper_is_destroyed()
    {
        GameObject camera = null!;
        using var s = new Stage(sc =>
        {
            camera = Stage.Make(sc, "Main Camera", new Vector3(0f, 0f, -10f));
            camera.tag = "MainCamera";
            camera.AddComponent<Camera>();
        });
        var first = s.Engine.Instantiate(Template(), new Vector3(0f, 60f, 0f), 0f, null);
        var second = s.Engine.Instantiate(Template(), new Vector3(0f, 90f, 0f), 0f, null);
        s.Frames(1);
        // The copy at 60 is the lower one and so holds the watch; if it went without handing over,
        // nothing would wake the copy at 90.
        Component.Destroy(first);
        s.Frames(2);
        camera.position = new Vector3(0f, 90f - 27.5f, -10f);
        s.Frames(2);
        Assert.True(second.Find("Blade")!.activeSelf);
    }
}
