using System.Numerics;

namespace ZorblyTouch.Engine;

/// <summary>
/// Sparks thrown out in every direction from the object's world position: one burst of
/// <see cref="count"/> particles, or with <see cref="loop"/> a steady stream of <see cref="rate"/>
/// per second. Particles live in world space, so they stay where they were thrown when the object
/// moves. Ranges are (min, max) pairs; every draw comes from the engine's seeded random source, so a
/// seed replays the same sparks.
/// </summary>
public sealed class ParticleBurst : Renderer, IAnimated
{
    /// <summary>Particles in one burst.</summary>
    public int count = 24;
    /// <summary>Initial speed range in world units per second.</summary>
    public Vector2 speed = new(2f, 6f);
    /// <summary>Lifetime range in seconds.</summary>
    public Vector2 lifetime = new(0.5f, 1.1f);
    /// <summary>Diameter range in world units.</summary>
    public Vector2 size = new(0.08f, 0.22f);
    /// <summary>Colour of a new particle.</summary>
    public Color startColor = Color.White;
    /// <summary>Colour a particle fades to by the end of its life.</summary>
    public Color endColor = new(1f, 1f, 1f, 0f);
    /// <summary>Downward acceleration in world units per second squared.</summary>
    public float gravity;
    /// <summary>Fraction of speed lost per second, compounded (0: none).</summary>
    public float drag;
    /// <summary>Plays once, on the first frame after creation.</summary>
    public bool playOnCreate = true;
    /// <summary>Emit continuously at <see cref="rate"/> instead of one burst.</summary>
    public bool loop;
    /// <summary>Particles per second while looping.</summary>
    public float rate = 20f;
    /// <summary>Circle or Star (Box and Triangle also work; other kinds draw as circles).</summary>
    public ShapeKind shape = ShapeKind.Circle;
    /// <summary>Adds a soft glow under each particle.</summary>
    public bool glow;

    private struct Particle
    {
        public Vector2 position, velocity;
        public float age, life, diameter, rotation;
    }

    private Particle[]? _particles;
    private int _alive;
    private bool _streaming, _playPending;
    private float _owed;

    /// <summary>True while particles are alive or still to come.</summary>
    public bool isPlaying => _playPending || _streaming || _alive > 0;

    /// <summary>Particles currently alive.</summary>
    public int AliveCount => _alive;

    /// <summary>Throws a burst now (or, looping, starts the stream).</summary>
    public void Play()
    {
        _playPending = false;
        if (loop)
        {
            // Sized so a steady stream never has to overwrite live particles.
            EnsureCapacity((int)MathF.Ceiling(MathF.Max(0f, rate) * MaxLifetime) + 1);
            _streaming = true;
            _owed = 0f;
            return;
        }
        EnsureCapacity(count);
        var origin = Origin();
        for (int i = 0; i < count; i++) Emit(origin);
    }

    /// <summary>Stops emitting; particles already out live on.</summary>
    public void Stop()
    {
        _streaming = false;
        _playPending = false;
    }

    /// <summary>Stops and removes every particle.</summary>
    public void Clear()
    {
        Stop();
        _alive = 0;
        _owed = 0f;
    }

    protected internal override void OnCreate()
    {
        // Deferred to the first advance: a copy is often placed right after it is made.
        if (playOnCreate) _playPending = true;
    }

    protected internal override void OnDisabled() => Clear();

    private float MaxLifetime => MathF.Max(lifetime.X, lifetime.Y);

    private Vector2 Origin()
    {
        var p = gameObject.position;
        return new Vector2(p.X, p.Y);
    }

    private void EnsureCapacity(int needed)
    {
        needed = Math.Max(1, needed);
        if (_particles != null && _particles.Length >= needed) return;
        // Only on first use or when the settings grow; frames never allocate.
        var bigger = new Particle[needed];
        if (_particles != null) Array.Copy(_particles, bigger, _alive);
        _particles = bigger;
    }

    private void Emit(Vector2 origin)
    {
        var particles = _particles!;
        int slot;
        if (_alive < particles.Length) slot = _alive++;
        else
        {
            // Full: the particle closest to its end gives way.
            slot = 0;
            float most = -1f;
            for (int i = 0; i < _alive; i++)
            {
                float f = particles[i].life > 0f ? particles[i].age / particles[i].life : 1f;
                if (f > most) { most = f; slot = i; }
            }
        }
        var rnd = Engine.Device.Random;
        float angle = rnd.Range(0f, 2f * MathF.PI);
        float v = rnd.Range(speed.X, speed.Y);
        ref var q = ref particles[slot];
        q.position = origin;
        q.velocity = new Vector2(MathF.Cos(angle) * v, MathF.Sin(angle) * v);
        q.age = 0f;
        q.life = rnd.Range(lifetime.X, lifetime.Y);
        q.diameter = rnd.Range(size.X, size.Y);
        q.rotation = rnd.Range(0f, 360f);
    }

    void IAnimated.Advance(float dt)
    {
        if (_alive > 0)
        {
            var particles = _particles!;
            float keep = drag > 0f ? MathF.Exp(-drag * dt) : 1f;
            for (int i = 0; i < _alive;)
            {
                ref var q = ref particles[i];
                q.age += dt;
                if (q.age >= q.life)
                {
                    particles[i] = particles[--_alive];
                    continue;
                }
                q.velocity.Y -= gravity * dt;
                q.velocity *= keep;
                q.position += q.velocity * dt;
                i++;
            }
        }

        if (_playPending) Play();
        else if (_streaming)
        {
            if (!loop) { _streaming = false; return; }
            _owed += rate * dt;
            if (_owed < 1f) return;
            var origin = Origin();
            while (_owed >= 1f)
            {
                _owed -= 1f;
                Emit(origin);
            }
        }
    }

    protected internal override void Draw(DrawList list, float alpha)
    {
        if (_alive == 0) return;
        var particles = _particles!;
        // Every glow goes first so that no glow washes over a neighbouring spark.
        if (glow)
        {
            for (int i = 0; i < _alive; i++)
            {
                ref readonly var q = ref particles[i];
                var c = ColorOf(q, alpha);
                c.a *= ShapeRenderer.GlowOpacity;
                if (c.a <= 0f) continue;
                list.AddWorld(new DrawItem
                {
                    kind = DrawKind.Glow,
                    position = q.position,
                    size = new Vector2(q.diameter * ShapeRenderer.GlowSpread),
                    color = c,
                });
            }
        }
        var kind = SparkKind;
        float param = kind == DrawKind.Star ? ShapeRenderer.StarInnerRatio : 0f;
        for (int i = 0; i < _alive; i++)
        {
            ref readonly var q = ref particles[i];
            var c = ColorOf(q, alpha);
            if (c.a <= 0f) continue;
            list.AddWorld(new DrawItem
            {
                kind = kind,
                position = q.position,
                size = new Vector2(q.diameter),
                rotation = kind == DrawKind.Circle ? 0f : q.rotation,
                param = param,
                color = c,
            });
        }
    }

    /// <summary>How a spark of <see cref="shape"/> is drawn.</summary>
    internal DrawKind SparkKind => shape switch
    {
        ShapeKind.Star => DrawKind.Star,
        ShapeKind.Box => DrawKind.Box,
        ShapeKind.Triangle => DrawKind.Triangle,
        _ => DrawKind.Circle,
    };

    private Color ColorOf(in Particle q, float alpha)
    {
        float t = q.life > 0f ? Mathf.Clamp01(q.age / q.life) : 1f;
        var c = Color.LerpUnclamped(startColor, endColor, t);
        c.a *= alpha;
        return c;
    }
}
