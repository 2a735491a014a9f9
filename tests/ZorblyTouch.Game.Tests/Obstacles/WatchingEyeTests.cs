/*
 * Checks two eye components that turn an obstacle towards the avatar: LookAtEnemy, which also
 * drives the iris animations by distance, and EyesMovement, which turns only at close range. Build
 * makes the scene for both and stores its objects in an Eye, so a test can move the avatar between
 * frames and read the rotation, flag or animator state afterwards. The position must be set before
 * Frames is called, since that step is what makes the components react.
 */
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Obstacles;

public class WatchingEyeTests
{
    /// <summary>
    /// Carries the objects out of the build callback. The fields are filled while Build constructs
    /// the Stage, so they can be used as soon as it returns.
    /// </summary>
    private sealed class Eye
    {
        public GameObject Player = null!, Obstacle = null!;
        public Animator Look = null!;
    }

    /// <summary>An eye at the origin with the look animations on child 1, and the avatar somewhere.</summary>
    private static Stage Build(Eye e, Vector3 player, float radius, bool lookAt, float templateRotation = 0f)
    {
        return new Stage(sc =>
        {
            e.Player = Stage.Make(sc, "Player", player);
            e.Player.tag = "Player";
            e.Obstacle = Stage.Make(sc, "Eye", Vector3.Zero);
            e.Obstacle.rotation = templateRotation;
            // White must be created before Iris: the order of creation gives the iris its index of
            // 1.
            Stage.Make(sc, "White", Vector3.Zero, e.Obstacle);
            var iris = Stage.Make(sc, "Iris", Vector3.Zero, e.Obstacle);
            e.Look = iris.AddComponent<Animator>();
            foreach (var name in new[] { "Idle", "LookAtEnemy", "lookBackAtEnemy" })
                e.Look.states.Add(AnimationState.Tween(name, 0.5f, false));
            // The radius reaches LookAtEnemy only, so the EyesMovement tests pass 0 without
            // effect.
            if (lookAt) e.Obstacle.AddComponent<LookAtEnemy>().radius = radius;
            else e.Obstacle.AddComponent<EyesMovement>();
        });
    }

    /// <summary>
    /// Expected is φ + 90, φ being the direction to the avatar in the plane. For (-2, -2), φ = -135
    /// gives -45; straight below, φ = -90 gives 0.
    /// </summary>
    public static TheoryData<Vector3, float> LookCases => new()
    {
        { new(0f, 3f, 0f), 180f },    // straight above: φ = 90
        { new(3f, 0f, 0f), 90f },
        { new(-2f, -2f, 0f), -45f },
        { new(0f, -30f, 0f), 0f },
    };

    /// <summary>
    /// The template's 33 degrees must be gone after one frame, as the rotation is set outright and
    /// not added to.
    /// </summary>
    [Theory, MemberData(nameof(LookCases))]
    public void LookAtEnemy_turns_its_local_minus_y_at_the_avatar_every_frame(Vector3 player, float expected)
    {
        var e = new Eye();
        using var s = Build(e, player, 0f, lookAt: true, templateRotation: 33f);
        s.Frames(1);
        Near.Angle(expected, e.Obstacle.rotation);
        // With the default radius the avatar is never near: no look is asked for.
        s.Frames(5);
        Assert.Equal("Idle", e.Look.currentState);
        Assert.Equal(0, e.Obstacle.GetComponent<LookAtEnemy>()!.flag);
    }

    // The avatar's distance frame by frame (radius 2) and the state the iris plays after each frame.
    public static TheoryData<string, float[], string[]> NearCases => new()
    {
        { "asked from the second near frame on", new[] { 1f, 1f, 1f }, new[] { "Idle", "LookAtEnemy", "LookAtEnemy" } },
        { "looks back once when it leaves", new[] { 1f, 1f, 3f, 3f }, new[] { "Idle", "LookAtEnemy", "lookBackAtEnemy", "lookBackAtEnemy" } },
        { "a single near frame only looks back", new[] { 1f, 3f }, new[] { "Idle", "lookBackAtEnemy" } },
        { "exactly at the radius is not near", new[] { 2f, 2f }, new[] { "Idle", "Idle" } },
    };

