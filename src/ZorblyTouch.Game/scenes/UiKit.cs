/*
 * Holds the shared colours and the factory that scenes use to build their UI objects. Canvas makes
 * a root; Rect and Stretch make a child with a RectTransform under a given parent. Image, Label,
 * Button and IconButton then put components on such objects and return the component, so callers
 * can go on to set its fields. The factory keeps no state, so parents must be made before their
 * children and the order of calls decides the order of the children.
 */
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Scenes;

/// <summary>The game's colours: deep night blue, neon cyan and magenta, warm star gold.</summary>
public static class Palette
{
    /// <summary>
    /// SceneKit paints both the camera background and the scene veil with this colour, so a change
    /// here shows in both.
    /// </summary>
    public static readonly Color Night = Color.Parse("#0A0F1F");
    public static readonly Color NightTop = Color.Parse("#141B3A");
    public static readonly Color Panel = Color.Parse("#161E3CF2");
    public static readonly Color PanelEdge = Color.Parse("#3FE0FF66");
    public static readonly Color Dim = Color.Parse("#000000B3");
    public static readonly Color Cyan = Color.Parse("#3FE0FF");
    public static readonly Color Magenta = Color.Parse("#FF3B8E");
    public static readonly Color Gold = Color.Parse("#FFD34D");
    public static readonly Color Lime = Color.Parse("#7CFF6B");
    public static readonly Color Violet = Color.Parse("#6A3DF0");
    public static readonly Color Orange = Color.Parse("#FF8A3D");
    public static readonly Color TextMain = Color.Parse("#F2F5FF");
    public static readonly Color TextSoft = Color.Parse("#A9B4D9");
    public static readonly Color Button = Color.Parse("#2A3566");
    /// <summary>
    /// Holds the same value as Cyan but is parsed on its own, so changing one leaves the other as
    /// it is.
    /// </summary>
    public static readonly Color ButtonHot = Color.Parse("#3FE0FF");
    public static readonly Color Danger = Color.Parse("#FF3B5C");
}

/// <summary>Small factory for the UI objects the scenes are made of, so every screen looks alike.</summary>
public static class UiKit
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A root canvas object.</summary>
    public static GameObject Canvas(Scene scene, string name, int order = 0)
    {
        var o = scene.CreateObject(name);
        o.AddComponent<Canvas>().sortingOrder = order;
        var rt = o.AddComponent<RectTransform>();
        // The Engine prefix is needed because a bare Canvas in an expression here means the method
        // above, not the component class.
        rt.sizeDelta = Engine.Canvas.Size;
        return o;
    }

    /// <summary>An empty rectangle at an anchor, offset and size.</summary>
    public static GameObject Rect(Scene scene, GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = scene.CreateObject(name, parent);
        // The same anchor is passed twice, so the rectangle hangs on one point and keeps its own
        // size whatever its parent's size.
        o.AddComponent<RectTransform>().Set(anchor, anchor, pos, size);
        return o;
    }

    /// <summary>A rectangle stretched over its whole parent.</summary>
    public static GameObject Stretch(Scene scene, GameObject parent, string name)
    {
        var o = scene.CreateObject(name, parent);
        // Anchors at opposite corners with zero offset and size make the rectangle follow its
        // parent's edges.
        o.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        return o;
    }

    /// <summary>
    /// Adds to an existing object rather than making one. The corner radius is stored for the other
    /// shapes too, so a circle made by IconButton still carries 18.
    /// </summary>
    public static Image Image(GameObject o, Color color, ImageShape shape = ImageShape.Rect, float corner = 18f)
    {
        var img = o.AddComponent<Image>();
        img.color = color;
        img.shape = shape;
        img.cornerRadius = corner;
        return img;
    }

    public static Text Label(Scene scene, GameObject parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size,
        float fontSize, Color color, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var o = Rect(scene, parent, name, anchor, pos, size);
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = align;
        t.bold = bold;
        return t;
    }

    /// <summary>A rounded button with an optional caption as its child 0.</summary>
    public static Button Button(Scene scene, GameObject parent, string name, string caption, Vector2 anchor, Vector2 pos, Vector2 size,
        Color fill, Color? textColor = null, float fontSize = 30f, ImageShape shape = ImageShape.RoundedRect)
    {
        var o = Rect(scene, parent, name, anchor, pos, size);
        // The radius is 30% of the shorter side: a 200 by 60 button gets 18.
        Image(o, fill, shape, MathF.Min(size.X, size.Y) * 0.3f);
        var b = o.AddComponent<Button>();
        // An empty caption makes no child at all, so child 0 exists only for a captioned button.
        if (caption.Length > 0)
            Label(scene, o, "Text", caption, Centre, Vector2.Zero, size, fontSize, textColor ?? Palette.TextMain, TextAlign.Center, true);
        return b;
    }

    /// <summary>A round icon button with a symbol drawn from shapes (no caption).</summary>
    public static Button IconButton(Scene scene, GameObject parent, string name, Vector2 anchor, Vector2 pos, float diameter, Color fill)
    {
        var o = Rect(scene, parent, name, anchor, pos, new Vector2(diameter, diameter));
        Image(o, fill, ImageShape.Circle);
        return o.AddComponent<Button>();
    }
}
