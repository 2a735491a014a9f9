/*
 * Builds the home screen in one pass and keeps no state of its own between calls. Build is the
 * only entry point: it makes the camera, the sound player and the tap area, then calls one private
 * method per part of the canvas. Those methods return or pass out the objects that Build hands to
 * HomeScript, the panels among them already switched off. The order in which children are created
 * is a contract, since animation tracks and EconomySceneParts find them by index.
 * EconomySceneParts.Add therefore runs only after the trail shop and gift panels are complete.
 */
using System.Globalization;
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Scenes;

/// <summary>
/// Lays out the home scene: the camera with the music, the sound player, the home screen controller
/// with its tap area, and one canvas holding the home screen and its panels. Objects that code
/// reaches by child index keep those indexes; later pieces are added after them.
/// </summary>
public static class HomeSceneBuilder
{
    // The camera sees 9 × 16 world units (60 canvas pixels each) centred on the origin.
    private const float PixelsPerUnit = DrawList.CanvasHeight / 16f;

    /// <summary>Canvas height above which the top bar and its buttons sit; the tap area stays below it.</summary>
    public const float TapAreaTop = 740f;

    /// <summary>How long a switch takes to slide is 1 / (3 × speed) seconds.</summary>
    public const float SwitchSpeed = 2f;

    /// <summary>
    /// Must run on a scene that does not hold these objects yet, as each call creates a full new
    /// set. The order matters twice: the canvas parts come before the script fields that point at
    /// them, and the panels come before the economy that reaches into them.
    /// </summary>
    public static void Build(Scene scene)
    {
        SceneKit.MainCamera(scene);
        SceneKit.SoundPlayer(scene);

        var home = scene.CreateObject("HomeScript");
        var tapArea = home.AddComponent<BoxCollider2D>();
        // The free screen below the top bar; the UI above it takes its own presses anyway.
        float bottom = -8f, top = -8f + TapAreaTop / PixelsPerUnit;
        // With 60 pixels per unit, top is -8 + 740 / 60 = 4.33, so the area is 9 wide and 12.33
        // high. A change to TapAreaTop moves both the size and the offset.
        tapArea.size = new Vector2(9f, top - bottom);
        // The box is placed by its centre, so the offset is the midpoint of the two edges: (4.33 -
        // 8) / 2 = -1.83. Without it the box would be centred on the origin and reach up behind
        // the top bar.
        tapArea.offset = new Vector2(0f, (top + bottom) * 0.5f);
        tapArea.isTrigger = true;
        // Off until the home screen's delayed start, so a tap during the first moments does nothing.
        tapArea.enabled = false;
        // The script joins the tap area's object while its references are still empty; they are
        // filled further down, once the canvas parts exist.
        var script = home.AddComponent<HomeScript>();
        ServiceObjects(scene);

        var canvas = UiKit.Canvas(scene, "Canvas");
        Background(scene, canvas);
        TopPanel(scene, canvas, out var starBg);
        var logo = Logo(scene, canvas);
        Character(scene, canvas);
        TopSideButtons(scene, canvas, out var shareButton, out var optionButton, out var levelButton);
        var optionPanel = OptionMenu(scene, canvas);
        var settingPanel = SettingsPanel(scene, canvas);
        var levelPanel = LevelPanel(scene, canvas);
        var stylePanel = TrailShopPanel(scene, canvas);
        var giftPanel = ExtraGiftPanel(scene, canvas);
        var updatePanel = UpdatePanel(scene, canvas);

        // Panels and buttons are handed over as direct references, so renaming one of these
        // objects does not break the link from the script. A new panel that the script must open
        // needs its own field and a line here.
        script.settingPanel = settingPanel;
        script.optionPanel = optionPanel;
        script.appUpdatepanel = updatePanel;
        script.levelPanel = levelPanel;
        script.stylePanel = stylePanel;
        script.extraGiftPanel = giftPanel;
        script.optionButton = optionButton;
        script.shareButton = shareButton;
        script.levelButton = levelButton;
        script.logoText = logo;
        script.starBg = starBg;
        script.startLevel = 0;
        script.giftAmount = 2;

        // Needs both panels finished: it takes each panel's child 0 as the card, then the shop
        // card's child 2 as the trail list and the gift card's children 1 and 2 as the countdown
        // and the collect button. It also adds the shop's balance and hint after the existing
        // children.
        EconomySceneParts.Add(scene, stylePanel, giftPanel);
        // Last on the canvas: it fades away under any panel itself.
        OutcomeLooks.HomeOutcome(scene, canvas);
        NoticeSceneParts.Add(scene);
        scene.CreateObject("ReplayReturn").AddComponent<ReplayReturn>();
        SceneKit.Fade(scene);
    }

