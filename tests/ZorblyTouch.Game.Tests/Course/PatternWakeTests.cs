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

    [Theory]
    [InlineData(10f, true)]    // within reach of the view: awake from the start
    [InlineData(60f, false)]   // far ahead: asleep until the view comes near
    public void Far_patterns_sleep_until_the_view_nears_them(float height, bool awakeAtOnce)
    {
        GameObject camera = null!;
        GameObject template = new("Pattern") { tag = "WholePattern" };
        template.AddComponent<PatternWake>().wakeDistance = 20f;
        var child = new GameObject("Blade") { tag = "Obstacle" };
        child.SetParent(template, false);
        child.localPosition = new Vector3(0f, 12f, 0f);
        child.AddComponent<Spinner>();
        GameObject copy = null!;
        using var s = new Stage(sc =>
        {
            camera = Stage.Make(sc, "Main Camera", new Vector3(0f, 0f, -10f));
            camera.tag = "MainCamera";
            camera.AddComponent<Camera>();
        });
        copy = s.Engine.Instantiate(template, new Vector3(0f, height, 0f), 0f, null);
        s.Frames(3);
        var blade = copy.GetChild(0);
        Assert.Equal(awakeAtOnce, blade.activeSelf);
        Assert.Equal(awakeAtOnce, blade.GetComponent<Spinner>()!.frames > 0);
        Assert.True(copy.activeSelf, "the root and its cleanup collider never sleep");

        // The view top is camera y + 8: the pattern wakes once its root is less than 20 above it.
        camera.position = new Vector3(0f, height - 27.5f, -10f);
        s.Frames(2);
        Assert.True(blade.activeSelf);
        Assert.True(blade.GetComponent<Spinner>()!.frames > 0);
    }
}
