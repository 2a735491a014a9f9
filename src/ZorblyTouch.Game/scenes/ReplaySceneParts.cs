using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Scenes;

/// <summary>
/// The replay side of the scenes, added after everything else so no child path moves: in a run the
/// recorder, the ghost of the course's best run and the day's label; over a replay its player and
/// banner; on the home screen the day's course button, the ghost switch, level select's replay
/// controls and the return to where a replay was chosen.
/// </summary>
public static class ReplaySceneParts
{
    /// <summary>The stored switch of the ghost: "OFF" hides it; anything else (a missing key too) shows it.</summary>
    public const string GhostKey = "ghost";

    /// <summary>True when the ghost is to be shown.</summary>
    public static bool GhostShown(PreferenceStore prefs) => prefs.GetString(GhostKey, "ON") != "OFF";

    /// <summary>The last objects of a run scene.</summary>
    public static void AddToRun(Scene scene, RunStart.Setup setup, GameObject camera, GameObject player, GameObject hud)
    {
        var engine = scene.Engine;
        if (setup.Playback is { } replay)
        {
            if (replay.Course == RunCourse.Daily) DailyLabel(scene, hud, replay.Start.Day);
            Banner(scene, replay, out var close);
            var o = scene.CreateObject("ReplayPlayer");
            var p = o.AddComponent<ReplayPlayer>();
            p.replay = replay;
            p.closeControl = close;
            return;
        }
        if (setup.Start is not { } start) return;
        if (start.Course == RunCourse.Daily) DailyLabel(scene, hud, start.Day);
        if (start.Course != RunCourse.Endless && GhostShown(engine.Prefs))
        {
            var library = ReplayLibrary.For(engine);
            var best = start.Course == RunCourse.Level ? library.BestLevel(start.Level) : library.BestDaily(start.Day);
            if (best is { Playable: true }) Ghost(scene, best.Replay, camera, player);
        }
        // Last of all: it notes each frame after everything else has played it.
        scene.CreateObject("RunRecorder").AddComponent<RunRecorder>();
    }

    // The translucent avatar and the view its finger is seen through.
    private static void Ghost(Scene scene, Replay replay, GameObject camera, GameObject player)
    {
        var view = scene.CreateObject("GhostView");
        view.position = camera.position;
        var viewCamera = view.AddComponent<Camera>();
        viewCamera.orthographicSize = camera.GetComponent<Camera>()!.orthographicSize;

        var o = scene.CreateObject("Ghost");
        o.position = player.position;
        o.AddComponent<CanvasGroup>().alpha = 0.6f;
        Disc(o, 0.45f, Palette.TextMain.WithAlpha(0.7f), 0.6f, 17);
        var ring = o.AddComponent<ShapeRenderer>();
        ring.shape = ShapeKind.Ring;
        ring.size = new Vector2(0.5f, 0.5f);
        ring.thickness = 0.05f;
        ring.color = Palette.Violet;
        ring.sortingOrder = 18;
        var trail = o.AddComponent<TrailRenderer>();
        trail.time = 0.4f;
        trail.startWidth = 0.3f;
        trail.endWidth = 0f;
        trail.startColor = Palette.TextMain.WithAlpha(0.7f);
        trail.endColor = Palette.Violet.WithAlpha(0f);
        trail.sortingOrder = 9;
        var ghost = o.AddComponent<RunGhost>();
        ghost.replay = replay;
        ghost.view = viewCamera;
        ghost.player = player.GetComponent<PlayerScript>();
    }

    private static void Disc(GameObject o, float diameter, Color color, float glow, int order)
    {
        var r = o.AddComponent<ShapeRenderer>();
        r.shape = ShapeKind.Circle;
        r.size = new Vector2(diameter, diameter);
        r.color = color;
        r.glow = glow;
        r.sortingOrder = order;
    }

    // Top left, where a level shows its name.
    private static void DailyLabel(Scene scene, GameObject hud, int day)
    {
        var t = UiKit.Label(scene, hud, "DailyTitle", "DAILY " + DailyCourse.ShortDate(day), new Vector2(0f, 1f), new Vector2(130f, -44f),
            new Vector2(220f, 56f), 30f, Palette.Gold, TextAlign.Left, bold: true);
        t.raycastTarget = false;
        t.shadow = Palette.Night.WithAlpha(0.85f);
        t.shrinkToFit = true;
    }

