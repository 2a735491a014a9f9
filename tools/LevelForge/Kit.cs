using System.Text.Json.Nodes;
using static ZorblyTouch.LevelForge.Template;

namespace ZorblyTouch.LevelForge;

/// <summary>Which of a theme's three obstacle colours a piece wears.</summary>
public enum Tone { Main, Alt, Hot }

/// <summary>
/// The pieces a level course is built from, dressed in the level's theme: the obstacle shapes with
/// their colliders, the behaviours that move them, stars, and the helper objects (pivots, markers,
/// paths) the behaviours need. Positions are course coordinates: x across the view, y up from the
/// course's foot.
/// </summary>
public sealed class Kit
{
    private readonly Theme _t;
    private readonly Obj _root;
    private int _serial;

    public Kit(Theme theme, Obj root)
    {
        _t = theme;
        _root = root;
    }

    private string Id(string kind) => kind + (++_serial);

    private (string fill, string light) Colours(Tone tone) => tone switch
    {
        Tone.Alt => (_t.Alt, _t.AltLight),
        Tone.Hot => (_t.Hot, _t.HotLight),
        _ => (_t.Main, _t.MainLight),
    };

    private Obj Put(Obj o)
    {
        _root.Add(o);
        return o;
    }

    // ---------------------------------------------------------------- looks

    public static JsonObject Shape(string kind, float w, float h, string color, int order, float glow = 0f, float corner = -1f,
        float ox = 0f, float oy = 0f, float thickness = -1f)
    {
        var c = C("ShapeRenderer", ("shape", kind), ("size", new[] { w, h }), ("color", color));
        if (glow > 0f) c["glow"] = Value(glow);
        c["sortingOrder"] = order;
        if (corner >= 0f) c["cornerRadius"] = Value(corner);
        if (thickness >= 0f) c["thickness"] = Value(thickness);
        if (ox != 0f || oy != 0f) c["offset"] = Vec(ox, oy);
        return c;
    }

    private static JsonObject BoxCollider(float w, float h, float ox = 0f, float oy = 0f)
    {
        var c = C("BoxCollider2D", ("size", new[] { w, h }), ("isTrigger", true));
        if (ox != 0f || oy != 0f) c["offset"] = Vec(ox, oy);
        return c;
    }

    private static JsonObject CircleCollider(float r) => C("CircleCollider2D", ("radius", r), ("isTrigger", true));

    private JsonObject[] BarLook(float w, float h, Tone tone)
    {
        var (fill, light) = Colours(tone);
        return new[]
        {
            Shape("RoundedBox", w, h, fill, 2, glow: 0.5f, corner: h * 0.45f),
            Shape("RoundedBox", MathF.Max(w - 0.32f, 0.1f), h * 0.28f, light, 3, corner: h * 0.14f),
        };
    }

    private JsonObject[] OrbLook(float d, Tone tone)
    {
        var (fill, light) = Colours(tone);
        return new[]
        {
            Shape("Circle", d, d, fill, 2, glow: 0.55f),
            Shape("Circle", d * 0.62f, d * 0.62f, light, 3),
            Shape("Circle", d * 0.3f, d * 0.3f, "#FFFFFF", 4),
        };
    }

    // ---------------------------------------------------------------- obstacles

    /// <summary>A bar, lying across unless turned.</summary>
    public Obj Bar(float x, float y, float w, Tone tone = Tone.Main, float h = 0.36f, params JsonObject[] moves) =>
        Put(new Obj(Id("Bar"), x, y, "Obstacle").With(BarLook(w, h, tone)).With(BoxCollider(w, h)).With(moves));

    /// <summary>
    /// A bar reaching in from a side wall, <paramref name="reach"/> units into the view, sliding
    /// ±range in and out: a finger that hugs that wall has to leave it to pass. Its outer end lies
    /// beyond the wall at every point of the slide, so it always reads as part of the wall.
    /// </summary>
    public Obj Ledge(bool left, float y, float reach, Tone tone = Tone.Main, float speed = 1f, float range = 0.4f)
    {
        const float wall = 4.5f, beyond = 1.2f;
        float w = reach + beyond;
        float x = wall + beyond - w / 2f;
        return Bar(left ? -x : x, y, w, tone, moves: Slide(speed, range, right: !left));
    }

