/*
 * Checks the pieces that turn, orbit or pulse by comparing them with closed formulas after an
 * exact number of frames. Each test hands a build callback to Stage, which runs it inside its
 * constructor, so the captured object is set and its component configured before the first frame.
 * Frames then steps 1/40 s at a time, and Near compares with a tolerance, taking angles modulo
 * 360. The theory tables hold the hand-worked results, so a change to a component's rate, start or
 * order of steps shows up as a wrong number.
 */
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Obstacles;

public class RotatorTests
{
    /// <summary>
    /// Expected is start + rate × frames / 40, with speed as a further factor for DotRotate. So 45
    /// from 10 over 40 frames gives 55, and 50 × 3 from 10 over the same second gives 160. The
    /// Rotator rows carry a speed of 0 and full = false only to fill the columns; the test does not
    /// read them for that kind.
    /// </summary>
    public static TheoryData<string, float, float, float, bool, int, float> SpinCases => new()
    {
        // Rotator: rate × dt a frame.
        { "Rotator", 45f, 0f, 10f, false, 40, 55f },
        { "Rotator", -90f, 0f, 0f, false, 20, -45f },
        // Full DotRotate: maxRotation × dt × speed a frame, from whatever the obstacle had.
        { "DotRotate", 50f, 3f, 10f, true, 40, 160f },
        { "DotRotate", -50f, 3f, 0f, true, 20, -75f },
    };

    /// <summary>
    /// The start angle goes on the object before its component is added and before any handler
    /// runs, so the non-zero starts prove that turning adds to the existing rotation instead of
    /// replacing it.
    /// </summary>
    [Theory, MemberData(nameof(SpinCases))]
    public void Spinners_turn_at_their_rate_from_their_start(string kind, float rate, float speed, float start, bool full, int frames, float expected)
    {
        GameObject o = null!;
        using var s = new Stage(sc =>
        {
            o = Stage.Make(sc, "Spinner", Vector3.Zero);
            o.rotation = start;
            if (kind == "Rotator") o.AddComponent<Rotator>().rotation = rate;
            else
            {
                var d = o.AddComponent<DotRotate>();
                d.maxRotation = rate;
                d.speed = speed;
                d.isFullRotate = full;
            }
        });
        s.Frames(frames);
        Near.Angle(expected, o.rotation);
    }

    /// <summary>
    /// isFullRotate is left unset, which selects the swing. The object starts at 70 and its child
    /// at 25, yet neither number enters the expected values, so a swing that added to the
    /// template's angles would fail.
    /// </summary>
    [Theory]
    [InlineData(50f, 3f, 1)]
    [InlineData(50f, 3f, 23)]
    [InlineData(-50f, 2f, 23)]
    public void A_pendulum_swings_about_unrotated_whatever_its_template_gave_it(float max, float speed, int frames)
    {
        GameObject o = null!;
        using var s = new Stage(sc =>
        {
            o = Stage.Make(sc, "Pendulum", Vector3.Zero);
            o.rotation = 70f;
            var bob = sc.CreateObject("Bob", o);
            bob.localPosition = new Vector3(0f, -3f, 0f);
            bob.localRotation = 25f;
            var d = o.AddComponent<DotRotate>();
            d.maxRotation = max;
            d.speed = speed;
        });
        s.Frames(frames);
        // The swing is a sine of the game time, not a sum of steps, so it uses the time as the
        // engine accumulates it. For 50 and 3 after 23 frames: 0.575 s × 3 = 1.725 radians, sine
        // 0.988, about 49.4 degrees.
        float angle = max * MathF.Sin(Stage.TimeAfter(frames) * speed);
        Near.Angle(angle, o.rotation);
        var bob = o.GetChild(0);
        // Carried around the pivot, yet upright.
        Near.Angle(0f, bob.rotation);
        // The pivot sits at the origin, so the bob's world position is just its local offset
        // turned by the swing angle.
        Near.Equal(Mathf.RotateZ(new Vector3(0f, -3f, 0f), angle), bob.position);
    }

