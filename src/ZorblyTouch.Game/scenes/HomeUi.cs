using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Scenes;

/// <summary>The home screen's own pieces on top of <see cref="UiKit"/>: panels, cards, glyphs and animations.</summary>
public static class HomeUi
{
    /// <summary>Marks a picture as decoration: it never catches the pointer, so taps fall through to the tap area.</summary>
    public static Image Deco(GameObject o, Color color, ImageShape shape = ImageShape.Rect, float corner = 18f)
    {
        var img = UiKit.Image(o, color, shape, corner);
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A decorative picture in its own rectangle.</summary>
    public static Image DecoRect(Scene scene, GameObject parent, string name, Vector2 pos, Vector2 size, Color color,
        ImageShape shape = ImageShape.Rect, float corner = 18f)
    {
        var o = UiKit.Rect(scene, parent, name, UiKit.Centre, pos, size);
        return Deco(o, color, shape, corner);
    }

    /// <summary>
    /// A panel: a full-screen dim that catches the pointer (nothing behind it reacts while it is
    /// open), closed until something opens it. Its first child is expected to be the card.
    /// </summary>
    public static GameObject Panel(Scene scene, GameObject canvas, string name)
    {
        var o = UiKit.Stretch(scene, canvas, name);
        UiKit.Image(o, Palette.Dim);
        return o;
    }

    /// <summary>The rounded card of a panel.</summary>
    public static GameObject Card(Scene scene, GameObject panel, Vector2 size, Vector2 pos)
    {
        var o = UiKit.Rect(scene, panel, "Card", UiKit.Centre, pos, size);
        // Opaque, so the busy home screen does not show through the card's contents.
        UiKit.Image(o, Palette.Panel.WithAlpha(1f), ImageShape.RoundedRect, 28f);
        return o;
    }

    /// <summary>The neon edge of a card; added after the card's numbered children, it draws over their borders.</summary>
    public static void Frame(Scene scene, GameObject card, Color? color = null)
    {
        var o = UiKit.Stretch(scene, card, "Frame");
        var img = Deco(o, color ?? Palette.PanelEdge, ImageShape.RoundedFrame, 28f);
        img.thickness = 3f;
    }

    /// <summary>A card's title line.</summary>
    public static Text Title(Scene scene, GameObject card, string text, float y, Color color) =>
        UiKit.Label(scene, card, "Title", text, UiKit.Centre, new Vector2(0f, y), new Vector2(400f, 64f), 44f, color, TextAlign.Center, true);

    /// <summary>
    /// Neon lettering, as the logo's: spaced out, lit from above and glowing in its own colour,
    /// whatever the line shows (the title, or a score after a run); a long line shrinks rather than wraps.
    /// </summary>
    public static void NeonLettering(Text line, float spacing, float minSize)
    {
        line.letterSpacing = spacing;
        line.shine = 0.7f;
        line.glow = 0.2f;
        line.shrinkToFit = true;
        line.minFontSize = minSize;
    }

    /// <summary>A round close button with a drawn cross.</summary>
    public static Button CloseButton(Scene scene, GameObject card, Vector2 pos)
    {
        var b = UiKit.IconButton(scene, card, "CloseBtn", UiKit.Centre, pos, 56f, Palette.Magenta);
        Cross(scene, b.gameObject, 26f, Palette.TextMain);
        return b;
    }

    /// <summary>Two crossed bars.</summary>
    public static void Cross(Scene scene, GameObject parent, float length, Color color)
    {
        DecoRect(scene, parent, "Bar1", Vector2.Zero, new Vector2(length, 5f), color).shapeRotation = 45f;
        DecoRect(scene, parent, "Bar2", Vector2.Zero, new Vector2(length, 5f), color).shapeRotation = -45f;
    }

    /// <summary>A pill button with a bold caption (its child 0).</summary>
    public static Button Pill(Scene scene, GameObject parent, string name, string caption, Vector2 pos, Vector2 size,
        Color fill, Color? textColor = null, float fontSize = 26f) =>
        UiKit.Button(scene, parent, name, caption, UiKit.Centre, pos, size, fill, textColor, fontSize);

    /// <summary>The three bars of a menu button.</summary>
    public static void MenuGlyph(Scene scene, GameObject parent)
    {
        for (int i = 0; i < 3; i++)
            DecoRect(scene, parent, "Bar" + i, new Vector2(0f, 11f - 11f * i), new Vector2(34f, 5f), Palette.TextMain, ImageShape.RoundedRect, 2.5f);
    }

    /// <summary>An arrow leaving a tray: the share glyph.</summary>
    public static void ShareGlyph(Scene scene, GameObject parent)
    {
        var c = Palette.TextMain;
        DecoRect(scene, parent, "Stem", new Vector2(0f, 1f), new Vector2(5f, 24f), c);
        DecoRect(scene, parent, "Head", new Vector2(0f, 17f), new Vector2(22f, 14f), c, ImageShape.Triangle);
        DecoRect(scene, parent, "Tray", new Vector2(0f, -19f), new Vector2(34f, 5f), c);
        DecoRect(scene, parent, "TrayL", new Vector2(-14.5f, -12f), new Vector2(5f, 14f), c);
        DecoRect(scene, parent, "TrayR", new Vector2(14.5f, -12f), new Vector2(5f, 14f), c);
    }

    /// <summary>Three steps of a podium with a star above the highest: the leaderboard glyph.</summary>
    public static void PodiumGlyph(Scene scene, GameObject parent)
    {
        var c = Palette.TextMain;
        DecoRect(scene, parent, "Left", new Vector2(-12f, -12f), new Vector2(11f, 14f), c);
        DecoRect(scene, parent, "Middle", new Vector2(0f, -8f), new Vector2(11f, 22f), c);
        DecoRect(scene, parent, "Right", new Vector2(12f, -14f), new Vector2(11f, 10f), c);
        DecoRect(scene, parent, "Star", new Vector2(0f, 13f), new Vector2(16f, 16f), Palette.Gold, ImageShape.Star);
    }

    // ---------------------------------------------------------------- animations

    /// <summary>An animator with its states; the first state plays when it is switched on.</summary>
    public static Animator Animator(GameObject o, bool enabled, params AnimationState[] states)
    {
        var a = o.AddComponent<Animator>();
        a.states.AddRange(states);
        a.defaultState = states[0].name;
        a.enabled = enabled;
        return a;
    }

    public static AnimationTrack Move(string target, Ease ease, params (float time, Vector3 value)[] keys) =>
        AnimationTrack.Of(AnimProperty.LocalPosition, target, ease, keys);

    public static AnimationTrack Scale(string target, Ease ease, params (float time, float value)[] keys) =>
        AnimationTrack.Of(AnimProperty.LocalScale, target, ease, keys);

    public static AnimationTrack Fade(string target, Ease ease, params (float time, float value)[] keys) =>
        AnimationTrack.Of(AnimProperty.Alpha, target, ease, keys);
}