    /// <summary>A glowing orb.</summary>
    public Obj Orb(float x, float y, float d, Tone tone = Tone.Main, params JsonObject[] moves) =>
        Put(new Obj(Id("Orb"), x, y, "Obstacle").With(OrbLook(d, tone)).With(CircleCollider(d * 0.5f)).With(moves));

    /// <summary>A rounded block.</summary>
    public Obj Block(float x, float y, float w, float h, Tone tone = Tone.Alt, params JsonObject[] moves)
    {
        var (fill, light) = Colours(tone);
        return Put(new Obj(Id("Block"), x, y, "Obstacle").With(
            Shape("RoundedBox", w, h, fill, 2, glow: 0.45f, corner: MathF.Min(w, h) * 0.22f),
            Shape("RoundedBox", w * 0.55f, h * 0.55f, "#060814", 3, corner: MathF.Min(w, h) * 0.12f),
            Shape("RoundedBox", w * 0.3f, h * 0.3f, light, 4, corner: MathF.Min(w, h) * 0.06f),
            BoxCollider(w, h)).With(moves));
    }

    /// <summary>A bar spinning about its middle (degrees a second, positive turns anticlockwise).</summary>
    public Obj Spinner(float x, float y, float length, float rate, Tone tone = Tone.Main, float start = 0f) =>
        Bar(x, y, length, tone, 0.34f, C("Rotator", ("rotation", rate))).Rotated(start);

    /// <summary>
    /// Two bars crossed on a spinning hub. A hub of some size is an orb of its own, in the
    /// <paramref name="hubTone"/>: it closes the columns round the hub whichever way the arms point.
    /// </summary>
    public Obj Cross(float x, float y, float length, float rate, Tone tone = Tone.Main, float start = 0f, float hub = 0f, Tone hubTone = Tone.Hot)
    {
        var centre = Put(new Obj(Id("Cross"), x, y).Rotated(start).With(
            Shape("Circle", 0.42f, 0.42f, "#FFFFFF", 5),
            C("Rotator", ("rotation", rate))));
        var (fill, light) = Colours(tone);
        foreach (var turn in new[] { 0f, 90f })
            centre.Add(new Obj(Id("Arm"), 0f, 0f, "Obstacle").Rotated(turn).With(
                Shape("RoundedBox", length, 0.32f, fill, 2, glow: 0.5f, corner: 0.14f),
                Shape("RoundedBox", length - 0.3f, 0.09f, light, 3, corner: 0.045f),
                BoxCollider(length, 0.32f)));
        if (hub > 0f)
            centre.Add(new Obj(Id("Hub"), 0f, 0f, "Obstacle").With(OrbLook(hub, hubTone)).With(CircleCollider(hub * 0.5f)));
        return centre;
    }

    /// <summary>
    /// A ball on a chain swinging from a pivot: amplitude in degrees, angular frequency in radians a
    /// second of game clock (so its phase depends on how long the game has run). The chain is
    /// drawn faint and does not hurt; the ball does.
    /// </summary>
    public Obj Pendulum(float px, float py, float length, float amplitude, float speed, float ball = 0.7f, Tone tone = Tone.Hot)
    {
        var (fill, _) = Colours(tone);
        var pivot = Put(new Obj(Id("Pendulum"), px, py).With(
            Shape("Box", 0.06f, length, fill + "66", 1, oy: -length * 0.5f),
            Shape("Circle", 0.3f, 0.3f, "#FFFFFF", 5),
            C("DotRotate", ("maxRotation", amplitude), ("speed", speed), ("isFullRotate", false))));
        pivot.Add(new Obj(Id("Ball"), 0f, -length, "Obstacle").With(OrbLook(ball, tone)).With(CircleCollider(ball * 0.5f)));
        return pivot;
    }

