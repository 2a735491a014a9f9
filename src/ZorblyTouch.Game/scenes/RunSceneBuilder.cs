using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Scenes;

/// <summary>
/// Lays out the two run scenes: the climbing camera with the music and the score counter, the
/// avatar, the sound player, the run's screen (score, checkpoint banner, star counter and its
/// collect effect, hint, death glow) and, in the level scene, the finish line and progress bar.
/// </summary>
public static class RunSceneBuilder
{
    /// <summary>Where the avatar starts: in the lower part of the view.</summary>
    public static readonly Vector3 PlayerStart = new(0f, -4f, 0f);

    /// <summary>Where the finish stands until the level loader places it.</summary>
    public static readonly Vector3 DefaultFinish = new(0f, 150f, -10f);

    public const float ClimbSpeed = 5f;

    public static void BuildEndless(Scene scene)
    {
        var run = BuildRun(scene, level: false);
        CourseSceneParts.AddEndlessCourse(scene, run.Camera, run.Player);
    }

    public static void BuildLevel(Scene scene)
    {
        var run = BuildRun(scene, level: true);
        var player = run.Player.GetComponent<PlayerScript>()!;
        player.finishObject = RunLooks.FinishLine(scene, DefaultFinish);
        player.levelSlider = LevelSlider(scene, run.Hud);
        player.sliderValue = 0f;
        CourseSceneParts.AddLevelCourse(scene, run.Camera, run.Player);
    }

    private readonly record struct RunParts(GameObject Camera, GameObject Player, GameObject Hud);

    private static RunParts BuildRun(Scene scene, bool level)
    {
        var camera = MainCamera(scene);
        var start = scene.CreateObject("StartPosition");
        start.position = Vector3.Zero;

        SceneKit.SoundPlayer(scene);

        var glowCanvas = UiKit.Canvas(scene, "GlowCanvas", 0);
        var screenGlow = RunLooks.ScreenGlow(scene, glowCanvas);

        var hud = UiKit.Canvas(scene, "ScoreCanvas", 1);
        var score = ScoreText(scene, hud);
        if (level) score.gameObject.SetActive(false); // the level's progress bar stands in for it
        RunLooks.Banner(scene, hud);
        var counter = StarCounter(scene, hud, out var counterText);
        var pop = UiKit.Rect(scene, hud, "PopPosition", UiKit.Centre, Vector2.Zero, new Vector2(1f, 1f));
        var hint = RunLooks.FingerHint(scene, hud, camera, PlayerStart);

        var effect = scene.CreateObject("StarCollectEffect");
        var effectSource = effect.AddComponent<AudioSource>();
        effectSource.playOnAwake = false;
        effectSource.clip = effect.Engine?.Resources.Load<AudioClip>("AUDIO/STAR");
        var controller = effect.AddComponent<CollectingEffectController>();
        controller._itemDisplayer = counter;
        controller._popPosition = pop;
        controller._itemPrefab = effect.Engine?.Resources.Load<GameObject>("Prefab/UI/StarIcon");

        var player = RunLooks.Avatar(scene, PlayerStart);
        var script = player.GetComponent<PlayerScript>()!;
        script.cameraMoveSpeed = ClimbSpeed;
        script.fingerObj = hint;
        script.screenGlow = screenGlow;
        script.starScorText = counterText;

        return new RunParts(camera, player, hud);
    }

    private static GameObject MainCamera(Scene scene)
    {
        var cam = SceneKit.MainCamera(scene, musicVolume: 0.6f);
        cam.AddComponent<DistanceToCheckpoint>();
        return cam;
    }

    private static Text ScoreText(Scene scene, GameObject hud)
    {
        // Starts as a whole number: a run lifted before the first metre saves it as it stands.
        var t = UiKit.Label(scene, hud, "Score", "0", new Vector2(0.5f, 1f), new Vector2(0f, -116f), new Vector2(460f, 120f),
            100f, Palette.TextMain, TextAlign.Center, bold: true);
        t.raycastTarget = false;
        // Obstacles pass under the score; a dark shadow keeps it readable over them.
        t.shadow = Palette.Night.WithAlpha(0.85f);
        t.shadowOffset = new Vector2(0f, -5f);
        return t;
    }

