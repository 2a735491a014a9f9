/*
 * Checks that a text outline is made of shifted copies of the text, drawn before the text itself.
 * Draw builds a canvas with one half-transparent label, steps a frame and returns the text items
 * in drawing order.
 */
using System.Numerics;

namespace ZorblyTouch.Engine.Tests.Rendering;

public sealed class TextOutlineTests
{
    static DrawItem[] Draw(Action<Text> setup, float scale = 1f)
    {
        var h = new SceneHarness(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var o = s.CreateObject("Label", canvas);
            o.localScale = new Vector3(scale, scale, 1f);
            var t = o.AddComponent<Text>();
            t.text = "123";
            t.color = Color.White.WithAlpha(0.5f);
            setup(t);
        });
        h.Step();
        // Text under a canvas goes to the screen list, not the world list that SceneHarness
        // exposes.
        return Array.FindAll(h.Engine.DrawList.Screen.ToArray(), d => d.kind == DrawKind.Text);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)] // the rim grows with the text
    public void A_rim_is_the_text_drawn_again_all_round_under_the_letters(float scale)
    {
        var items = Draw(t => { t.outline = Color.Black; t.outlineWidth = 3f; }, scale);
        // The letters come last so that they cover the rim; whatever precedes them is rim.
        var fill = items[^1];
        Assert.Equal(Color.White.WithAlpha(0.5f), fill.color);
        var rim = items[..^1];
        Assert.True(rim.Length >= 4);
        var sum = Vector2.Zero;
        foreach (var r in rim)
        {
            Assert.Equal(3f * scale, Vector2.Distance(r.position, fill.position), 1e-3f);
            Assert.Equal("123", r.text);
            Assert.Equal(fill.param, r.param);
            // As faint as the text it rims.
            Assert.Equal(0.5f, r.color.a, 1e-4f);
            // Offsets spread evenly round a circle cancel out; a missing side would leave a
            // remainder.
            sum += r.position - fill.position;
        }
        // All the way round: no side of the letters goes without.
        Assert.True(sum.Length() < 1e-3f);
    }

    [Fact]
    public void Without_a_rim_the_text_is_drawn_once()
    {
        Assert.Single(Draw(_ => { }));
    }
}