    /// <summary>
    /// Balls on spokes turning about a hub at maxRotation × speed degrees a second; the balls stay
    /// upright as they go round. Two balls share one spoke, four sit on a cross.
    /// </summary>
    public Obj Flail(float x, float y, float radius, float maxRotation, float speed, int balls = 2, float ball = 0.6f, Tone tone = Tone.Hot, float start = 0f)
    {
        var (fill, _) = Colours(tone);
        var hub = Put(new Obj(Id("Flail"), x, y).Rotated(start).With(
            Shape("Box", radius * 2f, 0.06f, fill + "66", 1),
            Shape("Circle", 0.36f, 0.36f, "#FFFFFF", 5)));
        if (balls == 4) hub.With(Shape("Box", 0.06f, radius * 2f, fill + "66", 1));
        hub.With(C("DotRotate", ("maxRotation", maxRotation), ("speed", speed), ("isFullRotate", true)));
        for (int i = 0; i < balls; i++)
        {
            float a = MathF.PI * 2f * i / balls;
            hub.Add(new Obj(Id("Ball"), radius * MathF.Cos(a), radius * MathF.Sin(a), "Obstacle")
                .With(OrbLook(ball, tone)).With(CircleCollider(ball * 0.5f)));
        }
        return hub;
    }

    /// <summary>
    /// An orb circling a pivot clockwise at 2 × rate degrees a second, starting at the given angle
    /// (degrees, 0 = right of the pivot). The pivot shows the orbit as a faint ring.
    /// </summary>
    public Obj Orbiter(float cx, float cy, float radius, float rate, float angle = 0f, float d = 0.6f, Tone tone = Tone.Alt, bool turns = false, Obj? pivot = null)
    {
        var (fill, light) = Colours(tone);
        if (pivot == null)
        {
            pivot = Put(new Obj(Id("Pivot"), cx, cy).With(
                Shape("Ring", radius * 2f, radius * 2f, fill + "2E", 1, thickness: 0.05f),
                Shape("Circle", 0.16f, 0.16f, fill + "88", 1)));
        }
        float a = angle * MathF.PI / 180f;
        var orb = Put(new Obj(Id("Orbiter"), cx + radius * MathF.Cos(a), cy + radius * MathF.Sin(a), "Obstacle").With(
            Shape("Circle", d, d, fill, 2, glow: 0.55f),
            CircleCollider(d * 0.5f),
            C("CrossRotation", ("rotation", rate), ("parentRotation", turns), ("target", pivot.Name))));
        _pivots[orb] = pivot;
        orb.Add(new Obj(Id("Core")).With(Shape("Circle", d * 0.62f, d * 0.62f, light, 3)));
        orb.Add(new Obj(Id("Spark"), d * 0.12f, d * 0.12f).With(Shape("Circle", d * 0.26f, d * 0.26f, "#FFFFFF", 4)));
        return orb;
    }

    private readonly Dictionary<Obj, Obj> _pivots = new();

    /// <summary>The pivot an orbiter circles, so that further orbiters can share it.</summary>
    public Obj PivotOf(Obj orbiter) => _pivots[orbiter];

    /// <summary>An orb that swells to <paramref name="grow"/> times its size and back, over and over.</summary>
    public Obj Pulser(float x, float y, float d, float grow, float halfCycle, Tone tone = Tone.Main) =>
        Orb(x, y, d, tone, C("Resizer", ("maxScale", new[] { grow, grow, 1f }), ("speed", 1f), ("duration", halfCycle), ("repeat", true)));

