/*
 * Checks what a shape renderer puts in the draw list: item kind, size, turn, place, colour and
 * glow. Make builds a scene with one shape, lets the test set up both object and renderer, and
 * steps one frame, so the list is already filled when it returns. The group alpha test builds its
 * own scene, because it needs a parent above the shape. Expected values are worked out by hand
 * from the object's scale and the renderer's settings.
 */
using System.Numerics;

namespace ZorblyTouch.Engine.Tests.Rendering;

public sealed class ShapeRendererTests
{
    const float Eps = 1e-4f;

    static (SceneHarness h, ShapeRenderer r) Make(Action<GameObject, ShapeRenderer> setup)
    {
        ShapeRenderer r = null!;
        var h = new SceneHarness(s =>
        {
            var o = s.CreateObject("shape");
            r = o.AddComponent<ShapeRenderer>();
            setup(o, r);
        });
        h.Step();
        return (h, r);
    }

    /// <summary>
    /// The object is scaled by 2 and 3, the size is 1 by 0.5. Round shapes stay round by taking the
    /// larger scale: 1 × 3 = 3, and the ring's thickness 0.1 × 3 = 0.3. The others stretch to 2 by
    /// 1.5. A corner radius takes the smaller scale, 0.2 × 2 = 0.4, and a capsule is a rounded box
    /// whose radius is half its shorter side, 0.75.
    /// </summary>
    [Theory]
    [InlineData(ShapeKind.Circle, DrawKind.Circle, 3f, 3f, 0f)]
    [InlineData(ShapeKind.Ring, DrawKind.Ring, 3f, 3f, 0.3f)]
    [InlineData(ShapeKind.Star, DrawKind.Star, 3f, 3f, 0.45f)]
    [InlineData(ShapeKind.Box, DrawKind.Box, 2f, 1.5f, 0f)]
    [InlineData(ShapeKind.RoundedBox, DrawKind.RoundedBox, 2f, 1.5f, 0.4f)]
    [InlineData(ShapeKind.Triangle, DrawKind.Triangle, 2f, 1.5f, 0f)]
    [InlineData(ShapeKind.Capsule, DrawKind.RoundedBox, 2f, 1.5f, 0.75f)]
    public void Each_shape_is_drawn_scaled_and_turned_with_its_object(ShapeKind shape, DrawKind kind, float w, float h, float param)
    {
        var (harness, _) = Make((o, r) =>
        {
            o.position = new Vector3(1f, 2f, 0f);
            o.rotation = 30f;
            o.localScale = new Vector3(2f, 3f, 1f);
            r.shape = shape;
            r.size = new Vector2(1f, 0.5f);
            r.thickness = 0.1f;
            r.cornerRadius = 0.2f;
        });

        var item = Assert.Single(harness.World);
        Assert.Equal(kind, item.kind);
        Assert.Equal(w, item.size.X, Eps);
        Assert.Equal(h, item.size.Y, Eps);
        Assert.Equal(param, item.param, Eps);
        Assert.Equal(30f, item.rotation, Eps);
        Assert.Equal(new Vector2(1f, 2f), item.position);
    }

    /// <summary>
    /// Expected alpha is 0.35 × glow, capped at 1, × shape alpha × glow colour alpha: 0.35 × 0.5 ×
    /// 0.5 × 1 = 0.0875 in the third row, and 0.35 × 1 × 1 × 0.5 = 0.175 in the fourth, where a
    /// glow of 2 counts as 1. A clear glow colour means the shape's own colour is used.
    /// </summary>
    public static TheoryData<float, Color, Color, Color?> Glows => new()
    {
        // glow, shape colour, glow colour setting, expected glow item colour (null: none)
        { 0f, Color.Red, Color.Clear, null },
        { 1f, Color.Red, Color.Clear, new Color(1f, 0f, 0f, 0.35f) },
        { 0.5f, new Color(1f, 0f, 0f, 0.5f), new Color(0f, 1f, 1f, 1f), new Color(0f, 1f, 1f, 0.0875f) },
        { 2f, Color.White, new Color(0f, 1f, 0f, 0.5f), new Color(0f, 1f, 0f, 0.175f) },
        { 1f, Color.Red.WithAlpha(0f), Color.Clear, null },
    };

    [Theory]
    [MemberData(nameof(Glows))]
    public void A_glow_lies_behind_the_shape_and_fades_with_it(float glow, Color color, Color glowColor, Color? expected)
    {
        var (h, _) = Make((o, r) =>
        {
            o.localScale = new Vector3(2f, 1f, 1f);
            r.shape = ShapeKind.Box;
            r.size = new Vector2(1f, 1.5f);
            r.color = color;
            r.glow = glow;
            r.glowColor = glowColor;
        });

        var glows = h.WorldOf(DrawKind.Glow);
        if (expected is not { } want)
        {
            Assert.Empty(glows);
            return;
        }
        var items = h.World;
        // First in the list, so the shape is drawn over it.
        Assert.Equal(DrawKind.Glow, items[0].kind);
        // The glow is sized from the longer side after scaling: 1 × 2 = 2 beats 1.5 × 1, though
        // 1.5 is the longer side before it.
        Assert.Equal(2f * 2.2f, items[0].size.X, Eps);
        Assert.Equal(want.r, items[0].color.r, Eps);
        Assert.Equal(want.g, items[0].color.g, Eps);
        Assert.Equal(want.b, items[0].color.b, Eps);
        Assert.Equal(want.a, items[0].color.a, Eps);
    }

    /// <summary>
    /// Turns run counterclockwise: an offset of (1, 0) at 90 degrees lands at (0, 1), and at (0, 2)
    /// when the object is scaled by 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 0f, 1f, 0f)]
    [InlineData(90f, 1f, 1f, 0f, 0f, 1f)]
    [InlineData(90f, 2f, 1f, 0f, 0f, 2f)]
    [InlineData(180f, 1f, 0.5f, 0.5f, -0.5f, -0.5f)]
    public void The_offset_follows_the_object_turn_and_scale(float rotation, float scale, float ox, float oy, float x, float y)
    {
        var (h, _) = Make((o, r) =>
        {
            o.rotation = rotation;
            o.localScale = new Vector3(scale, scale, 1f);
            r.offset = new Vector2(ox, oy);
        });

        var item = Assert.Single(h.World);
        Assert.Equal(x, item.position.X, Eps);
        Assert.Equal(y, item.position.Y, Eps);
    }

    /// <summary>
    /// The alphas multiply, 0.5 × 0.5 = 0.25. An expected value of -1 stands for nothing drawn at
    /// all, as a fully faded group leaves no item.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.25f)]
    [InlineData(0f, 1f, -1f)]
    public void Group_alpha_above_multiplies_the_colour(float groupAlpha, float colorAlpha, float expected)
    {
        var h = new SceneHarness(s =>
        {
            var root = s.CreateObject("group");
            root.AddComponent<CanvasGroup>().alpha = groupAlpha;
            var r = s.CreateObject("shape", root).AddComponent<ShapeRenderer>();
            r.color = Color.White.WithAlpha(colorAlpha);
        });
        h.Step();

        if (expected < 0f) Assert.Empty(h.World);
        else Assert.Equal(expected, Assert.Single(h.World).color.a, Eps);
    }
}
