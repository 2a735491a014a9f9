using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using ZorblyTouch.Engine;
using ZorblyTouch.Game;

namespace ZorblyTouch.CourseBot;

/// <summary>A course pattern met in a recorded run: its template's name and where it stood.</summary>
public readonly record struct PatternPlace(string Name, float RootY);

/// <summary>
/// A run recorded with the avatar's contacts off: for every frame the avatar's height, the view's
/// height, the score and every collider that the next frame's contact test sees. Index 0 is the
/// scene as loaded; index n the end of frame n. The finger stays at one height on screen (and
/// climbs toward the finish line once a level's view has stopped), so only its sideways path is
/// left to choose, and that changes nothing the spawner or the patterns depend on.
/// </summary>
public sealed class CourseField
{
    public int Frames;
    public float AvatarRadius;
    /// <summary>How the finger's script pixels become world x (the view's x never changes).</summary>
    public float CameraX, PixelsPerUnit = FieldRecorder.PixelsPerUnit;
    /// <summary>The avatar's follow gain per second.</summary>
    public float FollowGain;
    public readonly List<float> AvatarX = new(), AvatarY = new(), CameraY = new();
    /// <summary>The finger's height in script pixels (top-down) held in frame n.</summary>
    public readonly List<float> FingerY = new();
    /// <summary>The score shown after frame n, or -1 where there is none.</summary>
    public readonly List<int> Score = new();
    public readonly List<Shape> Shapes = new();
    /// <summary>Shapes of frame n are <c>Shapes[FrameStart[n] .. FrameStart[n + 1])</c>.</summary>
    public readonly List<int> FrameStart = new();
    public readonly List<PatternPlace> Patterns = new();
    /// <summary>How many colliders were seen: every shape's <see cref="Shape.Id"/> is below this.</summary>
    public int Colliders;
    /// <summary>The first frame at whose end the avatar meets the finish line (x = 0), or -1.</summary>
    public int FinishFrame = -1;
    /// <summary>The first frame at whose end the goal of the run is met, or -1.</summary>
    public int GoalFrame = -1;
    /// <summary>The first frame at whose end a level's view stands at its finish, or -1.</summary>
    public int ViewStopFrame = -1;
    /// <summary>Why the recording could not reach the goal, or null.</summary>
    public string? Problem;
    public int ObstacleShapes;

    /// <summary>The shapes of frame n (the last frame's run to the end of the list while it is recorded).</summary>
    public ReadOnlySpan<Shape> ShapesOf(int frame)
    {
        int from = FrameStart[frame], to = frame + 1 < FrameStart.Count ? FrameStart[frame + 1] : Shapes.Count;
        return CollectionsMarshal.AsSpan(Shapes)[from..to];
    }
}

/// <summary>Plays a run with the avatar's contacts off and writes down the course as it moves.</summary>
public static class FieldRecorder
{
    /// <summary>Where the finger goes down: on the avatar's start, in script pixels.</summary>
    public const float FingerStartX = 270f, FingerStartY = 720f;
    /// <summary>Script pixels per world unit (a 16-unit view on a 960-pixel canvas).</summary>
    public const float PixelsPerUnit = 60f;
    /// <summary>The finger's fastest move: 5 units a second, 1/8 unit a frame.</summary>
    public const float FingerStep = 5f / Script.FramesPerSecond;
    /// <summary>The highest the finger goes on screen, in script pixels.</summary>
    public const float FingerTop = 24f;

    private const int FrameLimit = 20 * 60 * Script.FramesPerSecond;
    // How long the view may stand still before the run counts as stuck.
    private const int StuckFrames = 10 * Script.FramesPerSecond;
    /// <summary>Frames recorded (and played by a saved script) past the goal.</summary>
    public const int FramesAfterGoal = 3;

    public static CourseField Record(RunSetup setup)
    {
        var log = new Log();
        var engine = setup.CreateEngine(log);
        var field = new CourseField();
        try
        {
            Run(setup, engine, field);
        }
        finally
        {
            engine.Shutdown();
        }
        field.Frames = field.AvatarY.Count - 1;
        return field;
    }