    /// <summary>
    /// A piece that shuttles between two marker points, a one-way trip every 1 / speed seconds,
    /// starting <paramref name="t"/> of the way along.
    /// </summary>
    public Obj Shuttle(float ax, float ay, float bx, float by, float speed, float t = 0f, float size = 0.7f, bool bar = false, Tone tone = Tone.Hot, bool back = false)
    {
        var (fill, light) = Colours(tone);
        var a = Put(new Obj(Id("MarkA"), ax, ay).With(Shape("Circle", 0.14f, 0.14f, fill + "55", 1)));
        var b = Put(new Obj(Id("MarkB"), bx, by).With(Shape("Circle", 0.14f, 0.14f, fill + "55", 1)));
        Put(new Obj(Id("Rail"), (ax + bx) * 0.5f, (ay + by) * 0.5f).With(
            Shape("Box", MathF.Sqrt((bx - ax) * (bx - ax) + (by - ay) * (by - ay)), 0.04f, fill + "30", 1))
            .Rotated(MathF.Atan2(by - ay, bx - ax) * 180f / MathF.PI));
        var o = Put(new Obj(Id("Shuttle"), ax + (bx - ax) * Math.Clamp(t, 0f, 1f), ay + (by - ay) * Math.Clamp(t, 0f, 1f), "Obstacle"));
        if (bar)
            o.With(Shape("RoundedBox", size * 2.6f, 0.36f, fill, 2, glow: 0.5f, corner: 0.16f), BoxCollider(size * 2.6f, 0.36f));
        else
            o.With(Shape("Circle", size, size, fill, 2, glow: 0.55f), CircleCollider(size * 0.5f));
        o.With(C("LerpMovement", ("a", a.Name), ("b", b.Name), ("t", t), ("speed", speed), ("isReach", back)));
        o.Add(new Obj(Id("Core")).With(bar
            ? Shape("RoundedBox", size * 2.6f - 0.32f, 0.1f, light, 3, corner: 0.05f)
            : Shape("Circle", size * 0.62f, size * 0.62f, light, 3)));
        o.Add(new Obj(Id("Glint"), 0f, bar ? 0f : size * 0.14f).With(Shape("Circle", size * 0.24f, size * 0.24f, "#FFFFFF", 4)));
        return o;
    }

    /// <summary>
    /// A piece that runs round a loop of points at a steady speed, starting on the first point.
    /// </summary>
    public Obj Patrol(float speed, float d, Tone tone, params (float x, float y)[] points)
    {
        var (fill, _) = Colours(tone);
        var path = Put(new Obj(Id("Route"), points[0].x, points[0].y).With(Shape("Circle", 0.12f, 0.12f, fill + "44", 1)));
        for (int i = 1; i < points.Length; i++)
            path.Add(new Obj(Id("Stop"), points[i].x - points[0].x, points[i].y - points[0].y).With(Shape("Circle", 0.12f, 0.12f, fill + "44", 1)));
        return Orb(points[0].x, points[0].y, d, tone, C("pathFolowers", ("MovementSpeed", speed), ("PathContainer", path.Name),
            ("MovementStyle", "Continuous"), ("LoopThroughPoints", true), ("StartAtFirstPointOnAwake", true)));
    }

    /// <summary>
    /// A bar that slides from where it starts to a first point and on to a second, and stays there:
    /// a door that closes part of the way once the level has begun.
    /// </summary>
    public Obj Door(float x, float y, float w, float x1, float y1, float x2, float y2, float speed, Tone tone = Tone.Alt)
    {
        var (fill, _) = Colours(tone);
        var path = Put(new Obj(Id("Hinge"), x, y));
        path.Add(new Obj(Id("Via"), x1 - x, y1 - y));
        path.Add(new Obj(Id("Rest"), x2 - x, y2 - y).With(Shape("RoundedBox", w, 0.36f, fill + "22", 1, corner: 0.16f)));
        return Bar(x, y, w, tone, 0.36f, C("pathFollower", ("speed", speed), ("pathParent", path.Name)));
    }

    /// <summary>
    /// An orb sliding between x = −3 and x = 3 with a wobble; a random one draws its speed from
    /// 3 to 8 once, from the level's own stream: the same speed in every run of the level.
    /// </summary>
    public Obj Sweeper(float x, float y, float d, float speed, bool right = true, bool random = false, float wobble = 0.3f, Tone tone = Tone.Hot) =>
        Orb(x, y, d, tone, C("SinusoidalMove", ("moveSpeed", speed), ("frequency", 4f), ("magnitude", wobble), ("facingRight", right), ("isRandom", random)));

    /// <summary>A horizontal slide of ±range about the start, with a small wobble.</summary>
    public static JsonObject Slide(float speed, float range, bool right = true, float wobble = 0.12f, float frequency = 3f) =>
        C("Mover", ("moveSpeed", speed), ("frequency", frequency), ("magnitude", wobble), ("inverseDirection", right), ("Xpos", range));

