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
        var start = RunStart.Begin(scene);
        var run = BuildRun(scene, level: false);
        CourseSceneParts.AddEndlessCourse(scene, run.Camera, run.Player);
        ReplaySceneParts.AddToRun(scene, start, run.Camera, run.Player, run.Hud);
    }

    /// <summary>How fast the bar fills on the way to the default finish: full as the view gets there.</summary>
    public static readonly float DefaultSliderRate = LevelSliderMax * ClimbSpeed / DefaultFinish.Y;

    /// <summary>The progress bar of a level that is not built runs from 0 to this.</summary>
    public const float LevelSliderMax = 100f;

    /// <summary>
    /// Where a level's progress bar ends: what its rate adds up to on the climb to its finish, so the
    /// bar is full just as the view arrives (the rates alone would leave levels 7 to 20 short of
    /// full, or run level 3 past the end before the finish).
    /// </summary>
    public static float LevelSliderEnd(int level) =>
        ObstacleController.TryGetLevelRow(level, out int finish, out _, out int rate) ? rate * finish / ClimbSpeed : LevelSliderMax;

    public static void BuildLevel(Scene scene)
    {
        var start = RunStart.Begin(scene);
        var run = BuildRun(scene, level: true);
        var player = run.Player.GetComponent<PlayerScript>()!;
        // The level loader moves the finish and sets the bar's rate for the chosen level.
        int level = run.Player.Engine?.Prefs.GetInt(ResourceManager.SelectLevel, 0) ?? 0;
        player.finishObject = RunLooks.FinishLine(scene, DefaultFinish);
        player.levelSlider = LevelSlider(scene, run.Hud, level);
        player.sliderValue = DefaultSliderRate;
        CourseSceneParts.AddLevelCourse(scene, run.Camera, run.Player, level);
        OutcomeLooks.LevelCard(scene, run.Hud);
        ReplaySceneParts.AddToRun(scene, start, run.Camera, run.Player, run.Hud);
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
        SceneKit.Fade(scene);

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
        // Obstacles come down from the top through the score: the number sits on a dark plate
        // that hugs it, light letters over a dark drop, so it reads over a bright pulser as over
        // the night sky while what passes behind stays in sight through the plate. (A rim round
        // letters this big costs a software renderer more than the rest of the run screen.)
        var o = UiKit.Rect(scene, hud, "Score", new Vector2(0.5f, 1f), new Vector2(0f, -116f), new Vector2(460f, 112f));
        var plate = UiKit.Image(o, RunLooks.Shade.WithAlpha(0.62f), ImageShape.RoundedRect, 56f);
        plate.raycastTarget = false;
        var t = o.AddComponent<Text>();
        // Starts as a whole number: a run lifted before the first metre saves it as it stands.
        t.text = "0";
        t.fontSize = 100f;
        t.color = Palette.TextMain;
        t.alignment = TextAlign.Center;
        t.bold = true;
        t.raycastTarget = false;
        t.shadow = Palette.Night.WithAlpha(0.9f);
        t.shadowOffset = new Vector2(0f, -5f);
        o.AddComponent<ScorePlate>().plate = o.GetComponent<RectTransform>();
        return t;
    }

    /// <summary>The star count at the top right: a pill with the star (child 0) and the count (child 1).</summary>
    private static GameObject StarCounter(Scene scene, GameObject hud, out Text countText)
    {
        var o = scene.CreateObject("StarCounter", hud);
        // The pivot sits on the star so that icons fly into it and the pop swells around it; the
        // pill stands far enough in from the edge that its swell stays on the screen.
        var rt = o.AddComponent<RectTransform>();
        rt.Set(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-186f, -44f), new Vector2(172f, 56f), new Vector2(0.19f, 0.5f));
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

    /// <summary>
    /// The level's progress at the top: the level's name, and a bar that fills as the view climbs,
    /// with a glowing head riding on its fill and the finish flag at its end.
    /// </summary>
    private static Slider LevelSlider(Scene scene, GameObject hud, int level)
    {
        var caption = ObstacleController.TryGetLevelRow(level, out _, out _, out _)
            ? "LEVEL " + level.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : "LEVEL";
        var title = UiKit.Label(scene, hud, "LevelTitle", caption, new Vector2(0f, 1f), new Vector2(130f, -44f), new Vector2(220f, 56f),
            36f, Palette.TextMain, TextAlign.Left, bold: true);
        title.raycastTarget = false;
        RunLooks.Readable(title, 3f);

        var o = UiKit.Rect(scene, hud, "LevelSlider", new Vector2(0.5f, 1f), new Vector2(-14f, -112f), new Vector2(420f, 16f));
        var slider = o.AddComponent<Slider>();
        slider.minValue = 0f;
        slider.maxValue = LevelSliderEnd(level);
        slider.value = 0f;
        slider.fillColor = Palette.Cyan;
        // A dark track in a light frame: the bar keeps its shape over whatever passes behind it.
        slider.backColor = RunLooks.Shade;
        var edge = UiKit.Stretch(scene, o, "Edge");
        var frame = UiKit.Image(edge, Palette.TextMain.WithAlpha(0.55f), ImageShape.RoundedFrame, 8f);
        frame.thickness = 2f;
        frame.raycastTarget = false;

        var head = UiKit.Rect(scene, o, "Head", UiKit.Centre, Vector2.Zero, new Vector2(44f, 44f));
        UiKit.Image(head, Palette.Cyan.WithAlpha(0.6f), ImageShape.Glow).raycastTarget = false;
        var dot = UiKit.Rect(scene, head, "Dot", UiKit.Centre, Vector2.Zero, new Vector2(20f, 20f));
        UiKit.Image(dot, Color.White, ImageShape.Circle).raycastTarget = false;
        var rider = head.AddComponent<SliderHead>();
        rider.slider = slider;

        // A small chequered flag on a pole at the bar's end: the finish line it leads to.
        var flag = UiKit.Rect(scene, o, "FinishFlag", UiKit.Centre, new Vector2(228f, 8f), new Vector2(30f, 40f));
        var pole = UiKit.Rect(scene, flag, "Pole", UiKit.Centre, new Vector2(-12f, 0f), new Vector2(4f, 40f));
        UiKit.Image(pole, Palette.TextMain, ImageShape.Rect).raycastTarget = false;
        const float cell = 8f;
        for (int row = 0; row < 2; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var c = UiKit.Rect(scene, flag, "Cell", UiKit.Centre, new Vector2(-6f + cell * col, 14f - cell * row), new Vector2(cell, cell));
                UiKit.Image(c, (row + col) % 2 == 0 ? Palette.Gold : Palette.Night, ImageShape.Rect).raycastTarget = false;
            }
        }
        return slider;
    }
}