    // The share component and the services' start-up: the home scene is the one the game opens on.
    private static void ServiceObjects(Scene scene)
    {
        scene.CreateObject("ShareOnSocialMedia").AddComponent<ShareOnSocialMedia>();
        scene.CreateObject("CrashReporterInit").AddComponent<CrashReporterInit>();
    }

    // ---------------------------------------------------------------- home screen

    private static void Background(Scene scene, GameObject canvas)
    {
        var bg = UiKit.Stretch(scene, canvas, "Background");
        var sky = HomeUi.Deco(bg, Palette.NightTop, ImageShape.Gradient);
        sky.color2 = Palette.Night;
        HomeUi.DecoRect(scene, bg, "GlowMagenta", new Vector2(-190f, 300f), new Vector2(520f, 520f), Palette.Magenta.WithAlpha(0.16f), ImageShape.Glow);
        HomeUi.DecoRect(scene, bg, "GlowCyan", new Vector2(200f, -280f), new Vector2(560f, 560f), Palette.Cyan.WithAlpha(0.14f), ImageShape.Glow);
        HomeUi.DecoRect(scene, bg, "LogoGlow", new Vector2(0f, 150f), new Vector2(520f, 300f), Palette.Cyan.WithAlpha(0.12f), ImageShape.Glow);
        // A fixed sprinkle of far stars, the same on every visit.
        ReadOnlySpan<float> dots = stackalloc float[]
        {
            -230f, 420f, 3f,  -120f, 350f, 2f,  40f, 395f, 2.5f,  190f, 330f, 2f,  245f, 210f, 3f,
            -250f, 120f, 2f,  -160f, -30f, 2.5f,  230f, -40f, 2f,  -220f, -260f, 3f,  -60f, -400f, 2f,
            120f, -430f, 2.5f,  250f, -360f, 2f,  -30f, 440f, 2f,  150f, 60f, 2f,  -250f, -420f, 2.5f,
        };
        // The numbers are read in threes as x, y and radius, 15 dots in all. The list's length
        // must stay a multiple of three, or the last step would read past its end.
        for (int i = 0; i < dots.Length; i += 3)
        {
            // The third value is doubled because the rectangle wants a full width: a 3 in the
            // table gives a dot 6 pixels across.
            float d = dots[i + 2] * 2f;
            HomeUi.DecoRect(scene, bg, "Dot", new Vector2(dots[i], dots[i + 1]), new Vector2(d, d), Palette.TextMain.WithAlpha(0.45f), ImageShape.Circle);
        }
    }

    /// <summary>
    /// Builds the shade and the star count in that order, as their indexes 0 and 1 are fixed. The
    /// star count also leaves through the out parameter because HomeScript holds it directly.
    /// </summary>
    private static GameObject TopPanel(Scene scene, GameObject canvas, out GameObject starBg)
    {
        // Anchored to the middle of the top edge, so y counts downwards as a negative: a bar 140
        // high centred 70 down covers exactly the top 140 pixels.
        var top = UiKit.Rect(scene, canvas, "TopPanel", new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(540f, 140f));

        // Child 0: the shade behind the bar; hidden while a screenshot is taken.
        var shade = UiKit.Stretch(scene, top, "TopShade");
        var img = HomeUi.Deco(shade, Palette.Night.WithAlpha(0.85f), ImageShape.Gradient);
        // The same colour with no opacity, so the shade thins out to nothing without drifting
        // towards another hue.
        img.color2 = Palette.Night.WithAlpha(0f);

        // Child 1: the star count, level with the round buttons at the right (60 pixels down).
        starBg = UiKit.Rect(scene, top, "starBg", new Vector2(0f, 0.5f), new Vector2(118f, 10f), new Vector2(196f, 64f));
        HomeUi.Deco(starBg, Palette.Button.WithAlpha(0.9f), ImageShape.RoundedRect, 32f);
        var icon = UiKit.Rect(scene, starBg, "StarIcon", new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(44f, 44f));
        HomeUi.Deco(icon, Palette.Gold, ImageShape.Star);
        // The stored count, so a start that shows the title still shows the right stars.
        int stars = starBg.Engine?.Prefs.GetInt(ResourceManager.StarScore, 0) ?? 0;
        // The text box is 114 pixels wide and stars can grow to many digits, so the number shrinks
        // rather than spilling over the pill's edge. The invariant culture keeps the digits the
        // same in every locale.
        UiKit.Label(scene, starBg, "StarCount", stars.ToString(CultureInfo.InvariantCulture), new Vector2(0f, 0.5f),
            new Vector2(123f, 0f), new Vector2(114f, 56f), 34f, Palette.Gold, TextAlign.Left, true).shrinkToFit = true;
        var edge = UiKit.Stretch(scene, starBg, "Edge");
        HomeUi.Deco(edge, Palette.Gold.WithAlpha(0.45f), ImageShape.RoundedFrame, 32f).thickness = 2f;

        // Read after the pill has been placed, because the move track holds full local positions
        // and not offsets. Changing the pill's place above therefore carries into the exit
        // animation by itself.
        var home = starBg.localPosition;
        // An empty path aims a track at the animated object itself. The entry overshoots to 1.1
        // before settling at 1. The exit climbs 170 pixels: the pill's lower edge rests 60 + 32 =
        // 92 below the screen top, so it ends 78 above it.
        HomeUi.Animator(starBg, false,
            AnimationState.Tween("StarStartAnim", 0.35f, false,
                HomeUi.Scale("", Ease.EaseOut, (0f, 0.4f), (0.22f, 1.1f), (0.35f, 1f))),
            AnimationState.Tween("StarEndAnim", 0.45f, false,
                HomeUi.Move("", Ease.EaseIn, (0f, home), (0.45f, home + new Vector3(0f, 170f, 0f)))));
        return top;
    }

