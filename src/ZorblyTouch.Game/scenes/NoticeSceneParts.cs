using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Scenes;

/// <summary>The home screen's notice that progress is not being saved: a card low on the screen, under the tap-to-play line.</summary>
public static class NoticeSceneParts
{
    public const string ObjectName = "ProgressNotice";
    public const string Title = "PROGRESS IS NOT BEING SAVED";
    public const string Detail = "Scores and stars will be lost when the game closes.";

    /// <summary>Adds the notice after everything else of the home scene; its own canvas keeps it above the panels.</summary>
    public static GameObject Add(Scene scene)
    {
        var root = UiKit.Canvas(scene, ObjectName, 2);
        var notice = root.AddComponent<ProgressNotice>();

        // At the foot of the screen, under the tap-to-play line, clear of the panels' buttons.
        var card = HomeUi.Card(scene, root, new Vector2(508f, 88f), new Vector2(0f, -Canvas.Size.Y * 0.5f + 54f));
        UiKit.Label(scene, card, "Title", Title, UiKit.Centre, new Vector2(-26f, 16f), new Vector2(420f, 34f), 24f, Palette.Gold, TextAlign.Center, true)
            .shrinkToFit = true;
        UiKit.Label(scene, card, "Detail", Detail, UiKit.Centre, new Vector2(-26f, -18f), new Vector2(420f, 28f), 19f, Palette.TextSoft)
            .shrinkToFit = true;
        var close = HomeUi.CloseButton(scene, card, new Vector2(214f, 0f));
        close.onClick.AddListener(notice.Close);
        HomeUi.Frame(scene, card, Palette.Gold.WithAlpha(0.45f));
        card.SetActive(false);

        notice.card = card;
        return root;
    }
}
