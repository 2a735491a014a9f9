using System.Numerics;
using ZorblyTouch.Engine;
using ZorblyTouch.Game.Scenes;

namespace ZorblyTouch.Game;

/// <summary>
/// A card over the game that holds it still: how a replay ended, or why it cannot be shown. Its
/// close button (the child "Close" of the object "ReplayVerdict") or Escape takes it away; over a
/// replay that also leaves for the home screen.
/// </summary>
public sealed class ReplayVerdict : IModalLayer
{
    public const string ObjectName = "ReplayVerdict";

    /// <summary>Above the run's screens, below the outside services' own layers.</summary>
    public const int SortingOrder = 900;

    private readonly GameEngine _engine;
    private readonly bool _leave;
    private bool _escapeSeen;
    private bool _closed;

    /// <summary>Puts the card up: a title, a large line and a message; <paramref name="leave"/> loads the home screen when it closes.</summary>
    public static ReplayVerdict Show(GameEngine engine, string title, string headline, string message, bool leave)
    {
        var v = new ReplayVerdict(engine, title, headline, message, leave);
        // Over the picture the run came to, not the dark its scene was fading into.
        SceneFade.Clear();
        engine.OpenModal(v);
        return v;
    }

    private ReplayVerdict(GameEngine engine, string title, string headline, string message, bool leave)
    {
        _engine = engine;
        _leave = leave;
        var scene = engine.ActiveScene ?? throw new InvalidOperationException("no scene is loaded");
        Root = UiKit.Canvas(scene, ObjectName, SortingOrder);
        UiKit.Image(Root, Palette.Dim);
        var card = UiKit.Rect(scene, Root, "Card", UiKit.Centre, Vector2.Zero, new Vector2(440f, 340f));
        UiKit.Image(card, Palette.Panel.WithAlpha(1f), ImageShape.RoundedRect, 28f);
        UiKit.Label(scene, card, "Title", title, UiKit.Centre, new Vector2(0f, 118f), new Vector2(360f, 56f), 40f, Palette.Magenta, TextAlign.Center, true);
        var big = UiKit.Label(scene, card, "Headline", headline, UiKit.Centre, new Vector2(0f, 44f), new Vector2(400f, 64f), 44f, Palette.Gold, TextAlign.Center, true);
        big.shrinkToFit = true;
        UiKit.Label(scene, card, "Message", message, UiKit.Centre, new Vector2(0f, -40f), new Vector2(390f, 90f), 24f, Palette.TextMain, TextAlign.Center);
        var close = HomeUi.Pill(scene, card, "Close", "CLOSE", new Vector2(0f, -120f), new Vector2(220f, 64f), Palette.Magenta, Palette.Night, 26f);
        close.onClick.AddListener(Close);
        HomeUi.Frame(scene, card, Palette.Magenta.WithAlpha(0.55f));
    }

    public GameObject Root { get; }

    public void Advance(float dt)
    {
        bool escape = _engine.Input.GetKey(KeyCode.Escape);
        if (escape && !_escapeSeen) Close();
        _escapeSeen = escape;
    }

    /// <summary>Takes the card away (and, over a replay, leaves it).</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        _engine.CloseModal(this);
        _engine.Destroy(Root);
        if (_leave) _engine.LoadScene(GameSetup.HomeScene);
    }
}
