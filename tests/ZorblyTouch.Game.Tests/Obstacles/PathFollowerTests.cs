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

    // Both followers arrive when the three-dimensional distance is below 0.1, not at it: the
    // rider is put at a set offset from the point it heads for and moves 0.01 a frame.
    public static TheoryData<string, Vector3, bool> ArrivalCases => new()
    {
        { "just inside", new(0.099f, 0f, 0f), true },
        { "exactly at 0.1", new(0.1f, 0f, 0f), false },
        { "just outside", new(0.101f, 0f, 0f), false },
        { "well outside", new(0.3f, 0f, 0f), false },
        { "outside counting depth", new(0.06f, 0f, 0.081f), false },
        { "inside counting depth", new(0.05f, 0f, 0.08f), true },
    };

    [Theory, MemberData(nameof(ArrivalCases))]
    public void pathFolowers_moves_on_to_the_next_point_within_a_tenth(string why, Vector3 offset, bool arrives)
    {
        var next = new Vector3(0f, 5f, 0f);
        GameObject o = null!;
        using var s = new Stage(sc =>
        {
            var c = Stage.Make(sc, "Path", Vector3.Zero);
            Stage.Make(sc, "Next", next, c);
            o = Stage.Make(sc, "Rider", offset);
            var p = o.AddComponent<pathFolowers>();
            p.PathContainer = c;
            p.MovementSpeed = 0.4f;
        });
        s.Frames(1);
        var target = arrives ? next : Vector3.Zero;
        var expected = offset + Vector3.Normalize(target - offset) * 0.01f;
        Assert.True(Vector3.Distance(expected, o.position) < 1e-5f, $"{why}: at {o.position}, expected {expected}");
    }

    public static TheoryData<string, Vector3, bool> FollowerArrivalCases => new()
    {
        { "just inside", new(0.095f, 0f, 0f), true },
        { "just outside", new(0.105f, 0f, 0f), false },
        { "well outside", new(0.3f, 0f, 0f), false },
        { "outside counting depth", new(0.06f, 0f, 0.085f), false },
        { "inside counting depth", new(0.05f, 0f, 0.07f), true },
    };

    [Theory, MemberData(nameof(FollowerArrivalCases))]
    public void pathFollower_turns_to_child_1_within_a_tenth_after_its_step(string why, Vector3 offset, bool arrives)
    {
        // The step comes first: the rider starts one step (0.01) farther out along the offset, so
        // the step leaves it at the offset from child 0.
        var p0 = new Vector3(1f, 0f, 0f);
        GameObject p1 = null!;
        pathFollower f = null!;
        using var s = new Stage(sc =>
        {
            var parent = Stage.Make(sc, "Path", Vector3.Zero);
            Stage.Make(sc, "P0", p0, parent);
            p1 = Stage.Make(sc, "P1", new Vector3(0f, 5f, 0f), parent);
            f = Stage.Make(sc, "Door", p0 + offset + Vector3.Normalize(offset) * 0.01f).AddComponent<pathFollower>();
            f.pathParent = parent;
            f.speed = 0.4f;
        });
        s.Frames(1);
        Assert.True(Vector3.Distance(p0 + offset, f.transform.position) < 1e-5f, $"{why}: at {f.transform.position}");
        Assert.True(arrives == (f.index == 1), $"{why}: index {f.index}");
        Assert.True(arrives == (f.targetPoint == p1), $"{why}: heading for {f.targetPoint?.name}");
    }
}