    private static void Run(RunSetup setup, GameEngine engine, CourseField field)
    {
        var host = new HeadlessHost(engine, setup.Scene);
        engine.LoadScene(setup.Scene);
        engine.ApplyPendingSceneLoad();
        field.Problem = setup.Prepare(engine);
        if (field.Problem != null) return;
        var player = engine.FindObjectOfType<PlayerScript>();
        var avatar = player?.gameObject;
        var circle = avatar?.GetComponent<CircleCollider2D>();
        var camera = engine.MainCamera;
        if (player == null || avatar == null || circle == null || camera == null)
        {
            field.Problem = "the scene has no avatar with a collider, or no main camera";
            return;
        }
        var view = camera.gameObject;
        field.AvatarRadius = circle.WorldRadius;
        field.FollowGain = player.moveSpeed;
        field.CameraX = view.position.X;
        field.PixelsPerUnit = DrawList.CanvasHeight / (2f * camera.orthographicSize);
        // The avatar goes through everything: the course moves as it would whatever the avatar does.
        circle.enabled = false;
        if (setup.KeepPassedCourse)
            foreach (var c in view.Components)
                if (c is Collider2D cleanup) cleanup.enabled = false;
        var walker = new ColliderWalker();

        void Note(float finger)
        {
            var p = avatar.position;
            field.AvatarX.Add(p.X);
            field.AvatarY.Add(p.Y);
            field.CameraY.Add(view.position.Y);
            field.FingerY.Add(finger);
            var text = DistanceToCheckpoint.instance?.score?.text;
            field.Score.Add(int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : -1);
            field.FrameStart.Add(field.Shapes.Count);
            walker.Collect(engine, field);
        }

        Note(FingerStartY);
        var input = new InputSnapshot { pressed = true };
        float finger = FingerStartY;
        float lastView = view.position.Y;
        int movedAt = 0;
        for (int n = 1; n <= FrameLimit; n++)
        {
            // A level's view stops at the finish; the finger then carries the avatar up to it.
            var finish = player.finishObject;
            if (setup.Goal == GoalKind.Finish && finish != null && view.position.Y >= finish.position.Y)
                finger = MathF.Max(finger - FingerStep * PixelsPerUnit, FingerTop);
            input.pointer = Canvas(FingerStartX, finger);
            host.RunFrame(ScriptDriver.FrameTime, input, step: true);
            if (engine.ActiveScene?.name != setup.Scene || player.IsDestroyed)
            {
                field.Problem = $"the scene changed to {engine.ActiveScene?.name} in frame {n}";
                return;
            }
            Note(finger);
            if (field.FinishFrame < 0 && TouchesFinish(field, n, 0f)) field.FinishFrame = n;
            if (field.GoalFrame < 0 && GoalMet(setup, field, n)) field.GoalFrame = n;
            if (field.ViewStopFrame < 0 && setup.Goal == GoalKind.Finish && finish != null && view.position.Y >= finish.position.Y)
                field.ViewStopFrame = n;
            if (field.GoalFrame >= 0 && n >= field.GoalFrame + FramesAfterGoal
                && (setup.FramesPastViewStop == 0 || (field.ViewStopFrame >= 0 && n >= field.ViewStopFrame + setup.FramesPastViewStop))) return;

            float y = view.position.Y;
            if (y != lastView) { lastView = y; movedAt = n; }
            else if (field.GoalFrame < 0 && n - movedAt > StuckFrames)
            {
                field.Problem = $"the view stopped at {Num(y)} and the goal was never reached";
                return;
            }
        }
        if (field.GoalFrame < 0) field.Problem = $"the goal was not reached in {FrameLimit / Script.FramesPerSecond} s";
    }

    private static bool GoalMet(RunSetup setup, CourseField field, int n) => setup.Goal switch
    {
        GoalKind.Finish => field.FinishFrame >= 0,
        GoalKind.Score => field.Score[n] >= setup.Target,
        _ => field.AvatarY[n] >= setup.Target,
    };

