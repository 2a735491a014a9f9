/*
 * Checks the three obstacle behaviours that move to and fro: Mover, SinusoidalMove and
 * LerpMovement. The tests build a small scene in a Stage callback, set the fields there, run a
 * fixed number of frames and compare the position with a worked value. Mover and SinusoidalMove
 * move a base point, pos, by their speed and show the object at that point plus a sine offset from
 * the game clock, while LerpMovement places the object between two markers from its t. Frame
 * counts matter, since several cases pin down the very frame of a turn.
 */
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Obstacles;

public class OscillatingMoverTests
{
    // Speed 5 at 1/40 s: the base point moves 0.125 a frame. Wobbles are off unless a row says so.
    public static TheoryData<string, bool, float, float, float, bool, int, Vector3> MoverCases => new()
    {
        // The bound is tested on last frame's base point, so it overshoots by one step first.
        { "right to past the bound", false, 0f, 0.95f, 0f, true, 8, new(1f, 0f, 0f) },
        { "turns the frame after", false, 0f, 0.95f, 0f, true, 9, new(0.875f, 0f, 0f) },
        { "starts leftward", false, 0f, 0.95f, 0f, false, 1, new(-0.125f, 0f, 0f) },
        // With no range it sets off right, turns after its first frame and hovers about the start.
        { "no range, frame 1", false, 0f, 0f, 0f, true, 1, new(0.125f, 0f, 0f) },
        { "no range, frame 2", false, 0f, 0f, 0f, true, 2, new(0f, 0f, 0f) },
        { "no range, frame 3", false, 0f, 0f, 0f, true, 3, new(-0.125f, 0f, 0f) },
        { "no range, frame 4", false, 0f, 0f, 0f, true, 4, new(0f, 0f, 0f) },
        // Turned a quarter, it travels along world y while its bounds look at world x: no end.
        { "rotated, never turns", false, 90f, 1f, 0f, true, 40, new(0f, 5f, 0f) },
        { "vertical, turns at its y bound", true, 0f, 0f, 0.95f, true, 9, new(0f, 0.875f, 0f) },
        { "vertical, downward first", true, 0f, 0f, 0.95f, false, 2, new(0f, -0.25f, 0f) },
    };

    /// <summary>
    /// With a bound of 0.95 the base point is at 0.875 after frame 7. Frame 8 tests that value,
    /// finds it inside and steps to 1.0; frame 9 tests 1.0, turns and steps back to 0.875. Testing
    /// after the step would turn one frame earlier and fail the rows that count frames.
    /// </summary>
    [Theory, MemberData(nameof(MoverCases))]
    public void Mover_turns_on_the_base_point_of_the_frame_before(string why, bool onY, float rotation, float xpos, float ypos, bool inverse, int frames, Vector3 expected)
    {
        Mover m = null!;
        using var s = new Stage(sc =>
        {
            var o = Stage.Make(sc, "Bar", Vector3.Zero);
            o.rotation = rotation;
            m = o.AddComponent<Mover>();
            // No wobble, so the object's position is the base point itself.
            m.magnitude = 0f;
            m.isMoveOnY = onY;
            m.Xpos = xpos;
            m.Ypos = ypos;
            m.inverseDirection = inverse;
        });
        s.Frames(frames);
        Assert.True(Vector3.Distance(expected, m.transform.position) < 1e-3f, $"{why}: at {m.transform.position}");
    }

    /// <summary>
    /// Frequency and magnitude are left at Mover's defaults, which the expected formula takes as 20
    /// and 0.5. Speed is zero, so the wobble is the only movement: along y for a horizontal mover,
    /// along x for a vertical one.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 17)]
    [InlineData(true, 1)]
    [InlineData(true, 17)]
    public void Mover_wobbles_across_its_travel_on_the_game_clock_without_drift(bool onY, int frames)
    {
        Mover m = null!;
        using var s = new Stage(sc =>
        {
            m = Stage.Make(sc, "Bar", new Vector3(1f, 2f, 0f)).AddComponent<Mover>();
            m.moveSpeed = 0f;
            m.isMoveOnY = onY;
        });
        s.Frames(frames);
        float w = MathF.Sin(Stage.TimeAfter(frames) * 20f) * 0.5f;
        var expected = onY ? new Vector3(1f + w, 2f, 0f) : new Vector3(1f, 2f + w, 0f);
        Near.Equal(expected, m.transform.position, 1e-4f);
        // The base point must not take up the wobble. If the offset were added to pos itself, it
        // would pile up frame by frame and the obstacle would wander from its path.
        Near.Equal(new Vector3(1f, 2f, 0f), m.pos, 1e-6f);
    }

    // Turned obstacles, wobble on: the travel and the wobble follow the object's own axes, and the
    // wobble follows the game clock. Wide bounds keep every row from turning.
    public static TheoryData<string, bool, float, int> TurnedCases => new()
    {
        { "Mover across, turned 30", false, 30f, 17 },
        { "Mover across, turned -120", false, -120f, 5 },
        { "Mover upward, turned 30", true, 30f, 17 },
        { "Mover upward, turned 90", true, 90f, 3 },
        { "SinusoidalMove, unturned, first frame", false, 0f, 1 },
        { "SinusoidalMove, unturned", false, 0f, 17 },
        { "SinusoidalMove, turned 30", false, 30f, 17 },
        { "SinusoidalMove, turned 75", false, 75f, 9 },
    };

