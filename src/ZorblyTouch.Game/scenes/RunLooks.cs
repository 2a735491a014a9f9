using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Scenes;

/// <summary>The pieces of the run screen that are mostly looks: avatar, banner, hint, glow, finish.</summary>
public static class RunLooks
{
    /// <summary>The dark behind what the run screen must keep readable over the course.</summary>
    public static readonly Color Shade = Palette.Night.WithAlpha(0.78f);

    /// <summary>A dark rim round a text of the run screen, so it reads over anything the course draws.</summary>
    public static Text Readable(Text t, float rim)
    {
        t.outline = Palette.Night.WithAlpha(0.92f);
        t.outlineWidth = rim;
        t.shadow = Color.Clear;
        return t;
    }

    /// <summary>The avatar: a glowing orb with its own trail, a rigid body and a small round collider.</summary>
    private static void Disc(GameObject o, float diameter, Color color, float glow, int order) =>
        Shape(o, ShapeKind.Circle, new Vector2(diameter, diameter), color, order).glow = glow;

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

    /// <summary>How long the banner stays on screen: it is gone well before the score hides it.</summary>
    public const float BannerSeen = 1.6f;

    /// <summary>
    /// The checkpoint banner (child 1 of the score canvas, hidden until a hundred): a rounded card
    /// inset from the screen's sides whose own text is the score. It springs open with a flash,
    /// holds, and folds shut again before the score's own hide switches it off.
    /// </summary>
    public static GameObject Banner(Scene scene, GameObject hud)
    {
        var o = UiKit.Rect(scene, hud, "CheckpointBanner", UiKit.Centre, new Vector2(0f, 170f), new Vector2(440f, 150f));
        // Dark enough that nothing of the course shows through the number; small enough that the
        // course on either side of it stays in sight.
        var strip = UiKit.Image(o, Shade, ImageShape.RoundedRect, 30f);
        strip.raycastTarget = false;
        var frame = o.AddComponent<Image>();
        frame.shape = ImageShape.RoundedFrame;
        frame.cornerRadius = 30f;
        frame.thickness = 3f;
        frame.color = Palette.Magenta;
        frame.raycastTarget = false;
        var number = o.AddComponent<Text>();
        number.text = "100";
        number.fontSize = 76f;
        number.bold = true;
        number.color = Palette.Gold;
        // On its dark card the number needs no rim; a drop lifts it.
        number.shadow = Palette.Night.WithAlpha(0.7f);
        number.shadowOffset = new Vector2(0f, -4f);

        var caption = UiKit.Label(scene, o, "Caption", "CHECKPOINT", new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(400f, 30f),
            24f, Palette.Cyan, TextAlign.Center, bold: true);
        caption.raycastTarget = false;
        var flash = UiKit.Rect(scene, o, "Flash", UiKit.Centre, Vector2.Zero, new Vector2(620f, 620f));
        var glow = UiKit.Image(flash, Palette.Gold.WithAlpha(0f), ImageShape.Glow);
        glow.raycastTarget = false;

        const float shut = BannerSeen - 0.25f;
        var anim = o.AddComponent<Animator>();
        anim.states.Add(AnimationState.Tween("Show", BannerSeen, false,
            AnimationTrack.Of(AnimProperty.LocalScale, "", Ease.EaseOut,
                (0f, new Vector3(0.6f, 0f, 1f)), (0.16f, new Vector3(1.06f, 1.12f, 1f)), (0.3f, new Vector3(1f, 1f, 1f)),
                (shut, new Vector3(1f, 1f, 1f)), (shut + 0.1f, new Vector3(1.04f, 1.06f, 1f)), (BannerSeen, new Vector3(0.7f, 0f, 1f))),
            AnimationTrack.Of(AnimProperty.Alpha, "Flash", Ease.EaseOut, (0f, 0.55f), (0.7f, 0f), (BannerSeen, 0f))));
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

    /// <summary>
    /// The hint shown until the first press: a finger pressed on the avatar, rings rippling out
    /// from under it, and what to do in big letters. Nothing in it lifts, so it never shows a tap.
    /// </summary>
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
        label.AddComponent<RectTransform>().sizeDelta = new Vector2(500f, 64f);
        label.localPosition = new Vector3(0f, 118f, 0f);
        var text = label.AddComponent<Text>();
        text.text = "HOLD TO CLIMB";
        text.fontSize = 46f;
        text.bold = true;
        text.color = Palette.TextMain;
        Readable(text, 4f);

        // A second ring half a beat behind the first: the ripple never stops while the hint shows.
        var ring2 = UiKit.Rect(scene, o, "Ring2", UiKit.Centre, Vector2.Zero, new Vector2(120f, 120f));
        ring2.localPosition = Vector3.Zero;
        var ring2Image = UiKit.Image(ring2, Palette.Cyan, ImageShape.Ring);
        ring2Image.thickness = 4f;
        ring2Image.raycastTarget = false;
        Finger(scene, o);

        var anim = o.AddComponent<Animator>();
        anim.states.Add(AnimationState.Tween("Pulse", 1.1f, true,
            AnimationTrack.Of(AnimProperty.LocalScale, "Ring", Ease.EaseOut,
                (0f, new Vector3(0.7f, 0.7f, 1f)), (1.1f, new Vector3(1.5f, 1.5f, 1f))),
            AnimationTrack.Of(AnimProperty.Alpha, "Ring", Ease.Linear, (0f, 1f), (1.1f, 0f)),
            AnimationTrack.Of(AnimProperty.LocalScale, "Ring2", Ease.Linear,
                (0f, new Vector3(1.1f, 1.1f, 1f)), (0.55f, new Vector3(1.5f, 1.5f, 1f)), (0.551f, new Vector3(0.7f, 0.7f, 1f)), (1.1f, new Vector3(1.1f, 1.1f, 1f))),
            AnimationTrack.Of(AnimProperty.Alpha, "Ring2", Ease.Linear, (0f, 0.5f), (0.55f, 0f), (0.551f, 1f), (1.1f, 0.5f)),
            // The finger leans in as each ring leaves it: pressing, not tapping.
            AnimationTrack.Of(AnimProperty.LocalScale, "Finger", Ease.EaseInOut,
                (0f, new Vector3(0.94f, 0.94f, 1f)), (0.55f, new Vector3(1f, 1f, 1f)), (1.1f, new Vector3(0.94f, 0.94f, 1f))),
            AnimationTrack.Of(AnimProperty.LocalScale, "Label", Ease.EaseInOut,
                (0f, new Vector3(1f, 1f, 1f)), (0.55f, new Vector3(1.06f, 1.06f, 1f)), (1.1f, new Vector3(1f, 1f, 1f)))));
        return o;
    }