    private static GameObject Logo(Scene scene, GameObject canvas)
    {
        var logo = UiKit.Rect(scene, canvas, "logoText", new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(500f, 220f));
        var title = UiKit.Label(scene, logo, "Line1", "ZORBLY", UiKit.Centre, new Vector2(0f, 45f), new Vector2(500f, 110f), 100f, Palette.Cyan, TextAlign.Center, true);
        var subtitle = UiKit.Label(scene, logo, "Line2", "TOUCH", UiKit.Centre, new Vector2(0f, -58f), new Vector2(500f, 80f), 60f, Palette.Magenta, TextAlign.Center, true);
        HomeUi.NeonLettering(title, spacing: 0.04f, minSize: 56f);
        HomeUi.NeonLettering(subtitle, spacing: 0.3f, minSize: 34f);
        // The lettering component works on the second line only, so it is given that label
        // directly instead of looking it up by index.
        logo.AddComponent<LogoLettering>().line = subtitle;
        LogoEmblem(scene, logo);
        // The pulse starts and ends at scale 1, so it can be played again at any time without a
        // jump or a lasting change in size.
        HomeUi.Animator(logo, false,
            AnimationState.Tween("LogoShine", 0.8f, false,
                HomeUi.Scale("", Ease.EaseInOut, (0f, 1f), (0.4f, 1.08f), (0.8f, 1f))));
        return logo;
    }

    /// <summary>The avatar's trail sweeping up under the title into a glowing orb: the logo's emblem (after its two lines).</summary>
    private static void LogoEmblem(Scene scene, GameObject logo)
    {
        var emblem = UiKit.Rect(scene, logo, "Emblem", UiKit.Centre, new Vector2(0f, -110f), new Vector2(330f, 44f));
        var swatch = emblem.AddComponent<TrailSwatch>();
        var trails = logo.Engine?.Resources.Load<GameObject>("Prefab/TrailsPanelPrefab/AllTrail");
        // A missing trail asset, or one with no children, leaves the swatch without a trail
        // instead of failing the whole scene build. Otherwise the first trail is used, the one
        // priced at zero in the shop.
        swatch.trail = trails != null && trails.childCount > 0 ? trails.GetChild(0).GetComponent<TrailRenderer>() : null;
        swatch.pixelsPerUnit = 38f;
        swatch.headColor = Palette.Cyan;
        swatch.headSize = 0.5f;
    }

