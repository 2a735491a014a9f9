using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Obstacles;

public class PathFollowerTests
{
    // The container at (0, 10) holds A (with its own child A1) and B: the waypoints run container,
    // A, A1, B. At a speed that covers any leg in one frame, the obstacle sits on one more point each frame.
    private static readonly Vector3 C = new(0f, 10f, 0f), A = new(1f, 10f, 0f), A1 = new(2f, 10f, 0f), B = new(3f, 10f, 0f);

    public static TheoryData<bool, bool, int, Vector3> WalkCases => new()
    {
        { false, false, 1, C },
        { false, false, 2, A },
        { false, false, 3, A1 },   // a child's own children come before the next sibling
        { false, false, 4, B },
        { false, false, 9, B },    // without looping it stays on the last point
        { true, false, 5, C },     // with looping it goes back to the first
        { true, false, 6, A },
        { false, true, 1, A },     // started on point 0, it heads for point 1 on its first frame
    };

    [Theory, MemberData(nameof(WalkCases))]
    public void pathFolowers_visits_the_container_then_its_descendants_depth_first(bool loop, bool startOnFirst, int frames, Vector3 expected)
    {
        GameObject o = null!;
        using var s = new Stage(sc =>
        {
            var c = Stage.Make(sc, "Path", C);
            var a = Stage.Make(sc, "A", A, c);
            Stage.Make(sc, "A1", A1, a);
            Stage.Make(sc, "B", B, c);
            o = Stage.Make(sc, "Rider", new Vector3(-5f, 0f, 0f));
            var p = o.AddComponent<pathFolowers>();
            p.PathContainer = c;
            p.MovementSpeed = 1000f;
            p.LoopThroughPoints = loop;
            p.StartAtFirstPointOnAwake = startOnFirst;
        });
        if (startOnFirst) Near.Equal(C, o.position);
        s.Frames(frames);
        Near.Equal(expected, o.position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void pathFolowers_with_no_active_children_goes_to_its_container_and_stays(bool loop)
    {
        GameObject o = null!;
        GameObject hidden = null!;
        using var s = new Stage(sc =>
        {
            var c = Stage.Make(sc, "Path", C);
            hidden = Stage.Make(sc, "Hidden", B, c);
            hidden.SetActive(false);
            o = Stage.Make(sc, "Rider", Vector3.Zero);
            var p = o.AddComponent<pathFolowers>();
            p.PathContainer = c;
            p.MovementSpeed = 1000f;
            p.LoopThroughPoints = loop;
        });
        s.Frames(2);
        // Waking a point later does not add it: the points are gathered once, at creation.
        hidden.SetActive(true);
        s.Frames(5);
        Near.Equal(C, o.position);
    }

    // From (1, 0) toward a container at (0, 1), one frame of each style.
    public static TheoryData<PathMovementStyle, float, Vector3> StepCases => new()
    {
        { PathMovementStyle.Continuous, 20f, new(1f - 0.35355f, 0.35355f, 0f) },   // 0.5 along the line
        { PathMovementStyle.Lerp, 20f, new(0.5f, 0.5f, 0f) },                     // half the way
        { PathMovementStyle.Slerp, 20f, new(0.70711f, 0.70711f, 0f) },            // half the angle about the origin
        { PathMovementStyle.Lerp, 40f, new(0f, 1f, 0f) },                         // a whole fraction: onto the point
        { PathMovementStyle.Lerp, 80f, new(0f, 1f, 0f) },
        { PathMovementStyle.Slerp, 0f, new(1f, 0f, 0f) },                         // no speed holds still
    };

    [Theory, MemberData(nameof(StepCases))]
    public void pathFolowers_steps_by_its_style(PathMovementStyle style, float speed, Vector3 expected)
    {
        GameObject o = null!;
        using var s = new Stage(sc =>
        {
            var c = Stage.Make(sc, "Path", new Vector3(0f, 1f, 0f));
            o = Stage.Make(sc, "Rider", new Vector3(1f, 0f, 0f));
            var p = o.AddComponent<pathFolowers>();
            p.PathContainer = c;
            p.MovementSpeed = speed;
            p.MovementStyle = style;
        });
        s.Frames(1);
        Near.Equal(expected, o.position, 1e-4f);
    }

    [Theory]
    [InlineData(1, 0.5f, 0)]
    [InlineData(2, 1f, 1)]     // on child 0: heads for child 1
    [InlineData(4, 2f, 2)]     // on child 1
    [InlineData(12, 2f, 10)]   // rests there; the count goes on, child 2 is never visited
    public void pathFollower_goes_to_child_0_then_child_1_and_rests(int frames, float expectedX, int expectedIndex)
    {
        pathFollower f = null!;
        using var s = new Stage(sc =>
        {
            var parent = Stage.Make(sc, "Path", Vector3.Zero);
            Stage.Make(sc, "P0", new Vector3(1f, 0f, 0f), parent);
            Stage.Make(sc, "P1", new Vector3(2f, 0f, 0f), parent);
            Stage.Make(sc, "P2", new Vector3(3f, 0f, 0f), parent);
            f = Stage.Make(sc, "Door", Vector3.Zero).AddComponent<pathFollower>();
            f.pathParent = parent;
            f.speed = 20f; // half a unit a frame
        });
        s.Frames(frames);
        Near.Equal(new Vector3(expectedX, 0f, 0f), f.transform.position);
        Assert.Equal(expectedIndex, f.index);
    }
}
