using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Course;

public class PatternWakeTests
{
    private sealed class Spinner : Component
    {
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
        var copy = s.Engine.Instantiate(Template(), new Vector3(0f, height, 0f), 0f, null);
        s.Frames(3);
        var blade = copy.Find("Blade")!;
        Assert.Equal(awakeAtOnce, blade.activeSelf);
        Assert.Equal(awakeAtOnce, blade.GetComponent<Spinner>()!.frames > 0);
        Assert.True(copy.activeSelf, "the root and its cleanup collider never sleep");

        // The view top is camera y + 8: the pattern wakes once its root is less than 20 above it.
        camera.position = new Vector3(0f, height - 27.5f, -10f);
        s.Frames(2);
        Assert.True(blade.activeSelf);
        Assert.True(blade.GetComponent<Spinner>()!.frames > 0);
        Assert.True(copy.Find("Rider")!.GetComponent<Rider>()!.sawTrack, "woken children are created together");
        Assert.False(copy.Find("Off")!.activeSelf, "a child the template left off stays off");
    }
}