    /// <summary>
    /// The child order is fixed by the animation tracks at the end: 0 halo, 1 ring, 2 avatar, 3
    /// hint. A new child must go after these, or the tracks would move and fade the wrong parts.
    /// </summary>
    private static void Character(Scene scene, GameObject canvas)
    {
        var ch = UiKit.Rect(scene, canvas, "CharacterBg", UiKit.Centre, new Vector2(0f, -150f), new Vector2(320f, 320f));
        // Gives the whole group one opacity, which the last track of the touch animation takes
        // down to zero.
        ch.AddComponent<CanvasGroup>();
        HomeUi.DecoRect(scene, ch, "Halo", Vector2.Zero, new Vector2(330f, 330f), Palette.Cyan.WithAlpha(0.55f), ImageShape.Glow);
        var ring = HomeUi.DecoRect(scene, ch, "Ring", Vector2.Zero, new Vector2(196f, 196f), Palette.Cyan.WithAlpha(0.45f), ImageShape.Ring);
        ring.thickness = 3f;
        var avatar = UiKit.Rect(scene, ch, "Avatar", UiKit.Centre, Vector2.Zero, new Vector2(116f, 116f));
        HomeUi.Deco(avatar, Palette.Cyan, ImageShape.Circle);
        // The shine and the eyes are children of the avatar and not of the group, so they grow and
        // shrink with it when the tracks scale child 2.
        HomeUi.DecoRect(scene, avatar, "Shine", new Vector2(-22f, 24f), new Vector2(34f, 34f), Palette.TextMain.WithAlpha(0.4f), ImageShape.Circle);
        HomeUi.DecoRect(scene, avatar, "EyeL", new Vector2(-19f, 4f), new Vector2(16f, 16f), Palette.Night, ImageShape.Circle);
        HomeUi.DecoRect(scene, avatar, "EyeR", new Vector2(19f, 4f), new Vector2(16f, 16f), Palette.Night, ImageShape.Circle);
        var hint = UiKit.Label(scene, ch, "Hint", "TAP TO PLAY", UiKit.Centre, new Vector2(0f, -205f), new Vector2(420f, 56f), 36f, Palette.TextMain, TextAlign.Center, true);
        // The hint gets its own opacity group, separate from the one on the whole character, so
        // that PlayHint can change the text without touching the avatar.
        hint.gameObject.AddComponent<PlayHint>().group = hint.gameObject.AddComponent<CanvasGroup>();

        // The idle loop ends each track on its starting value, so it repeats without a jump. On a
        // touch the avatar dips to 0.85, then swells to 1.9 times its size, about 220 pixels. The
        // hint is gone after 0.2 s, while the whole group stays solid until 0.3 s and has vanished
        // at 0.6 s.
        HomeUi.Animator(ch, true,
            AnimationState.Tween("CharacterIdle", 1.6f, true,
                HomeUi.Scale("2", Ease.EaseInOut, (0f, 1f), (0.8f, 1.09f), (1.6f, 1f)),
                HomeUi.Fade("0", Ease.EaseInOut, (0f, 0.35f), (0.8f, 0.7f), (1.6f, 0.35f)),
                HomeUi.Fade("3", Ease.EaseInOut, (0f, 1f), (0.8f, 0.6f), (1.6f, 1f))),
            AnimationState.Tween("TouchAndPlayAnim", 0.6f, false,
                HomeUi.Scale("2", Ease.EaseIn, (0f, 1f), (0.15f, 0.85f), (0.6f, 1.9f)),
                HomeUi.Fade("3", Ease.Linear, (0f, 1f), (0.2f, 0f)),
                HomeUi.Fade("", Ease.EaseIn, (0f, 1f), (0.3f, 1f), (0.6f, 0f))));
    }

    /// <summary>
    /// Fills children 0 to 4 in a fixed order: share, options, levels, leaderboard, daily course.
    /// Only the first three go out to HomeScript; the leaderboard button carries its own component.
    /// </summary>
    private static GameObject TopSideButtons(Scene scene, GameObject canvas, out GameObject shareButton, out GameObject optionButton, out GameObject levelButton)
    {
        // Anchored to the top right corner; a box of 230 by 300 centred 115 in and 150 down fills
        // that corner exactly. The children's positions are measured from its centre.
        var side = UiKit.Rect(scene, canvas, "TopSideBtn", new Vector2(1f, 1f), new Vector2(-115f, -150f), new Vector2(230f, 300f));

        shareButton = UiKit.IconButton(scene, side, "shareButton", UiKit.Centre, new Vector2(-50f, 90f), 76f, Palette.Button).gameObject;
        HomeUi.ShareGlyph(scene, shareButton);
        optionButton = UiKit.IconButton(scene, side, "optionButton", UiKit.Centre, new Vector2(50f, 90f), 76f, Palette.Button).gameObject;
        HomeUi.MenuGlyph(scene, optionButton);

        // Its lower edge lies 162 + 48 = 210 pixels below the screen top, and the tap area starts
        // at 960 - 740 = 220. Moving or enlarging the button by more than 10 pixels downwards
        // would make the two overlap.
        levelButton = UiKit.Button(scene, side, "levelButton", "", UiKit.Centre, new Vector2(50f, -12f), new Vector2(96f, 96f), Palette.Violet).gameObject;
        UiKit.Label(scene, levelButton, "Count", "1", UiKit.Centre, new Vector2(0f, 10f), new Vector2(90f, 50f), 42f, Palette.TextMain, TextAlign.Center, true);
        UiKit.Label(scene, levelButton, "Label", "LEVELS", UiKit.Centre, new Vector2(0f, -27f), new Vector2(90f, 26f), 18f, Palette.TextMain, TextAlign.Center, true);
        var edge = UiKit.Stretch(scene, levelButton, "Edge");
        HomeUi.Deco(edge, Palette.TextMain.WithAlpha(0.35f), ImageShape.RoundedFrame, 28.8f).thickness = 2f;

        // After the numbered buttons: the best scores, left of the share button.
        var board = UiKit.IconButton(scene, side, "LeaderboardBtn", UiKit.Centre, new Vector2(-150f, 90f), 76f, Palette.Button);
        HomeUi.PodiumGlyph(scene, board.gameObject);
        board.gameObject.AddComponent<LeaderboardButton>();

        // 4: the day's course, beside the levels button.
        ReplaySceneParts.DailyButton(scene, side, new Vector2(-50f, -12f));

        // The leftmost button reaches 115 + 150 + 38 = 303 pixels in from the right edge, so a
        // shift of 330 clears the screen by 27. A button placed further left needs a longer shift.
        var home = side.localPosition;
        // Far enough that the leftmost button leaves the screen too.
        var away = home + new Vector3(330f, 0f, 0f);
        // The two slides mirror each other between the same two points, so the entry starts
        // exactly where the exit stops.
        HomeUi.Animator(side, true,
            AnimationState.Tween("TopSideBtnStartAnim", 0.4f, false, HomeUi.Move("", Ease.EaseOut, (0f, away), (0.4f, home))),
            AnimationState.Tween("TopSideBtnEndAnim", 0.45f, false, HomeUi.Move("", Ease.EaseIn, (0f, home), (0.45f, away))));
        return side;
    }