    // A hand from the bottom of the screen, its fingertip on the avatar: a finger, the palm and
    // the thumb, each light on a dark rim so it reads over the course.
    private static void Finger(Scene scene, GameObject hint)
    {
        var hand = UiKit.Rect(scene, hint, "Finger", UiKit.Centre, Vector2.Zero, new Vector2(10f, 10f));
        hand.localPosition = Vector3.Zero;
        // (centre, size, corner, turn) of each part, fingertip a little under the avatar's middle.
        ReadOnlySpan<float> parts = stackalloc float[]
        {
            0f, -58f, 32f, 100f, 16f, 0f,      // the finger
            14f, -128f, 84f, 76f, 26f, 0f,     // the palm
            -30f, -112f, 26f, 60f, 13f, -38f,  // the thumb
        };
        const float rim = 4f;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < parts.Length; i += 6)
            {
                float grow = pass == 0 ? rim * 2f : 0f;
                var part = UiKit.Rect(scene, hand, pass == 0 ? "Rim" : "Part", UiKit.Centre, new Vector2(parts[i], parts[i + 1]),
                    new Vector2(parts[i + 2] + grow, parts[i + 3] + grow));
                var img = UiKit.Image(part, pass == 0 ? Palette.Night.WithAlpha(0.9f) : Palette.TextMain, ImageShape.RoundedRect, parts[i + 4] + grow * 0.5f);
                img.shapeRotation = parts[i + 5];
                img.raycastTarget = false;
            }
        }
        // The nail: the fingertip is the point that presses.
        var nail = UiKit.Rect(scene, hand, "Nail", UiKit.Centre, new Vector2(0f, -22f), new Vector2(18f, 20f));
        UiKit.Image(nail, Palette.Cyan.WithAlpha(0.45f), ImageShape.RoundedRect, 8f).raycastTarget = false;
    }

    /// <summary>
    /// The finish of a level: a glowing chequered band across the view between two flag posts,
    /// with arrows under it marching up into it. Its animation (shimmering band, waving flags,
    /// marching arrows) runs until the avatar crosses it.
    /// </summary>
    public static GameObject FinishLine(Scene scene, Vector3 position)
    {
        const float width = 9f, square = 0.3f;
        var o = scene.CreateObject("FinishLine");
        o.tag = "FinishLine";
        o.position = position;
        Shape(o, ShapeKind.Box, new Vector2(width, square * 2f + 0.12f), Palette.Gold, 5);
        // A glow sized to the whole band would wash over the screen: short glowing segments
        // hidden under the band light up just a strip around it.
        const int segments = 9;
        for (int i = 0; i < segments; i++)
        {
            var seg = scene.CreateObject("Glow", o);
            seg.localPosition = new Vector3(-width / 2f + width / segments * (i + 0.5f), 0f, 0f);
            Shape(seg, ShapeKind.Box, new Vector2(width / segments, square * 2f), Palette.Gold, 4).glow = 0.8f;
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
                Shape(cell, ShapeKind.Box, new Vector2(square, square), Palette.Night, 6);
            }
        }

        // Posts at the edges, each with a pennant that points into the course.
        foreach (var (name, x) in new[] { ("PostL", -4.32f), ("PostR", 4.32f) })
        {
            var post = scene.CreateObject(name, o);
            post.localPosition = new Vector3(x, 0f, 0f);
            Shape(post, ShapeKind.Box, new Vector2(0.09f, 1.9f), Palette.TextMain, 7).offset = new Vector2(0f, 0.6f);
            var tip = scene.CreateObject("Tip", post);
            tip.localPosition = new Vector3(0f, 1.6f, 0f);
            Shape(tip, ShapeKind.Circle, new Vector2(0.24f, 0.24f), Palette.Gold, 8).glow = 0.9f;
            var pennant = scene.CreateObject("Pennant", post);
            pennant.localPosition = new Vector3(0f, 1.25f, 0f);
            var flag = Shape(pennant, ShapeKind.Triangle, new Vector2(0.5f, 0.8f), Palette.Magenta, 7);
            flag.offset = new Vector2(0f, 0.4f);
            flag.glow = 0.4f;
            // The pennant's own up points across the course, so it waves about its hoist.
            pennant.localRotation = x < 0f ? -90f : 90f;
        }

        // Arrows under the band, brightening one row after another up into it.
        const int arrowRows = 3;
        float[] arrowColumns = { -2.6f, 0f, 2.6f };
        var tracks = new List<AnimationTrack>
        {
            AnimationTrack.Of(AnimProperty.Color, "", Ease.EaseInOut, (0f, Palette.Gold), (0.6f, Color.White), (1.2f, Palette.Gold)),
            AnimationTrack.Of(AnimProperty.Rotation, "PostL/Pennant", Ease.EaseInOut, (0f, -90f), (0.3f, -76f), (0.6f, -90f), (0.9f, -102f), (1.2f, -90f)),
            AnimationTrack.Of(AnimProperty.Rotation, "PostR/Pennant", Ease.EaseInOut, (0f, 90f), (0.3f, 76f), (0.6f, 90f), (0.9f, 102f), (1.2f, 90f)),
            AnimationTrack.Of(AnimProperty.LocalScale, "PostL/Tip", Ease.EaseInOut, (0f, Vector3.One), (0.6f, new Vector3(1.35f, 1.35f, 1f)), (1.2f, Vector3.One)),
            AnimationTrack.Of(AnimProperty.LocalScale, "PostR/Tip", Ease.EaseInOut, (0f, Vector3.One), (0.6f, new Vector3(1.35f, 1.35f, 1f)), (1.2f, Vector3.One)),
        };
        for (int row = 0; row < arrowRows; row++)
        {
            var arrows = scene.CreateObject("Arrows" + row, o);
            // Row 0 is the lowest and lights first.
            arrows.localPosition = new Vector3(0f, -2.05f + 0.55f * row, 0f);
            float at = 0.05f + 0.25f * row;
            for (int i = 0; i < arrowColumns.Length; i++)
            {
                var arrow = scene.CreateObject("A" + i, arrows);
                arrow.localPosition = new Vector3(arrowColumns[i], 0f, 0f);
                Shape(arrow, ShapeKind.Triangle, new Vector2(0.5f, 0.3f), Palette.Gold.WithAlpha(0.15f), 3);
                tracks.Add(AnimationTrack.Of(AnimProperty.Alpha, "Arrows" + row + "/A" + i, Ease.EaseInOut,
                    (0f, 0.15f), (at, 0.15f), (at + 0.2f, 0.9f), (at + 0.6f, 0.15f), (1.2f, 0.15f)));
            }
        }

        var anim = o.AddComponent<Animator>();
        anim.states.Add(AnimationState.Tween("Shimmer", 1.2f, true, tracks.ToArray()));
        return o;
    }

    private static ShapeRenderer Shape(GameObject o, ShapeKind kind, Vector2 size, Color color, int order)
    {
        var r = o.AddComponent<ShapeRenderer>();
        r.shape = kind;
        r.size = size;
        r.color = color;
        r.sortingOrder = order;
        return r;
    }
}