    /// <summary>The star count at the top right: a pill with the star (child 0) and the count (child 1).</summary>
    private static GameObject StarCounter(Scene scene, GameObject hud, out Text countText)
    {
        var o = scene.CreateObject("StarCounter", hud);
        // The pivot sits on the star so that icons fly into it and the pop swells around it.
        var rt = o.AddComponent<RectTransform>();
        rt.Set(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-170f, -44f), new Vector2(172f, 56f), new Vector2(0.19f, 0.5f));
        var pill = UiKit.Image(o, Color.Parse("#0E1530CC"), ImageShape.RoundedRect, 30f);
        pill.raycastTarget = false;
        var edge = o.AddComponent<Image>();
        edge.shape = ImageShape.RoundedFrame;
        edge.cornerRadius = 30f;
        edge.thickness = 2.5f;
        edge.color = Palette.Gold.WithAlpha(0.55f);
        edge.raycastTarget = false;

        var icon = scene.CreateObject("StarIcon", o);
        icon.AddComponent<RectTransform>().sizeDelta = new Vector2(44f, 44f);
        icon.localPosition = Vector3.Zero;
        var star = UiKit.Image(icon, Palette.Gold, ImageShape.Star);
        star.raycastTarget = false;

        var count = scene.CreateObject("Count", o);
        count.AddComponent<RectTransform>().sizeDelta = new Vector2(100f, 52f);
        count.localPosition = new Vector3(76f, 0f, 0f);
        countText = count.AddComponent<Text>();
        // The level scene's avatar never writes the count at the start, so the scene starts it
        // from the store: the counter shows the player's real stars in both modes.
        countText.text = (o.Engine?.Prefs.GetInt(ResourceManager.StarScore, 0) ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        countText.fontSize = 40f;
        countText.bold = true;
        countText.color = Palette.TextMain;
        countText.alignment = TextAlign.Left;
        countText.shrinkToFit = true;

        var shown = o.AddComponent<ItemDisplayer>();
        shown._itemDisplay = countText;

        var anim = o.AddComponent<Animator>();
        anim.states.Add(AnimationState.Tween("StarPlaySceneStartAnim", 0.3f, false,
            AnimationTrack.Of(AnimProperty.LocalScale, "", Ease.EaseOut,
                (0f, new Vector3(1f, 1f, 1f)), (0.12f, new Vector3(1.28f, 1.28f, 1f)), (0.3f, new Vector3(1.12f, 1.12f, 1f))),
            AnimationTrack.Of(AnimProperty.Color, "0", Ease.Linear,
                (0f, Palette.Gold), (0.12f, Color.White), (0.3f, Palette.Gold))));
        anim.states.Add(AnimationState.Tween("StarPlaySceneEndAnim", 0.35f, false,
            AnimationTrack.Of(AnimProperty.LocalScale, "", Ease.EaseInOut,
                (0f, new Vector3(1.12f, 1.12f, 1f)), (0.35f, new Vector3(1f, 1f, 1f)))));
        anim.defaultState = "StarPlaySceneStartAnim";
        anim.enabled = false;
        return o;
    }

    private static Slider LevelSlider(Scene scene, GameObject hud)
    {
        var o = UiKit.Rect(scene, hud, "LevelSlider", new Vector2(0.5f, 1f), new Vector2(-10f, -128f), new Vector2(380f, 18f));
        var slider = o.AddComponent<Slider>();
        slider.minValue = 0f;
        slider.maxValue = 100f;
        slider.value = 0f;
        slider.fillColor = Palette.Cyan;
        slider.backColor = Color.Parse("#FFFFFF26");
        var flag = UiKit.Rect(scene, o, "FinishFlag", UiKit.Centre, new Vector2(204f, 0f), new Vector2(30f, 30f));
        UiKit.Image(flag, Palette.Gold, ImageShape.Star).raycastTarget = false;
        return slider;
    }
}