    /// <summary>
    /// A small drop-down and not a full panel: it has no close button or card, and its two buttons
    /// are its children 0 and 1.
    /// </summary>
    private static GameObject OptionMenu(Scene scene, GameObject canvas)
    {
        // Drops down under the options button, where the levels button gives way to it.
        var menu = UiKit.Rect(scene, canvas, "optionPanel", new Vector2(1f, 1f), new Vector2(-110f, -197f), new Vector2(210f, 170f));
        UiKit.Image(menu, Palette.Panel, ImageShape.RoundedRect, 22f);
        HomeUi.Pill(scene, menu, "StyleBtn", "TRAILS", new Vector2(0f, 38f), new Vector2(178f, 60f), Palette.Button, null, 24f);
        HomeUi.Pill(scene, menu, "SettingBtn", "SETTINGS", new Vector2(0f, -38f), new Vector2(178f, 60f), Palette.Button, null, 24f);
        // Lines up with the options button: 110 - 45 = 65 pixels from the right edge, the same as
        // 115 - 50 there. Its y is half the menu's height plus half its own, 85 + 7 = 92, so it
        // stands on the top edge and its tip meets the button's lower edge, 98 pixels down.
        HomeUi.DecoRect(scene, menu, "Pointer", new Vector2(45f, 92f), new Vector2(22f, 14f), Palette.Panel, ImageShape.Triangle);
        var frame = UiKit.Stretch(scene, menu, "Frame");
        HomeUi.Deco(frame, Palette.PanelEdge, ImageShape.RoundedFrame, 22f).thickness = 2f;
        menu.SetActive(false);
        return menu;
    }

    // ---------------------------------------------------------------- panels