    [Theory, MemberData(nameof(TurnedCases))]
    public void A_turned_obstacle_travels_and_wobbles_along_its_own_axes_on_the_game_clock(string why, bool onY, float rotation, int frames)
    {
        Vector3 start = new(0.5f, 100f, 0f);
        // The row's name picks the behaviour, so a new SinusoidalMove row must begin with that
        // word or it will test Mover.
        bool sine = why.StartsWith("SinusoidalMove");
        GameObject t = null!;
        using var s = new Stage(sc =>
        {
            var o = Stage.Make(sc, "Bar", start);
            o.rotation = rotation;
            t = o;
            if (sine)
            {
                var m = o.AddComponent<SinusoidalMove>();
                m.frequency = 7f;
                m.magnitude = 0.5f;
            }
            else
            {
                var m = o.AddComponent<Mover>();
                m.frequency = 7f;
                m.magnitude = 0.5f;
                m.isMoveOnY = onY;
                m.Xpos = 100f;
                m.Ypos = 100f;
            }
        });
        s.Frames(frames);

        // The axes are worked out here from the angle instead of being read from the object. At 30
        // degrees, right is (0.866, 0.5) and up is (-0.5, 0.866).
        float r = rotation * MathF.PI / 180f;
        var right = new Vector3(MathF.Cos(r), MathF.Sin(r), 0f);
        var up = new Vector3(-MathF.Sin(r), MathF.Cos(r), 0f);
        var travel = onY ? up : right;
        var across = onY ? right : up;
        float wobble = MathF.Sin(Stage.TimeAfter(frames) * 7f) * 0.5f;
        // Travel grows with the frame count at the default speed of 5: 17 frames of 0.125 make
        // 2.125 units. The wobble depends only on the clock and is added at right angles to the
        // travel.
        var expected = start + travel * (frames * Stage.Dt * 5f) + across * wobble;
        Assert.True(Vector3.Distance(expected, t.position) < 2e-3f, $"{why}: at {t.position}, expected {expected}");
    }

    /// <summary>
    /// The second mover is created 13 frames after the first. Equal heights show that the phase
    /// comes from the shared clock; a timer started by each mover would leave them 13 frames apart.
    /// </summary>
    [Fact]
    public void Movers_with_the_same_frequency_wobble_in_step_whatever_their_creation_time()
    {
        Mover first = null!;
        Scene scene = null!;
        using var s = new Stage(sc =>
        {
            scene = sc;
            first = Stage.Make(sc, "First", Vector3.Zero).AddComponent<Mover>();
            first.moveSpeed = 0f;
        });
        s.Frames(13);
        var late = Stage.Make(scene, "Late", new Vector3(3f, 0f, 0f)).AddComponent<Mover>();
        late.moveSpeed = 0f;
        s.Frames(5);
        Near.Equal(first.transform.position.Y, late.transform.position.Y, 1e-5f);
    }

    /// <summary>
    /// Columns are the starting x, the initial facingRight, the frames to run and the expected x. A
    /// frame moves 0.125, so in the last row 60 frames bring 5 down to -2.5, still short of the
    /// left column.
    /// </summary>
    public static TheoryData<float, bool, int, float> SineCases => new()
    {
        { 5f, true, 1, 4.875f },   // outside the right column: turns on its first frame
        { 0f, true, 1, 0.125f },   // inside, heading right: goes right first
        { -5f, false, 1, -4.875f },
        { -3f, false, 1, -3.125f }, // on the column itself keeps going
        { -3f, false, 2, -3f },     // and turns once past it
        { 5f, true, 60, -2.5f },    // travels left until its base point is below -3, then back
    };

    /// <summary>
    /// The left column is at x = -3 and only a base point beyond it causes a turn: from -3 the
    /// first frame goes on to -3.125, and the second turns and returns to -3.
    /// </summary>
    [Theory, MemberData(nameof(SineCases))]
    public void SinusoidalMove_sweeps_between_the_fixed_world_columns(float startX, bool facingRight, int frames, float expectedX)
    {
        SinusoidalMove m = null!;
        using var s = new Stage(sc =>
        {
            m = Stage.Make(sc, "Orb", new Vector3(startX, 100f, 0f)).AddComponent<SinusoidalMove>();
            m.magnitude = 0f;
            m.facingRight = facingRight;
        });
        s.Frames(frames);
        Near.Equal(new Vector3(expectedX, 100f, 0f), m.transform.position);
    }

