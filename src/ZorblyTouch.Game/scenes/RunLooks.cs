using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Scenes;

/// <summary>The pieces of the run screen that are mostly looks: avatar, banner, hint, glow, finish.</summary>
public static class RunLooks
{
    /// <summary>The avatar: a glowing orb with its own trail, a rigid body and a small round collider.</summary>
    private static void Disc(GameObject o, float diameter, Color color, float glow, int order)
    {
        var shape = o.AddComponent<ShapeRenderer>();
        shape.shape = ShapeKind.Circle;
        shape.size = new Vector2(diameter, diameter);
        shape.color = color;
        shape.glow = glow;
        shape.sortingOrder = order;
    }

    public static GameObject Avatar(Scene scene, Vector3 start)
    {
        var o = scene.CreateObject("Player");
        o.tag = "Player";
        o.position = start;
        o.AddComponent<PlayerScript>();

        Disc(o, 0.45f, Palette.Cyan, glow: 1f, order: 20);
        // A second glowing disc under the orb doubles its glow without widening the orb.
        Disc(scene.CreateObject("Halo", o), 0.5f, Palette.Cyan, glow: 1f, order: 19);
        // A white core keeps the orb readable against cyan obstacles and its own trail.
        Disc(scene.CreateObject("Core", o), 0.22f, Color.White, glow: 0f, order: 21);

        var trail = o.AddComponent<TrailRenderer>();
        trail.time = 0.4f;
        trail.startWidth = 0.34f;
        trail.endWidth = 0f;
        trail.startColor = Palette.Cyan.WithAlpha(0.85f);
        trail.endColor = Palette.Magenta.WithAlpha(0f);
        trail.sortingOrder = 10;

        o.AddComponent<Rigidbody2D>();
        o.AddComponent<CircleCollider2D>().radius = 0.22f;
        return o;
    }