    /// <summary>
    /// The first near frame only raises the flag, so the iris still plays Idle; the look is asked
    /// for from the next near frame. Leaving with the flag up plays the look back, even if the look
    /// itself never started.
    /// </summary>
    [Theory, MemberData(nameof(NearCases))]
    public void LookAtEnemy_plays_the_look_while_near_and_the_look_back_on_leaving(string why, float[] distances, string[] states)
    {
        var e = new Eye();
        using var s = Build(e, new Vector3(0f, 50f, 0f), 2f, lookAt: true);
        for (int i = 0; i < distances.Length; i++)
        {
            // The avatar is moved before the step, so the frame measures this distance; the
            // starting 50 is never measured.
            e.Player.position = new Vector3(0f, distances[i], 0f);
            s.Frames(1);
            Assert.True(states[i] == e.Look.currentState, $"{why}: frame {i + 1} plays '{e.Look.currentState}'");
        }
    }

    // Depth counts in the distance too (radius 4): only the avatar that is near in three dimensions is looked at.
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(2.5f, 1)]   // 3.9 away
    [InlineData(3f, 0)]     // 4.24 away, though 3 across
    public void LookAtEnemy_measures_the_distance_in_three_dimensions(float depth, int flag)
    {
        var e = new Eye();
        using var s = Build(e, new Vector3(3f, 0f, depth), 4f, lookAt: true);
        s.Frames(1);
        // One frame is enough here, because the flag goes up on the first near frame, before any
        // animation is asked for.
        Assert.Equal(flag, e.Obstacle.GetComponent<LookAtEnemy>()!.flag);
    }

    [Fact]
    public void The_look_is_restarted_on_every_near_frame()
    {
        var e = new Eye();
        using var s = Build(e, new Vector3(0f, 1f, 0f), 2f, lookAt: true);
        s.Frames(6);
        Assert.Equal("LookAtEnemy", e.Look.currentState);
        // Had the look begun on the second frame and simply run on, its time would be about 0.1 s
        // by the sixth.
        Assert.True(e.Look.stateTime <= Stage.Dt + 1e-6f, "the request of the last frame started it over");
    }

    /// <summary>
    /// The turn is φ + 60 and depth counts only towards the distance, so (0, 3, 3.5) still gives 90
    /// + 60 = 150. A result of 12, the template's rotation, means the eye never turned.
    /// </summary>
    public static TheoryData<Vector3, float> GlanceCases => new()
    {
        { new(0f, 3f, 0f), 150f },     // within 5: φ + 60
        { new(4f, 0f, 0f), 60f },
        { new(0f, 5f, 0f), 12f },      // exactly 5 is not near: keeps the template's rotation
        { new(0f, 40f, 0f), 12f },
        // Distance counts depth: 3 across but 4.5 deep is 5.4 away, not near.
        { new(0f, 3f, 4.5f), 12f },
        { new(0f, 3f, 3.5f), 150f },   // 4.6 away counting depth: near
    };

    [Theory, MemberData(nameof(GlanceCases))]
    public void EyesMovement_turns_only_while_the_avatar_is_closer_than_5(Vector3 player, float expected)
    {
        var e = new Eye();
        using var s = Build(e, player, 0f, lookAt: false, templateRotation: 12f);
        s.Frames(3);
        Near.Angle(expected, e.Obstacle.rotation);
    }

    [Fact]
    public void EyesMovement_keeps_its_last_look_once_the_avatar_moves_away()
    {
        var e = new Eye();
        using var s = Build(e, new Vector3(3f, 0f, 0f), 0f, lookAt: false);
        s.Frames(1);
        e.Player.position = new Vector3(0f, 20f, 0f);
        s.Frames(3);
        // The first frame gives 0 + 60. An eye still following would show 150, and one that reset
        // would show 0, so 60 can only be the kept look.
        Near.Angle(60f, e.Obstacle.rotation);
    }
}