    /// <summary>
    /// One frame is run before the speeds are read, so that the draw has happened. The second frame
    /// must leave them unchanged, because a new draw per frame would make the movement jitter.
    /// </summary>
    [Fact]
    public void A_random_SinusoidalMove_draws_its_speed_once_between_3_and_8()
    {
        var movers = new List<SinusoidalMove>();
        using var s = new Stage(sc =>
        {
            for (int i = 0; i < 6; i++)
            {
                var m = Stage.Make(sc, "Orb" + i, new Vector3(0f, i, 0f)).AddComponent<SinusoidalMove>();
                m.isRandom = true;
                m.magnitude = 0f;
                movers.Add(m);
            }
        });
        s.Frames(1);
        var speeds = movers.Select(m => m.moveSpeed).ToArray();
        Assert.All(speeds, v => Assert.InRange(v, 3f, 8f));
        Assert.True(speeds.Distinct().Count() > 1, "every obstacle draws its own speed");
        float x1 = movers[0].pos.X;
        s.Frames(1);
        Assert.Equal(speeds, movers.Select(m => m.moveSpeed).ToArray());
        // The drawn speed must also be the one used: a frame moves the base point by speed times
        // 0.025, from 0.075 at speed 3 to 0.2 at speed 8.
        Near.Equal(speeds[0] * Stage.Dt, movers[0].pos.X - x1, 1e-4f);
    }

    // a at x = 0, b at x = 10; speed 0.5 moves t by 0.0125 a frame.
    public static TheoryData<string, float, bool, float, int, float, bool> LerpCases => new()
    {
        { "heads out", 0f, false, 0.5f, 8, 1f, false },
        { "turns on the frame it reaches b", 0.99f, false, 0.5f, 1, 10f, true },
        { "a start beyond b shows on b and turns at once", 1.5f, false, 0.5f, 1, 10f, true },
        { "then comes back as t falls below 1", 1.5f, false, 0.5f, 44, 9.75f, true },
        // At a the turn is tested before the step: it rests there a few frames.
        { "passes a", 0.01f, true, 0.5f, 1, 0f, true },
        { "turns at a", 0.01f, true, 0.5f, 2, 0f, false },
        { "still on a", 0.01f, true, 0.5f, 3, 0f, false },
        { "sets out again", 0.01f, true, 0.5f, 4, 0.1f, false },
        { "no speed holds still", 0.3f, false, 0f, 50, 3f, false },
    };

    /// <summary>
    /// The position is limited to the segment but t is not. From 1.5, frame 1 takes t to 1.5125 and
    /// turns; 43 steps back leave 0.975, which is x = 9.75. At a, t starting from 0.01 runs
    /// -0.0025, -0.015, -0.0025, 0.01: frame 2 turns but still takes its step outward, so x leaves
    /// 0 only on frame 4. Clamping t would shorten both rests.
    /// </summary>
    [Theory, MemberData(nameof(LerpCases))]
    public void LerpMovement_ping_pongs_on_the_segment_with_t_unclamped(string why, float t0, bool reach0, float speed, int frames, float expectedX, bool reach)
    {
        LerpMovement m = null!;
        using var s = new Stage(sc =>
        {
            var a = Stage.Make(sc, "A", Vector3.Zero);
            var b = Stage.Make(sc, "B", new Vector3(10f, 0f, 0f));
            // It starts off the segment on purpose: the position is set from t and the markers, so
            // where the object stood before has no effect.
            var o = Stage.Make(sc, "Shuttle", new Vector3(-7f, -7f, 0f));
            Stage.Make(sc, "Lamp0", Vector3.Zero, o);
            Stage.Make(sc, "Lamp1", Vector3.Zero, o);
            m = o.AddComponent<LerpMovement>();
            m.a = a;
            m.b = b;
            m.t = t0;
            m.isReach = reach0;
            m.speed = speed;
        });
        s.Frames(frames);
        Near.Equal(new Vector3(expectedX, 0f, 0f), m.transform.position, 2e-3f);
        Assert.True(reach == m.isReach, why);
    }

    /// <summary>
    /// The second child starts at a world rotation of 30 + 15 = 45 degrees and must end at 0, while
    /// the first keeps the 30 it inherits from its parent.
    /// </summary>
    [Fact]
    public void LerpMovement_follows_moving_markers_and_keeps_its_second_child_upright()
    {
        LerpMovement m = null!;
        GameObject b = null!;
        using var s = new Stage(sc =>
        {
            var a = Stage.Make(sc, "A", Vector3.Zero);
            b = Stage.Make(sc, "B", new Vector3(10f, 0f, 0f));
            var o = Stage.Make(sc, "Shuttle", Vector3.Zero);
            o.rotation = 30f;
            Stage.Make(sc, "Lamp0", Vector3.Zero, o);
            Stage.Make(sc, "Lamp1", Vector3.Zero, o).localRotation = 15f;
            m = o.AddComponent<LerpMovement>();
            m.a = a;
            m.b = b;
            m.t = 0.5f;
            m.speed = 0f;
        });
        s.Frames(1);
        Assert.Equal(0f, m.transform.GetChild(1).rotation, 4);
        Assert.Equal(30f, m.transform.GetChild(0).rotation, 4);
        // Speed is zero, so t stays at 0.5 and the object must move to the new midpoint, (0, 4).
        // Marker positions stored at the start would leave it at (5, 0).
        b.position = new Vector3(0f, 8f, 0f);
        s.Frames(1);
        Near.Equal(new Vector3(0f, 4f, 0f), m.transform.position);
    }
}