    /// <summary>A vertical slide of ±range about the start, with a small sideways wobble.</summary>
    public static JsonObject Lift(float speed, float range, bool up = true, float wobble = 0.1f, float frequency = 3f) =>
        C("Mover", ("moveSpeed", speed), ("frequency", frequency), ("magnitude", wobble), ("inverseDirection", up), ("isMoveOnY", true), ("Ypos", range));

    /// <summary>
    /// An orb that runs round a circle of radius 1 about the course's foot (the world origin); its
    /// template place lies out of sight, since it shows there for one frame before it moves.
    /// </summary>
    public Obj Circler(float d = 0.6f, Tone tone = Tone.Alt) =>
        Orb(1f, 9.6f, d, tone, C("CircullerrRotation"));

    /// <summary>
    /// A cloud circling a centre clockwise, one turn every π seconds, spinning ever faster. Like
    /// the circler it starts out of sight for its first frame.
    /// </summary>
    public Obj Cloud(float cx, float cy, float radius, float size = 0.8f, Tone tone = Tone.Main, float startY = 9.6f)
    {
        var (fill, light) = Colours(tone);
        // The centre's x scale sets the radius; its marker dot is drawn at the larger scale, so it is
        // made that much smaller.
        float dot = 0.14f / MathF.Max(radius * 1.5f, 1f);
        var centre = Put(new Obj(Id("CloudCentre"), cx, cy).Scaled(radius * 1.5f, 1f).With(
            Shape("Circle", dot, dot, fill + "66", 1)));
        var cloud = Put(new Obj(Id("Cloud"), cx, MathF.Max(startY, cy + radius), "Obstacle").With(
            Shape("RoundedBox", size, size, fill, 2, glow: 0.45f, corner: size * 0.2f),
            Shape("RoundedBox", size * 0.55f, size * 0.55f, "#060814", 3, corner: size * 0.1f),
            Shape("RoundedBox", size * 0.3f, size * 0.3f, light, 4, corner: size * 0.06f),
            CircleCollider(size * 0.5f),
            C("CloudMovement", ("target", centre.Name))));
        return cloud;
    }

    /// <summary>An eye that always watches the avatar and narrows its iris when it comes within the radius.</summary>
    public Obj Watcher(float x, float y, float d, float radius) => Eye(x, y, d, C("LookAtEnemy", ("radius", radius)), watching: true);

    /// <summary>An eye that turns to the avatar only when it comes within 5 units.</summary>
    public Obj Glancer(float x, float y, float d) => Eye(x, y, d, C("EyesMovement"), watching: false);

    private Obj Eye(float x, float y, float d, JsonObject behaviour, bool watching)
    {
        var ring = watching ? _t.Alt : _t.Main;
        var o = Put(new Obj(Id("Eye"), x, y, "Obstacle").With(CircleCollider(d * 0.5f), behaviour));
        o.Add(new Obj(Id("White")).With(
            Shape("Circle", d, d, "#F2F5FF", 2, glow: 0.5f),
            Shape("Ring", d, d, ring, 3, thickness: d * 0.08f)));
        float rest = -d * 0.16f, near = -d * 0.23f;
        var iris = new Obj(Id("Iris"), 0f, rest).With(Shape("Circle", d * 0.475f, d * 0.475f, _t.Iris, 4), IrisAnimator(rest, near));
        iris.Add(new Obj(Id("Pupil")).With(Shape("Circle", d * 0.23f, d * 0.23f, "#060814", 5)));
        iris.Add(new Obj(Id("Shine"), d * 0.07f, d * 0.07f).With(Shape("Circle", d * 0.08f, d * 0.08f, "#FFFFFF", 6)));
        o.Add(iris);
        return o;
    }

