using System.Numerics;
using ZorblyTouch.Engine;
using ZorblyTouch.Game.Scenes;

namespace ZorblyTouch.Desktop.Services;

/// <summary>
/// A full-window layer of the desktop services (an advert, the share panel, the leaderboard):
/// objects of their own at the end of the scene, drawn over everything, holding the game while
/// they are up (see <see cref="IModalLayer"/>). Its close button is its child "Close".
/// </summary>
public abstract class OverlayLayer : IModalLayer
{
    /// <summary>Above every canvas of the game.</summary>
    public const int SortingOrder = 1000;

    protected OverlayLayer(GameEngine engine, string name, Color background)
    {
        Engine = engine;
        Scene = engine.ActiveScene ?? throw new InvalidOperationException("no scene is loaded");
        Root = UiKit.Canvas(Scene, name, SortingOrder);
        // Catches every press: nothing of the game below can be reached.
        Background = UiKit.Image(Root, background);
    }

    protected GameEngine Engine { get; }
    protected Scene Scene { get; }

    /// <summary>The picture that fills the window behind the layer's contents.</summary>
    protected Image Background { get; }

    public GameObject Root { get; }

    public bool IsOpen { get; private set; }

    /// <summary>Puts the layer over the game.</summary>
    public void Open()
    {
        if (IsOpen || Root.IsDestroyed) return;
        IsOpen = true;
        Engine.OpenModal(this);
    }

    /// <summary>Takes the layer away; <see cref="OnClosed"/> runs once.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Engine.CloseModal(this);
        Engine.Destroy(Root);
        OnClosed();
    }

    public virtual void Advance(float dt) { }

    protected virtual void OnClosed() { }

    /// <summary>The round close button, the child "Close" of the layer's root.</summary>
    protected Button CloseButton(Vector2 position)
    {
        var b = UiKit.IconButton(Scene, Root, "Close", UiKit.Centre, position, 60f, Palette.Magenta);
        HomeUi.Cross(Scene, b.gameObject, 28f, Palette.TextMain);
        b.onClick.AddListener(Close);
        return b;
    }

    protected Text Label(GameObject parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Color color, bool bold = true) =>
        UiKit.Label(Scene, parent, name, text, UiKit.Centre, position, size, fontSize, color, TextAlign.Center, bold);
}
