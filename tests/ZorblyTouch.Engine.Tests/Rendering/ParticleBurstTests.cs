/*
 * Checks a particle burst by stepping a one-object scene in frames of 0.025 s and reading back the
 * draw list and the live count. Make puts the emitter away from the world origin, so particles
 * placed without regard to it would show up. PlayFor builds on Make but starts the burst by hand,
 * for tests that need an exact age. The setup callbacks run while the scene is being built, before
 * any step, and the expected ranges follow from the frame count times 0.025.
 */
using System.Numerics;

namespace ZorblyTouch.Engine.Tests.Rendering;

public sealed class ParticleBurstTests
{
    static readonly Vector2 Origin = new(3f, 4f);

    static (SceneHarness h, ParticleBurst p) Make(Action<ParticleBurst> setup, int seed = 1)
    {
        // Filled in by the scene callback, which runs inside the SceneHarness constructor, so it
        // is set before the return below.
        ParticleBurst p = null!;
        var h = new SceneHarness(s =>
        {
            var o = s.CreateObject("fx");
            o.position = new Vector3(Origin, 0f);
            p = o.AddComponent<ParticleBurst>();
            setup(p);
        }, seed);
        return (h, p);
    }

    /// <summary>Plays by hand after the first frame, so the particles are exactly <paramref name="frames"/> frames old.</summary>
    static (SceneHarness h, ParticleBurst p) PlayFor(int frames, Action<ParticleBurst> setup, int seed = 1)
    {
        // The flag is cleared ahead of the caller's setup, which could set it again; the assert
        // after the first step would catch that.
        var (h, p) = Make(p => { p.playOnCreate = false; setup(p); }, seed);
        h.Step();
        Assert.False(p.isPlaying);
        p.Play();
        h.Step(frames);
        return (h, p);
    }

    [Theory]
    [InlineData(24, ShapeKind.Circle, false, DrawKind.Circle)]
    [InlineData(10, ShapeKind.Star, true, DrawKind.Star)]
    [InlineData(5, ShapeKind.Box, true, DrawKind.Box)]
    [InlineData(7, ShapeKind.Capsule, false, DrawKind.Circle)]
    public void A_burst_throws_count_particles_with_glows_underneath(int count, ShapeKind shape, bool glow, DrawKind kind)
    {
        var (h, p) = Make(p => { p.count = count; p.shape = shape; p.glow = glow; });

        h.Step();

        var items = h.World;
        // A glow adds one item per particle: 10 stars with glow give 20 items, the first 10 of
        // them glows, while 24 plain circles give 24.
        Assert.Equal(count * (glow ? 2 : 1), items.Length);
        Assert.Equal(count, p.AliveCount);
        Assert.True(p.isPlaying);
        Assert.All(items.AsSpan(0, glow ? count : 0).ToArray(), d => Assert.Equal(DrawKind.Glow, d.kind));
        Assert.All(items.AsSpan(glow ? count : 0).ToArray(), d => Assert.Equal(kind, d.kind));
        // The particles have not moved yet in the frame that throws them.
        Assert.All(items, d => Assert.Equal(Origin, d.position));
    }

    [Theory]
    [InlineData(11, 24, 24)]  // 0.275 s: younger than the shortest life
    [InlineData(18, 1, 23)]   // 0.45 s: some gone, some left
    [InlineData(25, 0, 0)]    // 0.625 s: older than the longest life
    public void Particles_live_within_the_lifetime_range(int frames, int minAlive, int maxAlive)
    {
        var (h, p) = PlayFor(frames, p => p.lifetime = new Vector2(0.3f, 0.6f));

        Assert.InRange(p.AliveCount, minAlive, maxAlive);
        Assert.Equal(p.AliveCount, h.World.Length);
        Assert.Equal(p.AliveCount > 0, p.isPlaying);
    }

    [Theory]
    [InlineData(2f, 6f, 0f, 0f, 10, 0.5f, 1.5f)]    // 0.25 s at 2..6 units/s
    [InlineData(0f, 0f, 8f, 0f, 20, 0.9f, 1.1f)]    // falls ½ g t² = 1 in 0.5 s
    [InlineData(4f, 4f, 0f, 2f, 20, 1.15f, 1.3f)]   // drag: v/k (1 − e^(−k t)) ≈ 1.26
    public void Particles_fly_from_the_emitter_at_their_speed(float vMin, float vMax, float gravity, float drag, int frames, float minDist, float maxDist)
    {
        var (h, _) = PlayFor(frames, p =>
        {
            p.speed = new Vector2(vMin, vMax);
            p.gravity = gravity;
            p.drag = drag;
            // A fixed life of 2 s outlasts the longest run here, 20 frames or 0.5 s, so the
            // default 24 particles are all still there to measure.
            p.lifetime = new Vector2(2f, 2f);
        });

        var items = h.World;
        Assert.Equal(24, items.Length);
        Assert.All(items, d => Assert.InRange(Vector2.Distance(d.position, Origin), minDist, maxDist));
        if (gravity > 0f) Assert.All(items, d => Assert.True(d.position.Y < Origin.Y));
    }

    [Theory]
    [InlineData(7, 7, true)]
    [InlineData(7, 8, false)]
    public void A_seed_replays_the_same_sparks(int seedA, int seedB, bool same)
    {
        static DrawItem[] Run(int seed)
        {
            var (h, _) = Make(p => p.shape = ShapeKind.Star, seed);
            h.Step(10);
            return h.World;
        }

        var a = Run(seedA);
        var b = Run(seedB);

        bool equal = a.Length == b.Length;
        // Stops at the first difference. Floats are compared exactly, because the same seed has to
        // repeat the same arithmetic.
        for (int i = 0; equal && i < a.Length; i++)
            equal = a[i].position == b[i].position && a[i].size == b[i].size && a[i].rotation == b[i].rotation && a[i].color.Equals(b[i].color);
        Assert.Equal(same, equal);
    }

    [Fact]
    public void A_loop_streams_at_its_rate_until_stopped()
    {
        var (h, p) = Make(p =>
        {
            p.loop = true;
            p.rate = 40f;
            p.lifetime = new Vector2(0.5f, 0.5f);
        });

        // 60 frames are 1.5 s, three lifetimes, so births and deaths have evened out by now.
        h.Step(60);
        // 40 per second living half a second each.
        Assert.InRange(p.AliveCount, 19, 21);

        p.Stop();
        // 25 frames are 0.625 s, longer than the 0.5 s life, so even a particle born just before
        // the stop is gone.
        h.Step(25);
        Assert.Equal(0, p.AliveCount);
        Assert.False(p.isPlaying);
    }

    [Fact]
    public void Playing_again_over_a_live_burst_replaces_its_oldest_particles()
    {
        var (h, p) = PlayFor(4, p => p.count = 10);

        p.Play();
        h.Step();

        // 10 and not 20: the second burst takes the places of the first instead of adding to it.
        Assert.Equal(10, p.AliveCount);
        // The new burst, one frame out (at most 6 × 0.025), not the old one (at least 2 × 0.125).
        Assert.All(h.World, d => Assert.InRange(Vector2.Distance(d.position, Origin), 0f, 0.16f));
    }
}