    // Target at the origin, obstacle at (2, 0); rotation 45 orbits 90 degrees a second, clockwise.
    public static TheoryData<bool, int, Vector3, float> OrbitCases => new()
    {
        { false, 40, new(0f, -2f, 0f), 0f },
        { true, 40, new(0f, -2f, 0f), -90f },
        { false, 80, new(-2f, 0f, 0f), 0f },
        { true, 160, new(2f, 0f, 0f), 0f },   // a whole orbit in 4 s
    };

    /// <summary>
    /// Two steps of 45 / 40 = 1.125 degrees make 2.25 a frame, hence 90 in 40 frames. With turns
    /// set, the satellite's own rotation follows the orbit; after 160 frames its -360 compares
    /// equal to 0.
    /// </summary>
    [Theory, MemberData(nameof(OrbitCases))]
    public void CrossRotation_orbits_twice_a_frame_turning_with_it_or_staying_upright(bool turns, int frames, Vector3 expected, float expectedRotation)
    {
        GameObject o = null!;
        using var s = new Stage(sc =>
        {
            var pivot = Stage.Make(sc, "Pivot", Vector3.Zero);
            o = Stage.Make(sc, "Satellite", new Vector3(2f, 0f, 0f));
            Stage.Make(sc, "Glint", Vector3.Zero, o);
            Stage.Make(sc, "Beacon", Vector3.Zero, o);
            var c = o.AddComponent<CrossRotation>();
            c.target = pivot;
            c.parentRotation = turns;
        });
        s.Frames(frames);
        // Both tolerances are wider than the defaults because up to 160 frames, two steps each,
        // add up their rounding.
        Near.Equal(expected, o.position, 2e-3f);
        Near.Angle(expectedRotation, o.rotation, 0.05f);
    }

    /// <summary>
    /// After a single frame the second child, Beacon, is off upright by one of the frame's two
    /// steps, not by both. The sign depends on the mode: -1.125 when the satellite turns with its
    /// orbit, +1.125 when it does not.
    /// </summary>
    [Theory]
    [InlineData(true, -1.125f)]
    [InlineData(false, 1.125f)]
    public void CrossRotation_leaves_its_second_child_within_one_orbit_step_of_upright(bool turns, float expected)
    {
        GameObject o = null!;
        using var s = new Stage(sc =>
        {
            var pivot = Stage.Make(sc, "Pivot", Vector3.Zero);
            o = Stage.Make(sc, "Satellite", new Vector3(2f, 0f, 0f));
            Stage.Make(sc, "Glint", Vector3.Zero, o);
            Stage.Make(sc, "Beacon", Vector3.Zero, o);
            var c = o.AddComponent<CrossRotation>();
            c.target = pivot;
            c.parentRotation = turns;
        });
        s.Frames(1);
        // One orbit step at 45 degrees a second for 1/40 s.
        Near.Angle(expected, o.GetChild(1).rotation, 1e-3f);
    }

    [Fact]
    public void CircullerrRotation_jumps_to_the_circle_about_the_world_origin()
    {
        GameObject o = null!;
        using var s = new Stage(sc =>
        {
            o = Stage.Make(sc, "Orb", new Vector3(3f, 300f, 2f));
            o.AddComponent<CircullerrRotation>();
        });
        foreach (int frames in new[] { 1, 37 })
        {
            // The stage is not rebuilt between the checks, so 36 more frames bring the total to
            // 37, the count TimeAfter is given.
            s.Frames(frames == 1 ? 1 : 36);
            float t = Stage.TimeAfter(frames);
            // The circle has radius 1 and its angle is the game time in radians. Only the depth of
            // 2 survives from the starting position; at 37 frames, t = 0.925 gives about (0.602,
            // 0.799, 2).
            Near.Equal(new Vector3(MathF.Cos(t), MathF.Sin(t), 2f), o.position, 1e-4f);
        }
    }

