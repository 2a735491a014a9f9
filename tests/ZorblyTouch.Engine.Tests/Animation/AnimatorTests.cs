/*
 * Checks how an Animator plays keyframe states: easing, key order, target lookup, looping,
 * restarting and copying. Tests build a Rig, whose small scene carries one animator on "o",
 * advance it by whole frames through the harness, and compare the resulting transform, colour or
 * alpha with a value worked out by hand. Spin supplies a one-second rotation state for tests where
 * only timing matters, while Read and AssertNear let one theory cover properties of different
 * shapes. Every expected number depends on the frame count stepped before it, so changing a Step
 * call means recalculating the values after it.
 */
using System.Numerics;
using ZorblyTouch.Engine.Tests.Rendering;

namespace ZorblyTouch.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    const float Eps = 1e-3f;

    /// <summary>
    /// "parent" / "o" (shape, group, animator) / "arm" / 0 (image), and "o" / "panel" (group).
    /// One frame is 0.025 s, so a state started at the build is at 0.025 × frames.
    /// </summary>
    sealed class Rig
    {
        public readonly SceneHarness H;
        /// <summary>
        /// These are filled by the scene callback in the constructor, which is why they start as
        /// null!; tests use them only once the rig is built.
        /// </summary>
        public GameObject Parent = null!, O = null!, Arm = null!, Hand = null!, Panel = null!;
        public Animator A = null!;

        public Rig(string defaultState, params AnimationState[] states)
        {
            H = new SceneHarness(s =>
            {
                Parent = s.CreateObject("parent");
                O = s.CreateObject("o", Parent);
                O.AddComponent<ShapeRenderer>();
                O.AddComponent<CanvasGroup>();
                Arm = s.CreateObject("arm", O);
                Hand = s.CreateObject("hand", Arm);
                Hand.AddComponent<RectTransform>();
                Hand.AddComponent<Image>();
                Panel = s.CreateObject("panel", O);
                Panel.AddComponent<CanvasGroup>();
                A = O.AddComponent<Animator>();
                // The default state and the list are set after AddComponent has returned, so the
                // animator cannot choose its first state while it is being added.
                A.defaultState = defaultState;
                A.states.AddRange(states);
            });
        }

        /// <summary>
        /// With an empty default name the first state in the list plays: the tests below expect "a"
        /// when "a" and "b" are given.
        /// </summary>
        public Rig(params AnimationState[] states) : this("", states) { }

        /// <summary>
        /// Paths start at "o": an empty path is "o" itself, and a number picks a child by index, so
        /// "arm/0" and "arm/hand" reach the same object.
        /// </summary>
        public GameObject At(string path) => TemplateReader.FollowPath(O, path)!;
    }

    /// <summary>
    /// One second is 40 frames, so with linear easing the angle after n frames is from + (to -
    /// from) × n / 40; from 0 to 100, 10 frames give 25.
    /// </summary>
    static AnimationState Spin(string name, float from, float to, bool loop = false, Ease ease = Ease.Linear) =>
        AnimationState.Tween(name, 1f, loop, AnimationTrack.Of(AnimProperty.Rotation, "", ease, (0f, from), (1f, to)));

    /// <summary>
    /// Packs any property into four numbers, leaving unused components at zero so that they compare
    /// equal to the expected vector.
    /// </summary>
    static Vector4 Read(AnimProperty property, GameObject target)
    {
        switch (property)
        {
            case AnimProperty.LocalPosition: return new Vector4(target.localPosition, 0f);
            case AnimProperty.LocalScale: return new Vector4(target.localScale, 0f);
            case AnimProperty.Rotation: return new Vector4(target.localRotation, 0f, 0f, 0f);
        }
        Color c;
        // The order matters for "o", which has both a shape and a group: the shape must be read
        // first. A group is the last resort and has only an alpha to give.
        if (target.GetComponent<ShapeRenderer>() is { } r) c = r.color;
        else if (target.GetComponent<Graphic>() is { } g) c = g.color;
        else return new Vector4(target.GetComponent<CanvasGroup>()!.alpha, 0f, 0f, 0f);
        return property == AnimProperty.Alpha ? new Vector4(c.a, 0f, 0f, 0f) : new Vector4(c.r, c.g, c.b, c.a);
    }

    static void AssertNear(Vector4 expected, Vector4 actual)
    {
        Assert.True(Vector4.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Frames 10, 20 and 30 are a quarter, half and three quarters of the way. At 0.25, EaseIn
    /// gives 0.25² = 0.0625, EaseOut 1 - 0.75² = 0.4375, and EaseInOut 0.25² × (3 - 0.5) = 0.15625.
    /// Step holds the first key until the last one is reached, hence the cases on both sides of
    /// frame 40.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 10, 25f)]
    [InlineData(Ease.Linear, 30, 75f)]
    [InlineData(Ease.EaseIn, 10, 6.25f)]
    [InlineData(Ease.EaseIn, 30, 56.25f)]
    [InlineData(Ease.EaseOut, 10, 43.75f)]
    [InlineData(Ease.EaseOut, 30, 93.75f)]
    [InlineData(Ease.EaseInOut, 10, 15.625f)]
    [InlineData(Ease.EaseInOut, 20, 50f)]
    [InlineData(Ease.EaseInOut, 30, 84.375f)]
    [InlineData(Ease.Step, 10, 0f)]
    [InlineData(Ease.Step, 39, 0f)]
    [InlineData(Ease.Step, 41, 100f)]
    public void Eases_shape_the_way_between_keys(Ease ease, int frames, float expected)
    {
        var rig = new Rig(Spin("s", 0f, 100f, ease: ease));

        rig.H.Step(frames);

        Assert.Equal(expected, rig.O.localRotation, Eps);
    }

    /// <summary>
    /// At 0.2 s the angle is halfway from 0 to 10. At 0.5 s it is a sixth of the way from 50 to 20,
    /// so 45, and at 0.7 s halfway, so 35. The shuffled keys must give the same values, which needs
    /// sorting by time that keeps the two keys at 0.4 s in their given order.
    /// </summary>
    [Theory]
    [InlineData(false, 8, 5f)]
    [InlineData(false, 20, 45f)]
    [InlineData(false, 28, 35f)]
    [InlineData(true, 20, 45f)]
    [InlineData(true, 28, 35f)]
    public void Several_keys_pick_their_segment_and_equal_times_jump(bool shuffled, int frames, float expected)
    {
        (float, float)[] keys = shuffled
            ? [(1f, 20f), (0f, 0f), (0.4f, 10f), (0.4f, 50f)]
            : [(0f, 0f), (0.4f, 10f), (0.4f, 50f), (1f, 20f)];
        // The length passed is 0, yet the values expected at 0.5 s and 0.7 s still follow the
        // keys.
        var rig = new Rig(AnimationState.Tween("s", 0f, false, AnimationTrack.Of(AnimProperty.Rotation, "", Ease.Linear, keys)));

        rig.H.Step(frames);

        Assert.Equal(expected, rig.O.localRotation, Eps);
    }

    /// <summary>
    /// Each row holds the property, the path, both key values and the value at half time. A
    /// single-argument vector fills all four components, but rotation and alpha use only the first,
    /// so their half value has zeros after it.
    /// </summary>
    public static TheoryData<AnimProperty, string, Vector4, Vector4, Vector4> Properties => new()
    {
        { AnimProperty.LocalPosition, "", new(0f, 0f, 0f, 0f), new(2f, -4f, 6f, 0f), new(1f, -2f, 3f, 0f) },
        { AnimProperty.LocalScale, "arm", new(1f, 1f, 1f, 0f), new(3f, 2f, 1f, 0f), new(2f, 1.5f, 1f, 0f) },
        { AnimProperty.Rotation, "arm/0", new(0f), new(90f), new(45f, 0f, 0f, 0f) },
        { AnimProperty.Rotation, "arm/hand", new(0f), new(-90f), new(-45f, 0f, 0f, 0f) },
        // "o" carries a shape and a group: the shape's colour is driven.
        { AnimProperty.Alpha, "", new(1f), new(0f), new(0.5f, 0f, 0f, 0f) },
        { AnimProperty.Alpha, "arm/0", new(1f), new(0.2f), new(0.6f, 0f, 0f, 0f) },
        { AnimProperty.Alpha, "panel", new(0f), new(1f), new(0.5f, 0f, 0f, 0f) },
        { AnimProperty.Color, "", new(1f, 0f, 0f, 1f), new(0f, 0f, 1f, 0f), new(0.5f, 0f, 0.5f, 0.5f) },
        { AnimProperty.Color, "arm/0", new(0f, 1f, 0f, 1f), new(1f, 1f, 1f, 1f), new(0.5f, 1f, 0.5f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Properties))]
    public void Each_property_drives_its_target(AnimProperty property, string target, Vector4 from, Vector4 to, Vector4 half)
    {
        var rig = new Rig(AnimationState.Tween("s", 1f, false,
            AnimationTrack.Of(property, target, Ease.Linear, (0f, from), (1f, to))));

        rig.H.Step(20);

        AssertNear(half, Read(property, rig.At(target)));
        // In the row that fades "o", this proves the track left the group alone and drove only the
        // shape.
        Assert.Equal(1f, rig.O.GetComponent<CanvasGroup>()!.alpha);
    }

    /// <summary>
    /// Frames 50 and 90 are 1.25 s and 2.25 s, so a loop stands at 0.25 after one wrap or two.
    /// Without looping, the end value stays but the state no longer counts as playing.
    /// </summary>
    [Theory]
    [InlineData(true, 20, 50f, 0.5f, true)]
    [InlineData(true, 50, 25f, 0.25f, true)]
    [InlineData(true, 90, 25f, 0.25f, true)]
    [InlineData(false, 20, 50f, 0.5f, true)]
    [InlineData(false, 50, 100f, 1f, false)]
    public void Looping_states_wrap_and_others_hold_their_end(bool loop, int frames, float value, float normalized, bool playing)
    {
        var rig = new Rig(Spin("s", 0f, 100f, loop));

        rig.H.Step(frames);

        Assert.Equal(value, rig.O.localRotation, Eps);
        Assert.Equal(normalized, rig.A.normalizedTime, Eps);
        Assert.Equal(playing, rig.A.IsPlaying("s"));
        Assert.False(rig.A.IsPlaying("other"));
    }

    [Theory]
    [InlineData(false, 7f)]
    [InlineData(true, 37.5f)]
    public void A_finished_state_lets_go_while_a_loop_keeps_driving(bool loop, float after)
    {
        var rig = new Rig(Spin("s", 0f, 100f, loop));
        rig.H.Step(45);

        // Frame 45 is past the one-second end. A finished state must leave this outside write in
        // place, while the loop overwrites it and reaches 1.375 s, which wraps to 37.5.
        rig.O.localRotation = 7f;
        rig.H.Step(10);

        Assert.Equal(after, rig.O.localRotation, Eps);
    }

    [Theory]
    [InlineData("b", 200f, "b", 225f)]
    [InlineData("a", 0f, "a", 25f)]
    [InlineData("zzz", 50f, "a", 75f)]
    public void Play_restarts_a_state_and_ignores_unknown_names(string play, float atPlay, string state, float after)
    {
        var rig = new Rig(Spin("a", 0f, 100f), Spin("b", 200f, 300f));
        rig.H.Step(20);
        // Remembers the log length so that only lines written from Play onwards are counted.
        int logged = rig.H.Log.Lines.Count;

        rig.A.Play(play);
        // Checked before any step: Play must apply the state's first pose at once, and an unknown
        // name must leave the running state at 50.
        Assert.Equal(atPlay, rig.O.localRotation, Eps);
        rig.H.Step(10);

        Assert.Equal(state, rig.A.currentState);
        Assert.Equal(after, rig.O.localRotation, Eps);
        var lines = rig.H.Log.Lines.Skip(logged).ToArray();
        if (play == "zzz") Assert.Contains("'zzz'", Assert.Single(lines));
        else Assert.Empty(lines);
    }

    [Theory]
    [InlineData("component", "", "a", 0f, 10f)]
    [InlineData("object", "", "a", 0f, 10f)]
    [InlineData("parent", "", "a", 0f, 10f)]
    [InlineData("component", "b", "b", 200f, 210f)]
    [InlineData("parent", "b", "b", 200f, 210f)]
    [InlineData("component", "nope", "a", 0f, 10f)]
    public void Switching_on_restarts_the_default_state_and_off_freezes(string how, string defaultState, string state, float atOn, float later)
    {
        var rig = new Rig(defaultState, Spin("a", 0f, 100f), Spin("b", 200f, 300f), Spin("c", 500f, 600f));
        rig.H.Step(10);
        rig.A.Play("c");
        rig.H.Step(10);
        // "c" has run for 10 frames, 0.25 s, so it is at 500 + 25. It is never the default, which
        // shows that switching on goes back to the default state instead of resuming.
        Assert.Equal(525f, rig.O.localRotation, Eps);

        Switch(rig, how, false);
        rig.H.Step(10);
        Assert.Equal(525f, rig.O.localRotation, Eps);

        Switch(rig, how, true);
        Assert.Equal(state, rig.A.currentState);
        // The first pose must be there without waiting for a frame; the 4 frames that follow are
        // 0.1 s, hence 10 more.
        Assert.Equal(atOn, rig.O.localRotation, Eps);
        rig.H.Step(4);
        Assert.Equal(later, rig.O.localRotation, Eps);
        // An unknown default name falls back to the first state and is named in the log; the other
        // cases must not log it.
        Assert.Equal(defaultState == "nope", rig.H.Log.Lines.Any(l => l.Contains("'nope'")));
    }

    static void Switch(Rig rig, string how, bool on)
    {
        switch (how)
        {
            case "component": rig.A.enabled = on; break;
            case "object": rig.O.SetActive(on); break;
            case "parent": rig.Parent.SetActive(on); break;
        }
    }

    /// <summary>
    /// "ghost" matches no object, and "arm" has no component with an alpha, but any object has a
    /// scale. The faulty track comes first, so the rotation reaching 50 shows that it does not stop
    /// those after it.
    /// </summary>
    [Theory]
    [InlineData("ghost", AnimProperty.Rotation, true)]
    [InlineData("arm", AnimProperty.Alpha, true)]
    [InlineData("arm", AnimProperty.LocalScale, false)]
    public void A_track_without_a_target_is_logged_and_the_rest_plays(string target, AnimProperty property, bool logged)
    {
        var rig = new Rig(AnimationState.Tween("s", 1f, false,
            AnimationTrack.Of(property, target, Ease.Linear, (0f, 1f), (1f, 3f)),
            AnimationTrack.Of(AnimProperty.Rotation, "", Ease.Linear, (0f, 0f), (1f, 100f))));

        rig.H.Step(20);

        Assert.Equal(50f, rig.O.localRotation, Eps);
        // Exactly one line after 20 frames means the problem is not logged again on each frame.
        Assert.Equal(logged ? 1 : 0, rig.H.Log.Lines.Count(l => l.Contains("'s'")));
    }

    [Fact]
    public void A_copy_runs_its_own_clock_on_its_own_objects()
    {
        var rig = new Rig(AnimationState.Tween("s", 1f, false,
            AnimationTrack.Of(AnimProperty.Rotation, "", Ease.Linear, (0f, 0f), (1f, 100f)),
            AnimationTrack.Of(AnimProperty.Alpha, "", Ease.Linear, (0f, 1f), (1f, 0f))));
        rig.H.Step(20);

        var copy = rig.H.Engine.Instantiate(rig.O, null, null, null);
        rig.H.Step(10);

        // The original is at 30 frames and the copy at 10. Shared time would make the angles
        // equal, and tracks still bound to the original's objects would leave the copy's values
        // unmoved.
        Assert.Equal(75f, rig.O.localRotation, Eps);
        Assert.Equal(0.25f, rig.O.GetComponent<ShapeRenderer>()!.color.a, Eps);
        Assert.Equal(25f, copy.localRotation, Eps);
        Assert.Equal(0.75f, copy.GetComponent<ShapeRenderer>()!.color.a, Eps);
    }
}
