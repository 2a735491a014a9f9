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

    // Paths a jerking finger makes: frame-to-frame steps, in world units.
    public static TheoryData<string, float[]> Jerks => new()
    {
        { "side to side reversals", new[] { 3f, 0.02f, -3f, 0.02f, 3f, 0.02f, -2.5f, 0.02f, 2.8f, 0.01f } },
        { "sharp turns on short steps", new[] { 0.05f, 0.3f, -0.05f, 0.3f, 0.05f, 0.3f, -0.05f, 0.3f, 0.05f, 0.3f } },
        { "a near reversal", new[] { 1f, 0f, -1f, 0.001f, 1f, 0f, -1f, 0.001f } },
        { "a gentle curve", new[] { 0.3f, 0f, 0.3f, 0.03f, 0.29f, 0.06f, 0.28f, 0.09f, 0.26f, 0.12f } },
    };

    [Theory]
    [MemberData(nameof(Jerks))]
    public void Pieces_never_fold_however_the_path_turns(string path, float[] steps)
    {
        _ = path;
        foreach (int strands in new[] { 1, 3 })
        {
            var (h, o, _) = Make(t =>
            {
                t.time = 1f;
                t.startWidth = 0.34f;
                t.ribbons = strands;
                t.ribbonSpacing = 0.12f;
                t.startColor = Color.White;
                t.endColor = Color.White.WithAlpha(0.2f);
            });
            for (int i = 0; i < steps.Length; i += 2)
            {
                o.position += new Vector3(steps[i], steps[i + 1], 0f);
                h.Step();
            }

            var pieces = h.WorldOf(DrawKind.Ribbon);
            Assert.NotEmpty(pieces);
            foreach (var p in pieces)
            {
                var o1 = new Vector2(p.param, p.param2);
                var along = p.end - p.position;
                if (p.size == Vector2.Zero) continue; // a triangle of a round join
                // Both long sides run forward along the piece, and both ends cross it the same way
                // round: a folded piece would have one side running backward or its ends crossed.
                Assert.True(Vector2.Dot(p.end + o1 - (p.position + p.size), along) > 0f, "left side runs backward");
                Assert.True(Vector2.Dot(p.end - o1 - (p.position - p.size), along) > 0f, "right side runs backward");
                Assert.True(Cross(along, p.size) * Cross(along, o1) > 0f, "the ends cross the piece opposite ways");
            }
        }
    }

    [Fact]
    public void A_reversal_is_closed_by_a_round_join_and_a_gentle_bend_by_shared_edges()
    {
        var (h, o, _) = Make(t => { t.time = 1f; t.startWidth = 0.4f; t.endWidth = 0.4f; });
        foreach (var step in new[] { new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0.1f), new Vector2(-2f, 0.05f), new Vector2(-1f, 0f) })
        {
            o.position += new Vector3(step, 0f);
            h.Step();
        }
        var pieces = h.WorldOf(DrawKind.Ribbon);
        var joins = Array.FindAll(pieces, p => p.size == Vector2.Zero);
        // The one reversal turns through nearly half a circle: a fan of a few triangles, each
        // reaching from the point out to the rim at half the width.
        Assert.InRange(joins.Length, 5, 6);
        foreach (var j in joins)
        {
            var o1 = new Vector2(j.param, j.param2);
            Assert.Equal(0.2f, Vector2.Distance(j.position, j.end + o1), 1e-3f);
            Assert.Equal(0.2f, Vector2.Distance(j.position, j.end - o1), 1e-3f);
        }
        // The gentle bend before it is a mitre: the pieces on either side share the edge across it.
        var body = Array.FindAll(pieces, p => p.size != Vector2.Zero);
        Assert.Equal(new Vector2(body[0].param, body[0].param2), body[1].size);
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