    private static GameObject SettingsPanel(Scene scene, GameObject canvas)
    {
        var panel = HomeUi.Panel(scene, canvas, "settingPanel");
        var card = HomeUi.Card(scene, panel, new Vector2(460f, 740f), new Vector2(0f, 0f));
        // These three rows must stay children 0 to 2. They stand 100 pixels apart, and the ghost
        // row at -80 continues that spacing although it is made last.
        Switch(scene, card, "SeToggle", "SOUND EFFECTS", "SeHandle", 220f);
        Switch(scene, card, "MusicToggle", "MUSIC", "MusicHandle", 120f);
        Switch(scene, card, "VibrateToggle", "VIBRATION", "VibHandle", 20f);
        HomeUi.Title(scene, card, "SETTINGS", 312f, Palette.Cyan);
        HomeUi.Pill(scene, card, "PrivacyBtn", "PRIVACY POLICY", new Vector2(0f, -200f), new Vector2(340f, 70f), Palette.Button);
        HomeUi.Pill(scene, card, "RateBtn", "RATE US", new Vector2(0f, -290f), new Vector2(340f, 70f), Palette.Magenta, Palette.Night);
        HomeUi.CloseButton(scene, card, new Vector2(198f, 338f));
        HomeUi.Frame(scene, card);
        // 8: after the card's own children, below the other switches.
        Switch(scene, card, "GhostToggle", "GHOST RUN", "GhostHandle", -80f);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>One settings row: its label and a sliding switch (track, two cross-fading fills, round handle).</summary>
    private static void Switch(Scene scene, GameObject card, string switchName, string label, string handleName, float y)
    {
        // The row takes the switch's name, which is also the word passed on when it is pressed, so
        // each call needs a name of its own.
        var row = UiKit.Rect(scene, card, switchName, UiKit.Centre, new Vector2(0f, y), new Vector2(400f, 84f));
        UiKit.Label(scene, row, "Label", label, UiKit.Centre, new Vector2(-70f, 0f), new Vector2(260f, 84f), 28f, Palette.TextMain, TextAlign.Left, true);

        var trackSize = new Vector2(124f, 58f);
        var track = UiKit.Rect(scene, row, "Track", UiKit.Centre, new Vector2(130f, 0f), trackSize);
        // A corner radius of half the height, 29, makes the ends fully round. The fills and the
        // edge use the same radius, so they cover one another exactly.
        UiKit.Image(track, Palette.Night, ImageShape.RoundedRect, trackSize.Y * 0.5f);
        // The button sits on the track and not on the row, so it is the track that takes the press
        // and not the label beside it.
        var button = track.AddComponent<Button>();

        // Both fills cover the whole track and each has its own opacity group, which lets one fade
        // in while the other fades out. ON stands left of the centre and OFF right of it, each
        // leaving the other side to the handle.
        var on = UiKit.Stretch(scene, track, "OnIcon");
        on.AddComponent<CanvasGroup>();
        HomeUi.Deco(on, Palette.Cyan, ImageShape.RoundedRect, trackSize.Y * 0.5f);
        UiKit.Label(scene, on, "Text", "ON", UiKit.Centre, new Vector2(-27f, 0f), new Vector2(56f, 58f), 20f, Palette.Night, TextAlign.Center, true);

        var off = UiKit.Stretch(scene, track, "OffIcon");
        off.AddComponent<CanvasGroup>();
        HomeUi.Deco(off, Palette.Button, ImageShape.RoundedRect, trackSize.Y * 0.5f);
        UiKit.Label(scene, off, "Text", "OFF", UiKit.Centre, new Vector2(27f, 0f), new Vector2(56f, 58f), 20f, Palette.TextSoft, TextAlign.Center, true);

        // The handle is where the switch says it is; its knob, drawn, glides after it.
        var handle = UiKit.Rect(scene, track, handleName, UiKit.Centre, Vector2.Zero, new Vector2(48f, 48f));
        // The knob is a child of the handle, so the handle can jump to its place at once while
        // only the visible part moves smoothly.
        var knob = UiKit.Rect(scene, handle, "Knob", UiKit.Centre, Vector2.Zero, new Vector2(48f, 48f));
        HomeUi.Deco(knob, Palette.TextMain, ImageShape.RoundedRect, 24f);

        var edge = UiKit.Stretch(scene, track, "Edge");
        HomeUi.Deco(edge, Palette.PanelEdge, ImageShape.RoundedFrame, trackSize.Y * 0.5f).thickness = 2f;

        var toggle = row.AddComponent<ToggleController>();
        toggle.toggle = track.GetComponent<RectTransform>()!;
        toggle.handle = handle;
        // Equal to the gap left above and below the handle, (58 - 48) / 2 = 5. It should change
        // together with the track's height or the handle's size.
        toggle.handleOffset = 5f;
        toggle.onIcon = on;
        toggle.offIcon = off;
        toggle.speed = SwitchSpeed;
        // The knob needs the finished controller to follow, so this comes after the controller has
        // been added and set up.
        knob.AddComponent<SwitchKnob>().toggle = toggle;
        // The listener captures this row's own controller and name, so one method serves all four
        // switches without a lookup.
        button.onClick.AddListener(() => toggle.Switching(switchName));
    }

    private static GameObject LevelPanel(Scene scene, GameObject canvas)
    {
        var panel = HomeUi.Panel(scene, canvas, "Levels");
        var card = HomeUi.Card(scene, panel, new Vector2(480f, 760f), Vector2.Zero);

        // 0: the grid that level select fills with one button per level.
        var grid = UiKit.Rect(scene, card, "LevelGrid", UiKit.Centre, new Vector2(0f, -20f), new Vector2(400f, 470f));
        var layout = grid.AddComponent<GridLayoutGroup>();
        // Four columns take 4 × 80 + 3 × 22 = 386 of the 400 pixels, and five rows take 5 × 80 + 4
        // × 16 = 464 of the 470. More than 20 levels would run out of the grid's box.
        layout.cellSize = new Vector2(80f, 80f);
        layout.spacing = new Vector2(22f, 16f);
        layout.columns = 4;

        HomeUi.Title(scene, card, "LEVELS", 330f, Palette.Cyan);
        HomeUi.CloseButton(scene, card, new Vector2(208f, 348f));
        // Starts empty; the label component added to it on the next line supplies the text.
        var progress = UiKit.Label(scene, card, "Progress", "", UiKit.Centre, new Vector2(0f, 276f), new Vector2(400f, 40f), 24f, Palette.Gold, TextAlign.Center, true);
        progress.gameObject.AddComponent<UnlockedLevelsLabel>();
        UiKit.Label(scene, card, "Hint", "Reach the finish line to unlock the next level", UiKit.Centre, new Vector2(0f, -318f),
            new Vector2(420f, 60f), 20f, Palette.TextSoft);
        HomeUi.DecoRect(scene, card, "Divider", new Vector2(0f, 246f), new Vector2(360f, 3f), Palette.Cyan.WithAlpha(0.35f));
        HomeUi.Frame(scene, card);

        // 7: shown for a moment when a locked level is pressed.
        var locked = UiKit.Rect(scene, card, "LockedNotice", UiKit.Centre, new Vector2(0f, -20f), new Vector2(340f, 96f));
        HomeUi.Deco(locked, Palette.Magenta, ImageShape.RoundedRect, 26f);
        UiKit.Label(scene, locked, "Text", "LEVEL LOCKED", UiKit.Centre, Vector2.Zero, new Vector2(340f, 96f), 34f, Palette.Night, TextAlign.Center, true);
        locked.SetActive(false);

        // After the card's numbered children: what the level just played came to, and the marks.
        OutcomeLooks.LevelSelectMarks(scene, card, grid, locked);
        // Lies at the same place as the hint and is slightly larger, 440 by 64 against 420 by 60,
        // so it covers the hint whenever it shows.
        OutcomeLooks.LevelSelectStrip(scene, card, new Vector2(0f, -318f), new Vector2(440f, 64f));

        // Level select sits on the panel itself, so it shares the panel's active state and gets no
        // first frame until the panel is opened.
        var select = panel.AddComponent<LevelManager>();
        select.prefabButton = panel.Engine?.Resources.Load<GameObject>("Prefab/UI/LevelButton");
        select.ParentPanel = grid.GetComponent<RectTransform>();
        // The number of buttons comes from the course code, so the grid follows when levels are
        // added there.
        select.ButtaonArrySize = ObstacleController.LevelCount;
        // After the buttons are made: a replay control on each finished level.
        panel.AddComponent<LevelReplayMarks>().select = select;

        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The title and the subtitle must stay ahead of the list, because the economy looks for it as
    /// child 2 of the card. It then lays the cards out in three columns: 3 × 130 + 2 × 12 = 414 of
    /// the 420 pixels, and twelve trails make four rows, 548 of the 560.
    /// </summary>
    private static GameObject TrailShopPanel(Scene scene, GameObject canvas)
    {
        var panel = HomeUi.Panel(scene, canvas, "stylePanel");
        var card = HomeUi.Card(scene, panel, new Vector2(480f, 760f), Vector2.Zero);
        HomeUi.Title(scene, card, "TRAILS", 330f, Palette.Cyan);
        UiKit.Label(scene, card, "Subtitle", "Spend your stars on a trail", UiKit.Centre, new Vector2(0f, 278f), new Vector2(420f, 40f), 22f, Palette.TextSoft);
        // 2: the list of trail cards, filled by the shop.
        UiKit.Rect(scene, card, "TrailList", UiKit.Centre, new Vector2(0f, -30f), new Vector2(420f, 560f));
        HomeUi.CloseButton(scene, card, new Vector2(208f, 348f));
        HomeUi.Frame(scene, card);
        // The shop itself, with its refusal message, lives on the economy object (EconomySceneParts).
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The first five children have fixed places: 0 title, 1 countdown, 2 collect, 3 close, 4
    /// advert. The economy attaches the countdown and the collect button by index, so anything new
    /// belongs at the end.
    /// </summary>
    private static GameObject ExtraGiftPanel(Scene scene, GameObject canvas)
    {
        var panel = HomeUi.Panel(scene, canvas, "extraGiftPanel");
        var card = HomeUi.Card(scene, panel, new Vector2(440f, 600f), Vector2.Zero);
        HomeUi.Title(scene, card, "EXTRA GIFT", 248f, Palette.Gold);
        UiKit.Label(scene, card, "TimerText", "", UiKit.Centre, new Vector2(0f, 10f), new Vector2(380f, 150f), 34f, Palette.TextMain, TextAlign.Center, true);
        var collect = HomeUi.Pill(scene, card, "CollectBtn", "COLLECT", new Vector2(0f, -130f), new Vector2(300f, 76f), Palette.Gold, Palette.Night, 30f);
        // Collect and the advert button share one spot and size, so only one of them may show at a
        // time; the panel starts with the advert button.
        collect.gameObject.SetActive(false);
        HomeUi.CloseButton(scene, card, new Vector2(188f, 268f));
        var ad = HomeUi.Pill(scene, card, "AdBtn", "WATCH AD", new Vector2(0f, -130f), new Vector2(300f, 76f), Palette.Magenta, Palette.Night, 28f);
        // Moves the button's label 18 pixels to the left to make room for the star added at its
        // right end.
        ad.gameObject.GetChild(0).localPosition += new Vector3(-18f, 0f, 0f);
        HomeUi.DecoRect(scene, ad.gameObject, "Star", new Vector2(92f, 0f), new Vector2(34f, 34f), Palette.Gold, ImageShape.Star);
        UiKit.Label(scene, card, "MessageText", "", UiKit.Centre, new Vector2(0f, -198f), new Vector2(400f, 56f), 22f, Palette.Gold, TextAlign.Center, true);
        HomeUi.DecoRect(scene, card, "GiftGlow", new Vector2(0f, 150f), new Vector2(200f, 200f), Palette.Gold.WithAlpha(0.35f), ImageShape.Glow);
        HomeUi.DecoRect(scene, card, "GiftIcon", new Vector2(0f, 150f), new Vector2(84f, 84f), Palette.Gold, ImageShape.Star);
        HomeUi.Frame(scene, card, Palette.Gold.WithAlpha(0.45f));

        // What a gift holds, as a sticker on the star, and how the waits go, under the buttons.
        var prize = UiKit.Rect(scene, card, "Prize", UiKit.Centre, new Vector2(54f, 116f), new Vector2(76f, 36f));
        HomeUi.Deco(prize, Palette.Magenta, ImageShape.RoundedRect, 18f);
        // The amount is read from the constant that the gift effect also shows, so the sticker and
        // the rising number agree.
        UiKit.Label(scene, prize, "Text", "+" + energyManageer.GiftStars.ToString(System.Globalization.CultureInfo.InvariantCulture), UiKit.Centre,
            Vector2.Zero, new Vector2(76f, 36f), 24f, Palette.Night, TextAlign.Center, true);
        UiKit.Label(scene, card, "Hint", "Each gift doubles the wait for the next.\nEvery day the wait starts short again.", UiKit.Centre,
            new Vector2(0f, -254f), new Vector2(400f, 56f), 19f, Palette.TextSoft);
        panel.SetActive(false);
        return panel;
    }

    private static GameObject UpdatePanel(Scene scene, GameObject canvas)
    {
        var panel = HomeUi.Panel(scene, canvas, "appUpdatepanel");
        var sound = panel.AddComponent<AudioSource>();
        sound.clip = panel.Engine?.Resources.Load<AudioClip>("AUDIO/PANEL");
        sound.playOnAwake = true;
        // Set to play on awake but left disabled, so the sound waits until the component is
        // enabled and does not start merely because the panel exists.
        sound.enabled = false;

        var card = HomeUi.Card(scene, panel, new Vector2(440f, 480f), Vector2.Zero);
        var title = HomeUi.Title(scene, card, "UPDATE", 186f, Palette.Cyan);
        // Narrower than the card's 440 pixels; a longer title shrinks to fit the 360, but not
        // below size 30.
        title.rectTransform.sizeDelta = new Vector2(360f, 64f);
        title.shrinkToFit = true;
        title.minFontSize = 30f;

        // The forced and the optional group lie on the same spot, so just one may be active. The
        // optional one is left on as the starting state, and the forced one offers no way to put
        // the update off.
        var forced = UiKit.Rect(scene, card, "ForcedGroup", UiKit.Centre, new Vector2(0f, -156f), new Vector2(400f, 80f));
        HomeUi.Pill(scene, forced, "UpdateBtn", "UPDATE NOW", Vector2.Zero, new Vector2(300f, 72f), Palette.Cyan, Palette.Night);
        forced.SetActive(false);

        // Two buttons of 180 centred 96 to each side leave a gap of 12 between them and span 372
        // of the group's 400 pixels.
        var optional = UiKit.Rect(scene, card, "OptionalGroup", UiKit.Centre, new Vector2(0f, -156f), new Vector2(400f, 80f));
        HomeUi.Pill(scene, optional, "LaterBtn", "LATER", new Vector2(-96f, 0f), new Vector2(180f, 72f), Palette.Button);
        HomeUi.Pill(scene, optional, "UpdateBtn", "UPDATE", new Vector2(96f, 0f), new Vector2(180f, 72f), Palette.Cyan, Palette.Night);

        UiKit.Label(scene, card, "MessageText", "", UiKit.Centre, new Vector2(0f, 20f), new Vector2(380f, 220f), 26f, Palette.TextMain);
        HomeUi.Frame(scene, card);
        // Holds the title and both button groups, so the heading, its colour and the choice of
        // buttons can be changed together in one place.
        var naming = title.gameObject.AddComponent<UpdateFormTitle>();
        naming.title = title;
        naming.forcedGroup = forced;
        naming.optionalGroup = optional;
        naming.requiredColor = Palette.Gold;
        naming.availableColor = Palette.Cyan;
        panel.SetActive(false);
        return panel;
    }
}