    /// <summary>
    /// The checkpoint banner (child 1 of the score canvas, hidden until a hundred): a wide glowing
    /// strip whose own text is the score, popping in with a flash.
    /// </summary>
    public static GameObject Banner(Scene scene, GameObject hud)
    {
        var o = UiKit.Rect(scene, hud, "CheckpointBanner", UiKit.Centre, new Vector2(0f, 170f), new Vector2(540f, 150f));
        var strip = UiKit.Image(o, Color.Parse("#1A0F3AE6"), ImageShape.Rect);
        strip.raycastTarget = false;
        var frame = o.AddComponent<Image>();
        frame.shape = ImageShape.RoundedFrame;
        frame.cornerRadius = 4f;
        frame.thickness = 3f;
        frame.color = Palette.Magenta;
        frame.raycastTarget = false;
        var number = o.AddComponent<Text>();
        number.text = "100";
        number.fontSize = 76f;
        number.bold = true;
        number.color = Palette.Gold;

        var caption = UiKit.Label(scene, o, "Caption", "CHECKPOINT", new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(540f, 30f),
            24f, Palette.Cyan, TextAlign.Center, bold: true);
        caption.raycastTarget = false;
        var flash = UiKit.Rect(scene, o, "Flash", UiKit.Centre, Vector2.Zero, new Vector2(620f, 620f));
        var glow = UiKit.Image(flash, Palette.Gold.WithAlpha(0f), ImageShape.Glow);
        glow.raycastTarget = false;

        var anim = o.AddComponent<Animator>();
        anim.states.Add(AnimationState.Tween("Show", 0.7f, false,
            AnimationTrack.Of(AnimProperty.LocalScale, "", Ease.EaseOut,
                (0f, new Vector3(1f, 0.2f, 1f)), (0.14f, new Vector3(1f, 1.15f, 1f)), (0.3f, new Vector3(1f, 1f, 1f))),
            AnimationTrack.Of(AnimProperty.Alpha, "Flash", Ease.EaseOut, (0f, 0.55f), (0.7f, 0f))));
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// The death glow over the whole screen: red edges and a red wash, faded in by its animator,
    /// which the avatar switches on. It starts switched off and clear.
    /// </summary>
    public static GameObject ScreenGlow(Scene scene, GameObject canvas)
    {
        var o = UiKit.Stretch(scene, canvas, "ScreenGlow");
        var group = o.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.blocksRaycasts = false;
        group.interactable = false;

        var red = Palette.Danger;
        var wash = UiKit.Stretch(scene, o, "Wash");
        UiKit.Image(wash, red.WithAlpha(0.10f)).raycastTarget = false;
        var top = UiKit.Rect(scene, o, "Top", new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(540f, 260f));
        var topImage = UiKit.Image(top, red.WithAlpha(0.42f), ImageShape.Gradient);
        topImage.color2 = red.WithAlpha(0f);
        topImage.raycastTarget = false;
        var bottom = UiKit.Rect(scene, o, "Bottom", new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(540f, 260f));
        var bottomImage = UiKit.Image(bottom, red.WithAlpha(0f), ImageShape.Gradient);
        bottomImage.color2 = red.WithAlpha(0.42f);
        bottomImage.raycastTarget = false;
        // The sides are the same vertical fade turned a quarter: its top edge, the strong one,
        // ends up at the rim. Smooth ramps instead of stacked frames leave no visible steps.
        foreach (var (name, x, turn) in new[] { ("Left", 90f, 90f), ("Right", -90f, -90f) })
        {
            var side = UiKit.Rect(scene, o, name, new Vector2(x > 0 ? 0f : 1f, 0.5f), new Vector2(x, 0f), new Vector2(960f, 180f));
            var sideImage = UiKit.Image(side, red.WithAlpha(0.42f), ImageShape.Gradient);
            sideImage.color2 = red.WithAlpha(0f);
            sideImage.shapeRotation = turn;
            sideImage.raycastTarget = false;
        }

        var anim = o.AddComponent<Animator>();
        anim.states.Add(AnimationState.Tween("GlowIn", 0.35f, false,
            AnimationTrack.Of(AnimProperty.Alpha, "", Ease.EaseOut, (0f, 0f), (0.35f, 1f))));
        anim.enabled = false;
        return o;
    }

    /// <summary>The hint shown until the first press: a pulsing ring on the avatar and what to do.</summary>
    public static GameObject FingerHint(Scene scene, GameObject hud, GameObject cameraObject, Vector3 avatarStart)
    {
        var camera = cameraObject.GetComponent<Camera>()!;
        var at = camera.WorldToScreenPoint(avatarStart);
        var o = scene.CreateObject("FingerHint", hud);
        o.AddComponent<RectTransform>().sizeDelta = new Vector2(10f, 10f);
        // The canvas object sits at the canvas centre; the hint is placed on the avatar's pixel.
        o.localPosition = new Vector3(at.X - Canvas.Size.X / 2f, at.Y - Canvas.Size.Y / 2f, 0f);

        var ring = UiKit.Rect(scene, o, "Ring", UiKit.Centre, Vector2.Zero, new Vector2(120f, 120f));
        ring.localPosition = Vector3.Zero;
        var ringImage = UiKit.Image(ring, Palette.Cyan, ImageShape.Ring);
        ringImage.thickness = 5f;
        ringImage.raycastTarget = false;
        var halo = UiKit.Rect(scene, o, "Halo", UiKit.Centre, Vector2.Zero, new Vector2(170f, 170f));
        halo.localPosition = Vector3.Zero;
        UiKit.Image(halo, Palette.Cyan.WithAlpha(0.22f), ImageShape.Glow).raycastTarget = false;

        var label = scene.CreateObject("Label", o);
        label.AddComponent<RectTransform>().sizeDelta = new Vector2(480f, 50f);
        label.localPosition = new Vector3(0f, 110f, 0f);
        var text = label.AddComponent<Text>();
        text.text = "HOLD TO CLIMB";
        text.fontSize = 34f;
        text.bold = true;
        text.color = Palette.TextMain;

        var anim = o.AddComponent<Animator>();
        anim.states.Add(AnimationState.Tween("Pulse", 1.1f, true,
            AnimationTrack.Of(AnimProperty.LocalScale, "Ring", Ease.EaseOut,
                (0f, new Vector3(0.7f, 0.7f, 1f)), (1.1f, new Vector3(1.25f, 1.25f, 1f))),
            AnimationTrack.Of(AnimProperty.Alpha, "Ring", Ease.Linear, (0f, 1f), (1.1f, 0.1f)),
            AnimationTrack.Of(AnimProperty.Alpha, "Label", Ease.EaseInOut, (0f, 1f), (0.55f, 0.55f), (1.1f, 1f))));
        return o;
    }

    /// <summary>The finish of a level: a glowing chequered band across the view with a trigger.</summary>
    public static GameObject FinishLine(Scene scene, Vector3 position)
    {
        const float width = 9f, square = 0.3f;
        var o = scene.CreateObject("FinishLine");
        o.tag = "FinishLine";
        o.position = position;
        var band = o.AddComponent<ShapeRenderer>();
        band.shape = ShapeKind.Box;
        band.size = new Vector2(width, square * 2f + 0.12f);
        band.color = Palette.Gold;
        band.sortingOrder = 5;
        // A glow sized to the whole band would wash over the screen: short glowing segments
        // hidden under the band light up just a strip around it.
        const int segments = 9;
        for (int i = 0; i < segments; i++)
        {
            var seg = scene.CreateObject("Glow", o);
            seg.localPosition = new Vector3(-width / 2f + width / segments * (i + 0.5f), 0f, 0f);
            var g = seg.AddComponent<ShapeRenderer>();
            g.shape = ShapeKind.Box;
            g.size = new Vector2(width / segments, square * 2f);
            g.color = Palette.Gold;
            g.glow = 0.8f;
            g.sortingOrder = 4;
        }
        var trigger = o.AddComponent<BoxCollider2D>();
        trigger.size = new Vector2(width, 0.8f);
        trigger.isTrigger = true;

        int columns = (int)(width / square);
        for (int row = 0; row < 2; row++)
        {
            for (int col = 0; col < columns; col++)
            {
                if ((row + col) % 2 == 1) continue;
                var cell = scene.CreateObject("Cell", o);
                cell.localPosition = new Vector3(-width / 2f + square * (col + 0.5f), square * (row - 0.5f), 0f);
                var r = cell.AddComponent<ShapeRenderer>();
                r.shape = ShapeKind.Box;
                r.size = new Vector2(square, square);
                r.color = Palette.Night;
                r.sortingOrder = 6;
            }
        }

        var anim = o.AddComponent<Animator>();
        anim.states.Add(AnimationState.Tween("Shimmer", 1.2f, true,
            AnimationTrack.Of(AnimProperty.Color, "", Ease.EaseInOut, (0f, Palette.Gold), (0.6f, Color.White), (1.2f, Palette.Gold))));
        return o;
    }
}