    [Fact]
    public void CloudMovement_circles_the_targets_local_position_sized_by_its_width_and_spins_faster()
    {
        GameObject cloud = null!;
        using var s = new Stage(sc =>
        {
            var holder = Stage.Make(sc, "Holder", new Vector3(0f, 100f, 0f));
            var target = Stage.Make(sc, "Centre", new Vector3(1f, 102f, 0f), holder);
            target.localScale = new Vector3(3f, 1f, 1f);
            cloud = Stage.Make(sc, "Cloud", new Vector3(0f, 50f, 5f));
            cloud.AddComponent<CloudMovement>().target = target;
        });
        float angle = 0f, spin = 0f;
        // Repeats the component's sums in the same order: the angle grows first, and the spin then
        // uses the new angle. After 60 frames the angle is 3 radians, and the spin is -0.05 × 1830
        // × 0.025, about -2.29 degrees. Swapping the two lines would shift the expected spin.
        for (int f = 1; f <= 60; f++)
        {
            s.Frames(1);
            angle += 2f * Stage.Dt;
            spin -= angle * Stage.Dt;
        }
        var c = cloud.GetComponent<CloudMovement>()!;
        Assert.Equal(2f, c.Radius, 5);
        // The local position (1, 2) is taken as a world point: the holder's height is not added.
        Near.Equal(new Vector3(1f + 2f * MathF.Sin(angle), 2f + 2f * MathF.Cos(angle), 0f), cloud.position, 1e-4f);
        Near.Angle(spin, cloud.rotation, 1e-3f);
    }

    // Half a cycle lasts duration / speed seconds: 1 / 2 s = 20 frames.
    public static TheoryData<string, float, Vector3, bool, int, int, float> ResizeCases => new()
    {
        { "grows to the set scale", 2f, new(3f, 3f, 3f), true, 20, -1, 3f },
        { "half way up", 2f, new(3f, 3f, 3f), true, 10, -1, 2f },
        { "back at its start", 2f, new(3f, 3f, 3f), true, 40, -1, 1f },
        { "and again", 2f, new(3f, 3f, 3f), true, 60, -1, 3f },
        { "no speed never leaves its start", 0f, new(3f, 3f, 3f), true, 100, -1, 1f },
        { "an unset maximum shrinks it to nothing", 2f, Vector3.Zero, true, 20, -1, 0f },
        { "and grows it back", 2f, Vector3.Zero, true, 40, -1, 1f },
        { "off at the start: nothing ever happens", 2f, new(3f, 3f, 3f), false, 30, 5, 1f },
        // Switched off during the growth: the cycle still ends back at the start, then stops.
        { "a begun cycle finishes", 2f, new(3f, 3f, 3f), true, 30, 5, 2f },
        { "and stops at the start", 2f, new(3f, 3f, 3f), true, 70, 5, 1f },
    };

    /// <summary>
    /// With flipAt at -1 the loop never toggles repeat, as frames count from 1. The row that starts
    /// with repeat off turns it on at frame 5 and still expects a scale of 1, so switching it on
    /// later must not begin a cycle.
    /// </summary>
    [Theory, MemberData(nameof(ResizeCases))]
    public void Resizer_pulses_whole_cycles_while_repeat_holds(string why, float speed, Vector3 max, bool repeat, int frames, int flipAt, float expected)
    {
        Resizer r = null!;
        using var s = new Stage(sc =>
        {
            r = Stage.Make(sc, "Pulser", Vector3.Zero).AddComponent<Resizer>();
            r.maxScale = max;
            r.speed = speed;
            r.duration = 1f;
            r.repeat = repeat;
        });
        for (int f = 1; f <= frames; f++)
        {
            s.Frames(1);
            // The toggle comes after the frame's step, so the component can first see it in frame
            // 6 when flipAt is 5.
            if (f == flipAt) r.repeat = !r.repeat;
        }
        Assert.True(MathF.Abs(expected - r.transform.localScale.X) < 1e-3f, $"{why}: scale {r.transform.localScale.X}");
    }
}