    /// <summary>Does the avatar at x, at frame n's height, touch a finish line of frame n?</summary>
    public static bool TouchesFinish(CourseField field, int n, float x)
    {
        foreach (var s in field.ShapesOf(n))
            if (s.Role == ShapeRole.Finish && s.Distance(x, field.AvatarY[n]) <= field.AvatarRadius) return true;
        return false;
    }

    /// <summary>Script pixels (top-down) to the engine's canvas (bottom-up).</summary>
    public static Vector2 Canvas(float x, float y) => new(x, DrawList.CanvasHeight - y);

    internal static string Num(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}

/// <summary>Finds the colliders the avatar can meet, as the contact test would see them now.</summary>
internal sealed class ColliderWalker
{
    private readonly Dictionary<GameObject, short> _owners = new();
    private readonly Dictionary<Collider2D, GameObject?> _eyes = new();
    private readonly Dictionary<Collider2D, int> _ids = new();

    public void Collect(GameEngine engine, CourseField field)
    {
        var scene = engine.ActiveScene;
        if (scene == null) return;
        var roots = scene.rootObjects;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], -1, field);
    }

    private void Walk(GameObject o, short owner, CourseField field)
    {
        if (!o.activeSelf || o.IsDestroyed || o.IsDestroyQueued) return;
        if (o.tag == "WholePattern") owner = OwnerOf(o, field);
        ShapeRole? role = o.tag switch
        {
            "Obstacle" => ShapeRole.Obstacle,
            "Star" => ShapeRole.Star,
            "FinishLine" => ShapeRole.Finish,
            _ => null,
        };
        if (role is { } r)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Collider2D c && c.enabled && !c.IsDestroyed) Add(c, r, owner, field);
        }
        var kids = o.children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], owner, field);
    }

    private short OwnerOf(GameObject root, CourseField field)
    {
        if (_owners.TryGetValue(root, out var id)) return id;
        id = (short)field.Patterns.Count;
        string name = root.name.EndsWith("(Clone)", StringComparison.Ordinal) ? root.name[..^7] : root.name;
        field.Patterns.Add(new PatternPlace(name.Trim(), root.position.Y));
        _owners[root] = id;
        return id;
    }

    private void Add(Collider2D c, ShapeRole role, short owner, CourseField field)
    {
        if (role == ShapeRole.Obstacle) field.ObstacleShapes++;
        if (!_ids.TryGetValue(c, out int id)) _ids[c] = id = field.Colliders++;
        var centre = c.WorldCentre;
        // An eye turns toward the avatar, which went elsewhere in this run than it will in the
        // replay: what the eye carries is taken as the whole circle it could turn through.
        var eye = EyeAbove(c);
        if (eye != null)
        {
            var pivot = eye.position;
            float off = new Vector2(centre.X - pivot.X, centre.Y - pivot.Y).Length();
            if (off > 1e-4f || c is not CircleCollider2D)
            {
                float reach = c switch
                {
                    CircleCollider2D cc => cc.WorldRadius,
                    BoxCollider2D bc => bc.WorldHalfExtents.Length(),
                    _ => 0f,
                };
                field.Shapes.Add(Shape.Circle(pivot.X, pivot.Y, off + reach, owner, role, id));
                return;
            }
        }
        switch (c)
        {
            case CircleCollider2D cc:
                field.Shapes.Add(Shape.Circle(centre.X, centre.Y, cc.WorldRadius, owner, role, id));
                break;
            case BoxCollider2D bc:
                var h = bc.WorldHalfExtents;
                field.Shapes.Add(Shape.Box(centre.X, centre.Y, h.X, h.Y, c.gameObject.rotation, owner, role, id));
                break;
        }
    }

    private GameObject? EyeAbove(Collider2D c)
    {
        if (_eyes.TryGetValue(c, out var eye)) return eye;
        for (var o = c.gameObject; o != null; o = o.parent)
            if (o.GetComponent<LookAtEnemy>() != null || o.GetComponent<EyesMovement>() != null) { eye = o; break; }
        _eyes[c] = eye;
        return eye;
    }
}