    /// <summary>
    /// The replay's banner along the bottom: "REPLAY", the course and what the run came to, and a
    /// close control. Nothing of it catches the recorded finger: the run sees the screen it saw.
    /// </summary>
    private static void Banner(Scene scene, Replay replay, out RectTransform close)
    {
        var canvas = UiKit.Canvas(scene, "ReplayBanner", 5);
        var bar = UiKit.Rect(scene, canvas, "Bar", new Vector2(0.5f, 0f), new Vector2(0f, 66f), new Vector2(508f, 96f));
        Quiet(UiKit.Image(bar, Palette.Night.WithAlpha(0.82f), ImageShape.RoundedRect, 30f));
        var frame = UiKit.Stretch(scene, bar, "Frame");
        var edge = UiKit.Image(frame, Palette.Magenta.WithAlpha(0.8f), ImageShape.RoundedFrame, 30f);
        edge.thickness = 3f;
        Quiet(edge);
        Quiet(UiKit.Label(scene, bar, "Title", "REPLAY", UiKit.Centre, new Vector2(-150f, 0f), new Vector2(170f, 60f), 36f, Palette.Magenta, TextAlign.Center, true));
        var course = UiKit.Label(scene, bar, "Course", replay.CourseTitle, UiKit.Centre, new Vector2(40f, 17f), new Vector2(210f, 34f), 22f, Palette.TextSoft, TextAlign.Left, true);
        Quiet(course).shrinkToFit = true;
        var outcome = UiKit.Label(scene, bar, "Outcome", replay.Outcome, UiKit.Centre, new Vector2(40f, -16f), new Vector2(210f, 38f), 28f, Palette.Gold, TextAlign.Left, true);
        Quiet(outcome).shrinkToFit = true;
        var x = UiKit.Rect(scene, bar, "Close", UiKit.Centre, new Vector2(200f, 0f), new Vector2(64f, 64f));
        Quiet(UiKit.Image(x, Palette.Magenta, ImageShape.Circle));
        HomeUi.Cross(scene, x, 28f, Palette.TextMain);
        close = x.GetComponent<RectTransform>()!;
    }

    private static T Quiet<T>(T g) where T : Graphic
    {
        g.raycastTarget = false;
        return g;
    }

    // ---------------------------------------------------------------- home screen

    /// <summary>
    /// The day's course button in the top bar: the day of the month large, "DAILY" under it, like
    /// the levels button beside it.
    /// </summary>
    public static void DailyButton(Scene scene, GameObject side, Vector2 position)
    {
        var button = UiKit.Button(scene, side, "DailyBtn", "", UiKit.Centre, position, new Vector2(96f, 96f), Palette.Button);
        var day = UiKit.Label(scene, button.gameObject, "Day", "", UiKit.Centre, new Vector2(0f, 10f), new Vector2(90f, 50f), 42f, Palette.Gold, TextAlign.Center, true);
        UiKit.Label(scene, button.gameObject, "Label", "DAILY", UiKit.Centre, new Vector2(0f, -28f), new Vector2(90f, 24f), 18f, Palette.TextMain, TextAlign.Center, true);
        var edge = UiKit.Stretch(scene, button.gameObject, "Edge");
        HomeUi.Deco(edge, Palette.Gold.WithAlpha(0.55f), ImageShape.RoundedFrame, 28.8f).thickness = 2f;
        var group = button.gameObject.AddComponent<CanvasGroup>();
        var daily = button.gameObject.AddComponent<DailyCourseButton>();
        daily.dayText = day;
        daily.group = group;
    }

    /// <summary>
    /// The small replay control put on a finished level's button (its last child), in the lower
    /// corner: the upper one carries the level's completed badge.
    /// </summary>
    public static Button LevelReplayControl(Scene scene, GameObject levelButton)
    {
        var b = UiKit.IconButton(scene, levelButton, "Replay", new Vector2(1f, 0f), new Vector2(-6f, 6f), 32f, Palette.Cyan);
        PlayGlyph(scene, b.gameObject, 14f);
        return b;
    }

    /// <summary>A "play" triangle pointing right, in the dark of the night.</summary>
    public static void PlayGlyph(Scene scene, GameObject parent, float size)
    {
        var t = HomeUi.DecoRect(scene, parent, "Play", new Vector2(size * 0.08f, 0f), new Vector2(size, size), Palette.Night, ImageShape.Triangle);
        t.shapeRotation = -90f;
    }
}
