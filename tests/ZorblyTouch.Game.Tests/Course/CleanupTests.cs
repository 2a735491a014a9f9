/*
 * Checks that objects are removed after the camera has climbed past them, and not before.
 * CleanupCamera builds a camera carrying a trigger box that lies below the view and moves with it.
 * One test moves it over a single object to see which tags and components lead to removal, the
 * other climbs past a row of obstacles and checks the timing at every frame.
 */
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Course;

public class CleanupTests
{
    /// <summary>
    /// Carries the camera out of the scene callback so that the test body can move it later.
    /// </summary>
    private sealed class Rig
    {
        public GameObject Camera = null!;
    }

    /// <summary>The run's camera with its cleanup trigger, at the origin; the view's bottom edge is y = -8.</summary>
    private static GameObject CleanupCamera(Scene sc)
    {
        var cam = Stage.Make(sc, "Main Camera", new Vector3(0f, 0f, -10f));
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
        var box = cam.AddComponent<BoxCollider2D>();
        box.size = Scenes.CourseSceneParts.CleanupSize;
        box.offset = Scenes.CourseSceneParts.CleanupOffset;
        cam.AddComponent<Rigidbody2D>().continuous = false;
        cam.AddComponent<CameraController>();
        return cam;
    }

    /// <summary>
    /// The columns are the tag, whether the object gets DestroObstacles, and whether it must be
    /// gone afterwards. An untagged object goes only through that component, an obstacle even
    /// without it.
    /// </summary>
    public static TheoryData<string, bool, bool> TagCases => new()
    {
        { "Obstacle", false, true },
        { "Star", false, true },
        { "WholePattern", false, true },
        { "Untagged", false, false },
        { "Player", false, false },
        { "Untagged", true, true },   // removed by its own component
        { "Obstacle", true, true },   // met by both in the same frame: destroyed once
    };

    [Theory, MemberData(nameof(TagCases))]
    public void The_camera_trigger_removes_what_it_passes_by_tag(string tag, bool ownCleanup, bool removed)
    {
        var rig = new Rig();
        GameObject thing = null!, child = null!;
        int destroyedCalls = 0;
        using var s = new Stage(sc =>
        {
            rig.Camera = CleanupCamera(sc);
            // At the bottom of the view, not yet reached by the trigger (which tops out at y = -9).
            thing = Stage.Make(sc, "Thing", new Vector3(2f, -7.6f, 0f));
            thing.tag = tag;
            thing.AddComponent<CircleCollider2D>().radius = 0.3f;
            if (ownCleanup) thing.AddComponent<DestroObstacles>();
            if (tag == "Player") thing.AddComponent<Rigidbody2D>();
            // Only the parent has a collider and the tested tag, so the child can go only along
            // with its parent. The counter sits on the child to show that removal reaches
            // descendants.
            child = Stage.Make(sc, "Child", new Vector3(2f, -7.6f, 0f), thing);
            child.AddComponent<DestroyCounter>().onDestroyed = () => destroyedCalls++;
        });
        s.Frames(2);
        Assert.False(thing.IsDestroyed, "nothing is removed before the trigger reaches it");
        // The circle spans y from -7.9 to -7.3. Raising the camera by 1.5 lifts the top of the
        // trigger from -9 to -7.5, which now overlaps it.
        rig.Camera.position = new Vector3(0f, 1.5f, -10f);
        s.Frames(2);
        Assert.Equal(removed, thing.IsDestroyed);
        Assert.Equal(removed, child.IsDestroyed);
        Assert.Equal(removed ? 1 : 0, destroyedCalls);
    }

    [Fact]
    public void Nothing_in_view_is_removed_however_far_the_camera_climbs()
    {
        var rig = new Rig();
        var things = new List<GameObject>();
        using var s = new Stage(sc =>
        {
            rig.Camera = CleanupCamera(sc);
            // Centres run from -7.5 to 30.5. The trigger's top is 9 below the camera, so it meets
            // the last obstacle's lower edge at 30.1 only after a climb of 39.1 units; the frame
            // count and step below must cover that.
            for (int i = 0; i < 20; i++)
            {
                var o = Stage.Make(sc, "Obstacle" + i, new Vector3(0f, i * 2f - 7.5f, 0f));
                o.tag = "Obstacle";
                o.AddComponent<CircleCollider2D>().radius = 0.4f;
                things.Add(o);
            }
        });
        // Climb at the run's 5 units a second; whatever has gone is wholly below the view.
        for (int f = 0; f < 400; f++)
        {
            rig.Camera.TranslateWorld(new Vector3(0f, 5f * Stage.Dt, 0f));
            s.Frames(1);
            // The trigger starts 1 unit below the view, so an obstacle 0.8 tall is met when its
            // top is about 0.2 under the edge. The checks allow removal from 0 and demand it by
            // 1.5, which leaves room for the step of a frame.
            float viewBottom = rig.Camera.position.Y - 8f;
            foreach (var o in things)
                if (o.IsDestroyed) Assert.True(o.position.Y + 0.4f < viewBottom, $"{o.name} went while in view");
                else Assert.True(o.position.Y + 0.4f > viewBottom - 1.5f, $"{o.name} outlived the view by far");
        }
        Assert.All(things, o => Assert.True(o.IsDestroyed));
    }

    private sealed class DestroyCounter : Component
    {
        public Action? onDestroyed;
        /// <summary>
        /// Runs each time the engine destroys the child, so two removers acting on the same object
        /// would show up as a count of 2.
        /// </summary>
        protected override void OnDestroyed() => onDestroyed?.Invoke();
    }
}
