using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Run;

/// <summary>Short ways into a running run scene for the run and economy tests.</summary>
public static class RunRig
{
    /// <summary>
    /// A run scene with sounds on and the given keys stored before it loads. Unless asked for, the
    /// course is kept out of the way (spawner and any placed pattern switched off before the first
    /// frame), so that only the objects a test drops in touch the avatar.
    /// </summary>
    public static GameHarness Start(string scene = GameSetup.PlayScene, Action<PreferenceStore>? prepare = null, bool withCourse = false)
    {
        var h = new GameHarness(scene, prefs =>
        {
            prefs.SetString("SFX", "ON");
            prepare?.Invoke(prefs);
        });
        if (!withCourse) QuietCourse(h);
        return h;
    }

    private static void QuietCourse(GameHarness h)
    {
        h.Engine.Find("ObstacleController")?.SetActive(false);
        var placed = new List<GameObject>();
        foreach (var tag in new[] { "WholePattern", "Obstacle", "Star" }) h.Engine.FindAllWithTag(tag, placed);
        foreach (var o in placed) o.SetActive(false);
    }

    public static PlayerScript Player(this GameHarness h) => h.Engine.FindObjectOfType<PlayerScript>()!;
    public static GameObject Camera(this GameHarness h) => h.Engine.Find("Main Camera")!;
    public static Text ScoreText(this GameHarness h) => h.Path("ScoreCanvas/0").GetComponent<Text>()!;
    public static GameObject Banner(this GameHarness h) => h.Engine.Find("ScoreCanvas")!.GetChild(1);
    public static Animator GlowAnimator(this GameHarness h) => h.Player().screenGlow!.GetComponent<Animator>()!;

    /// <summary>Where a world point is drawn, in the harness's top-left canvas pixels.</summary>
    public static Vector2 OnScreen(this GameHarness h, Vector3 world)
    {
        var s = h.Engine.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, DrawList.CanvasHeight - s.Y);
    }

    /// <summary>A trigger object with a tag, dropped into the live scene.</summary>
    public static GameObject Drop(this GameHarness h, string name, string tag, Vector3 position, float size = 0.5f)
    {
        var o = h.Engine.ActiveScene!.CreateObject(name);
        o.tag = tag;
        o.position = position;
        o.AddComponent<BoxCollider2D>().size = new Vector2(size, size);
        return o;
    }

    public static int Count(this List<string> sounds, string clip) => sounds.Count(s => s == clip);
}