    private JsonObject IrisAnimator(float rest, float near)
    {
        static JsonObject Key(float time, JsonNode value) => new() { ["time"] = time, ["value"] = value };
        static JsonObject Track(string property, string ease, params JsonObject[] keys)
        {
            var arr = new JsonArray();
            foreach (var k in keys) arr.Add(k);
            return new JsonObject { ["property"] = property, ["target"] = "", ["ease"] = ease, ["keys"] = arr };
        }
        static JsonObject State(string name, float duration, bool loop, params JsonObject[] tracks)
        {
            var arr = new JsonArray();
            foreach (var t in tracks) arr.Add(t);
            return new JsonObject { ["name"] = name, ["duration"] = duration, ["loop"] = loop, ["tracks"] = arr };
        }
        var states = new JsonArray
        {
            State("Idle", 3f, true, Track("LocalScale", "EaseInOut", Key(0f, Vec(1, 1, 1)), Key(1.5f, Vec(1.08f, 1.08f, 1)), Key(3f, Vec(1, 1, 1)))),
            State("LookAtEnemy", 0.3f, false,
                Track("LocalPosition", "Step", Key(0f, Vec(0, near, 0)), Key(0.3f, Vec(0, near, 0))),
                Track("Color", "Step", Key(0f, JsonValue.Create(_t.Hot)!), Key(0.3f, JsonValue.Create(_t.Hot)!)),
                Track("LocalScale", "Step", Key(0f, Vec(0.8f, 0.8f, 1)), Key(0.3f, Vec(0.8f, 0.8f, 1)))),
            State("lookBackAtEnemy", 0.6f, false,
                Track("LocalPosition", "EaseOut", Key(0f, Vec(0, near, 0)), Key(0.6f, Vec(0, rest, 0))),
                Track("Color", "EaseOut", Key(0f, JsonValue.Create(_t.Hot)!), Key(0.6f, JsonValue.Create(_t.Iris)!)),
                Track("LocalScale", "EaseOut", Key(0f, Vec(0.8f, 0.8f, 1)), Key(0.6f, Vec(1, 1, 1)))),
        };
        return new JsonObject { ["type"] = "Animator", ["defaultState"] = "Idle", ["states"] = states };
    }

    // ---------------------------------------------------------------- stars

    /// <summary>A star to pick up, turning slowly and breathing.</summary>
    public Obj Star(float x, float y)
    {
        var spin = new JsonObject
        {
            ["type"] = "Animator",
            ["defaultState"] = "Twinkle",
            ["states"] = new JsonArray
            {
                new JsonObject
                {
                    ["name"] = "Twinkle", ["duration"] = 6, ["loop"] = true,
                    ["tracks"] = new JsonArray
                    {
                        new JsonObject { ["property"] = "Rotation", ["target"] = "Shape", ["ease"] = "Linear",
                            ["keys"] = new JsonArray { new JsonObject { ["time"] = 0, ["value"] = 0 }, new JsonObject { ["time"] = 6, ["value"] = 360 } } },
                        new JsonObject { ["property"] = "LocalScale", ["target"] = "Shape", ["ease"] = "EaseInOut",
                            ["keys"] = new JsonArray
                            {
                                new JsonObject { ["time"] = 0, ["value"] = Vec(1, 1, 1) },
                                new JsonObject { ["time"] = 1.5, ["value"] = Vec(1.16f, 1.16f, 1) },
                                new JsonObject { ["time"] = 3, ["value"] = Vec(1, 1, 1) },
                                new JsonObject { ["time"] = 4.5, ["value"] = Vec(1.16f, 1.16f, 1) },
                                new JsonObject { ["time"] = 6, ["value"] = Vec(1, 1, 1) },
                            } },
                    },
                },
            },
        };
        var star = Put(new Obj(Id("Star"), x, y, "Star").With(CircleCollider(0.34f), spin));
        star.Add(new Obj("Shape").With(
            Shape("Star", 0.66f, 0.66f, "#FFD34D", 6, glow: 0.7f),
            Shape("Circle", 0.16f, 0.16f, "#FFF6D6", 7)));
        return star;
    }

    /// <summary>A row of stars along a line.</summary>
    public void Stars(float x0, float y0, float x1, float y1, int count)
    {
        for (int i = 0; i < count; i++)
        {
            float u = count == 1 ? 0.5f : i / (float)(count - 1);
            Star(x0 + (x1 - x0) * u, y0 + (y1 - y0) * u);
        }
    }
}
