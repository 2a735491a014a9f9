using System.Numerics;

namespace ZorblyTouch.Engine.Tests.Rendering;

public sealed class TrailRendererTests
{
    const float Eps = 1e-4f;

    static (SceneHarness h, GameObject o, TrailRenderer t) Make(Action<TrailRenderer> setup)
    {
        GameObject o = null!;
        TrailRenderer t = null!;
        var h = new SceneHarness(s =>
        {
            o = s.CreateObject("avatar");
            t = o.AddComponent<TrailRenderer>();
            setup(t);
        });
        return (h, o, t);
    }

    // A ribbon piece carries the offsets from its centre line to an edge, at its start and its end.
    static float StartWidth(in DrawItem piece) => 2f * piece.size.Length();
    static float EndWidth(in DrawItem piece) => 2f * new Vector2(piece.param, piece.param2).Length();

    static void Move(SceneHarness h, GameObject o, float stepX, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            h.Step();
            o.position += new Vector3(stepX, 0f, 0f);
        }
    }

    [Theory]
    [InlineData(0.1f, 0.05f, 0.34f, 5, 5)]     // young trail: every frame kept
    [InlineData(0.1f, 0.05f, 0.34f, 40, 14)]   // points of 0.35 s and older are gone
    [InlineData(0.012f, 0.05f, 10f, 40, 8)]    // slow: a point per 0.06 travelled
    [InlineData(0f, 0.05f, 0.34f, 40, 1)]      // standing still: only the head
    [InlineData(0.1f, 0.05f, 10f, 150, 96)]    // the ring buffer is full
    public void Points_expire_and_keep_their_spacing(float stepX, float minDistance, float time, int frames, int points)
    {
        var (h, o, t) = Make(t => { t.time = time; t.minVertexDistance = minDistance; });

        Move(h, o, stepX, frames);

        Assert.Equal(points, t.PointCount);
        // What left the view is not drawn; a trail that stayed in view draws every segment and its cap.
        if (stepX * frames <= 4f)
        {
            Assert.Equal(points - 1, h.WorldOf(DrawKind.Ribbon).Length);
            Assert.Single(h.WorldOf(DrawKind.Circle));
        }
        else Assert.True(h.WorldOf(DrawKind.Ribbon).Length < points - 1);
    }

    [Fact]
    public void A_full_trail_drops_its_oldest_points()
    {
        var (h, o, t) = Make(t => t.time = 10f);

        Move(h, o, 0.1f, 120);

        // Frame n (from 1) lays its point at x = 0.1 (n - 1); the newest 96 of 120 remain.
        Assert.Equal(2.4f, t.GetPoint(0).X, 1e-3f);
        Assert.Equal(11.9f, t.GetPoint(TrailRenderer.Capacity - 1).X, 1e-3f);
    }

    [Fact]
    public void The_ribbon_narrows_and_fades_with_age()
    {
        var (h, o, _) = Make(t =>
        {
            t.time = 0.5f;
            t.startWidth = 0.4f;
            t.endWidth = 0.1f;
            t.startColor = Color.White;
            t.endColor = Color.Clear;
        });

        Move(h, o, 0.1f, 10);

        var lines = h.WorldOf(DrawKind.Ribbon);
        Assert.Equal(9, lines.Length);
        // The oldest point is 9 frames old: 0.225 s of 0.5.
        Assert.Equal(0.4f - 0.3f * 0.45f, StartWidth(lines[0]), Eps);
        Assert.Equal(0.55f, lines[0].color.a, Eps);
        Assert.Equal(0.4f, EndWidth(lines[^1]), Eps);
        Assert.Equal(1f, lines[^1].color2.a, Eps);
        for (int i = 1; i < lines.Length; i++)
        {
            Assert.Equal(lines[i - 1].end, lines[i].position);
            Assert.True(StartWidth(lines[i]) > StartWidth(lines[i - 1]));
            // Pieces meet edge to edge: the edge across a shared point is the same on both sides.
            Assert.Equal(new Vector2(lines[i - 1].param, lines[i - 1].param2), lines[i].size);
        }
        var cap = Assert.Single(h.WorldOf(DrawKind.Circle));
        Assert.Equal(lines[^1].end, cap.position);
        Assert.Equal(0.4f, cap.size.X, Eps);
    }

    [Theory]
    [InlineData("stop emitting", 5, 9)]
    [InlineData("stop emitting", 14, 0)]
    [InlineData("switch off and on", 0, 1)]
    [InlineData("object off and on", 0, 1)]
    [InlineData("clear", 0, 1)]
    public void Stopping_or_switching_off_empties_the_trail(string how, int framesAfter, int points)
    {
        var (h, o, t) = Make(t => t.time = 0.34f);
        Move(h, o, 0.1f, 40);

        switch (how)
        {
            case "stop emitting": t.emitting = false; break;
            case "switch off and on": t.enabled = false; t.enabled = true; break;
            case "object off and on": o.SetActive(false); o.SetActive(true); break;
            case "clear": t.Clear(); break;
        }
        h.Step(framesAfter == 0 ? 1 : framesAfter);

        Assert.Equal(points, t.PointCount);
    }
}
