using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Scenes;

/// <summary>
/// The pieces that tell the player how a run went: the home screen's presentation after an endless
/// run, the card at the end of a level, and level select's marks and result strip. Each is added
/// after the objects it sits among, so every existing child keeps its place.
/// </summary>
public static class OutcomeLooks
{
    private static readonly Color[] ConfettiColors = { Palette.Gold, Palette.Cyan, Palette.Magenta, Palette.Lime, Palette.Violet, Palette.Orange };

    // The badge's place from the top middle: left of centre, as the daily button stands beside levels.
    private static readonly Vector2 BadgeAt = new(-56f, -196f);

    /// <summary>The home screen's presentation of the run just ended, over everything else on its canvas.</summary>
    public static RunOutcome HomeOutcome(Scene scene, GameObject canvas)
    {
        var root = UiKit.Stretch(scene, canvas, "RunOutcome");
        var group = root.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        var outcome = root.AddComponent<RunOutcome>();
        outcome.group = group;

        // The confetti flies from behind the badge.
        var confetti = UiKit.Rect(scene, root, "Confetti", new Vector2(0.5f, 1f), BadgeAt, new Vector2(10f, 10f));
        const int pieces = 26;
        for (int i = 0; i < pieces; i++)
        {
            float x = -100f + 200f * i / (pieces - 1);
            var size = i % 3 == 0 ? new Vector2(20f, 20f) : new Vector2(18f, 8f);
            var shape = i % 3 == 0 ? ImageShape.Star : ImageShape.Rect;
            HomeUi.DecoRect(scene, confetti, "Piece", new Vector2(x, 0f), size, ConfettiColors[i % ConfettiColors.Length], shape);
        }
        outcome.confetti = confetti;

        // Between the top bar and the score, clear of the daily and levels buttons on the right.
        var badge = UiKit.Rect(scene, root, "NewBest", new Vector2(0.5f, 1f), BadgeAt, new Vector2(212f, 58f));
        HomeUi.DecoRect(scene, badge, "Glow", Vector2.Zero, new Vector2(420f, 200f), Palette.Gold.WithAlpha(0.4f), ImageShape.Glow);
        var pill = UiKit.Stretch(scene, badge, "Pill");
        HomeUi.Deco(pill, Palette.Gold, ImageShape.RoundedRect, 29f);
        var word = UiKit.Label(scene, badge, "Text", "NEW BEST!", UiKit.Centre, Vector2.Zero, new Vector2(212f, 58f), 34f, Palette.Night, TextAlign.Center, true);
        word.raycastTarget = false;
        outcome.newBest = badge;


        // Under the top bar's star count, where the stars went.
        var stars = UiKit.Rect(scene, root, "StarsGained", new Vector2(0f, 1f), new Vector2(100f, -150f), new Vector2(130f, 46f));
        HomeUi.Deco(stars, Palette.Button.WithAlpha(0.95f), ImageShape.RoundedRect, 23f);
        var starsEdge = UiKit.Stretch(scene, stars, "Edge");
        HomeUi.Deco(starsEdge, Palette.Gold.WithAlpha(0.7f), ImageShape.RoundedFrame, 23f).thickness = 2f;
        HomeUi.DecoRect(scene, stars, "Star", new Vector2(-38f, 0f), new Vector2(30f, 30f), Palette.Gold, ImageShape.Star);
        var starsText = UiKit.Label(scene, stars, "Count", "+0", UiKit.Centre, new Vector2(16f, 0f), new Vector2(80f, 40f), 28f, Palette.Gold, TextAlign.Center, true);
        starsText.shrinkToFit = true;
        outcome.starsGained = stars;
        outcome.starsText = starsText;

        // At the foot of the screen, under the tap-to-play it explains.
        var hint = UiKit.Rect(scene, root, "HoldHint", new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(490f, 84f));
        hint.AddComponent<CanvasGroup>().blocksRaycasts = false;
        HomeUi.Deco(hint, Palette.Panel.WithAlpha(1f), ImageShape.RoundedRect, 24f);
        var hintEdge = UiKit.Stretch(scene, hint, "Edge");
        HomeUi.Deco(hintEdge, Palette.Cyan.WithAlpha(0.6f), ImageShape.RoundedFrame, 24f).thickness = 2f;
        HoldGlyph(scene, hint, new Vector2(-198f, 0f));
        var first = UiKit.Label(scene, hint, "Line1", "HOLD TO KEEP CLIMBING", UiKit.Centre, new Vector2(30f, 15f), new Vector2(384f, 32f),
            24f, Palette.TextMain, TextAlign.Left, true);
        first.shrinkToFit = true;
        UiKit.Label(scene, hint, "Line2", "Letting go ends the run", UiKit.Centre, new Vector2(30f, -17f), new Vector2(384f, 30f),
            22f, Palette.TextSoft, TextAlign.Left).shrinkToFit = true;
        outcome.holdHint = hint;
        // Nothing shows until the presentation has a run to present.
        foreach (var piece in new[] { confetti, badge, stars, hint }) piece.SetActive(false);
        return outcome;
    }

    // A fingertip on a ring: the hold.
    private static void HoldGlyph(Scene scene, GameObject parent, Vector2 at)
    {
        var ring = HomeUi.DecoRect(scene, parent, "Ring", at, new Vector2(50f, 50f), Palette.Cyan, ImageShape.Ring);
        ring.thickness = 3f;
        HomeUi.DecoRect(scene, parent, "Dot", at, new Vector2(14f, 14f), Palette.Cyan, ImageShape.Circle);
        HomeUi.DecoRect(scene, parent, "Tip", at + new Vector2(0f, -14f), new Vector2(18f, 34f), Palette.TextMain, ImageShape.RoundedRect, 9f);
    }

    /// <summary>The marks over level select's grid: a badge per completed level and a ring round the next one.</summary>
    public static LevelMarks LevelSelectMarks(Scene scene, GameObject card, GameObject grid, GameObject lockedNotice)
    {
        var gridRect = grid.GetComponent<RectTransform>()!;
        var o = UiKit.Rect(scene, card, "LevelMarks", UiKit.Centre, gridRect.anchoredPosition, gridRect.sizeDelta);
        var group = o.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        var marks = o.AddComponent<LevelMarks>();
        marks.grid = grid;
        marks.lockedNotice = lockedNotice;
        marks.group = group;

        var ring = UiKit.Rect(scene, o, "NextRing", UiKit.Centre, Vector2.Zero, new Vector2(96f, 96f));
        HomeUi.DecoRect(scene, ring, "Glow", Vector2.Zero, new Vector2(150f, 150f), Palette.Cyan.WithAlpha(0.45f), ImageShape.Glow);
        var frame = UiKit.Stretch(scene, ring, "Frame");
        HomeUi.Deco(frame, Palette.Cyan, ImageShape.RoundedFrame, 26f).thickness = 4f;
        HomeUi.Animator(ring, true,
            AnimationState.Tween("Beckon", 1f, true,
                HomeUi.Scale("", Ease.EaseInOut, (0f, 1f), (0.5f, 1.1f), (1f, 1f)),
                HomeUi.Fade("1", Ease.EaseInOut, (0f, 1f), (0.5f, 0.45f), (1f, 1f))));
        ring.SetActive(false);
        marks.nextRing = ring;

        // One badge; level select's first filling copies it for every level.
        var badges = UiKit.Stretch(scene, o, "Badges");
        {
            var badge = UiKit.Rect(scene, badges, "Done", UiKit.Centre, Vector2.Zero, new Vector2(30f, 30f));
            HomeUi.Deco(badge, Palette.Gold, ImageShape.Circle);
            var rim = UiKit.Stretch(scene, badge, "Rim");
            HomeUi.Deco(rim, Palette.Night, ImageShape.Ring).thickness = 2.5f;
            // A tick of two bars.
            HomeUi.DecoRect(scene, badge, "Short", new Vector2(-4f, -2f), new Vector2(9f, 4f), Palette.Night, ImageShape.RoundedRect, 2f).shapeRotation = -45f;
            HomeUi.DecoRect(scene, badge, "Long", new Vector2(3f, 1f), new Vector2(15f, 4f), Palette.Night, ImageShape.RoundedRect, 2f).shapeRotation = 50f;
            badge.SetActive(false);
        }
        marks.badges = badges;
        return marks;
    }

    /// <summary>The strip at the foot of level select that tells how the level just played ended.</summary>
    public static LevelOutcomeStrip LevelSelectStrip(Scene scene, GameObject card, Vector2 at, Vector2 size)
    {
        var o = UiKit.Rect(scene, card, "LevelResult", UiKit.Centre, at, size);
        var teller = o.AddComponent<LevelOutcomeStrip>();
        var strip = UiKit.Stretch(scene, o, "Strip");
        // Opaque: it covers the hint beneath it while it is up.
        HomeUi.Deco(strip, Palette.Panel.WithAlpha(1f), ImageShape.RoundedRect, 20f);
        var edge = UiKit.Stretch(scene, strip, "Edge");
        var edgeImage = HomeUi.Deco(edge, Palette.Gold, ImageShape.RoundedFrame, 20f);
        edgeImage.thickness = 2f;
        var text = UiKit.Label(scene, strip, "Text", "", UiKit.Centre, Vector2.Zero, size - new Vector2(24f, 6f), 22f, Palette.TextMain, TextAlign.Center, true);
        text.shrinkToFit = true;
        strip.SetActive(false);
        teller.strip = strip;
        teller.text = text;
        teller.edge = edgeImage;
        teller.completeColor = Palette.Gold;
        teller.failedColor = Palette.Magenta;
        return teller;
    }

    /// <summary>The card at the end of a level, over the middle of the run screen.</summary>
    public static LevelOutcomeCard LevelCard(Scene scene, GameObject hud)
    {
        // Above the middle, where the finish line stops: the burst on it stays in sight.
        var o = UiKit.Rect(scene, hud, "LevelOutcome", UiKit.Centre, new Vector2(0f, 235f), new Vector2(460f, 200f));
        var teller = o.AddComponent<LevelOutcomeCard>();
        var card = UiKit.Stretch(scene, o, "Card");
        UiKit.Image(card, RunLooks.Shade, ImageShape.RoundedRect, 30f).raycastTarget = false;
        var frame = UiKit.Stretch(scene, card, "Frame");
        var frameImage = UiKit.Image(frame, Palette.Cyan, ImageShape.RoundedFrame, 30f);
        frameImage.thickness = 3f;
        frameImage.raycastTarget = false;

        var title = UiKit.Label(scene, card, "Title", "", UiKit.Centre, new Vector2(0f, 52f), new Vector2(430f, 56f), 40f, Palette.Gold, TextAlign.Center, true);
        title.shrinkToFit = true;
        var detail = UiKit.Label(scene, card, "Detail", "", UiKit.Centre, new Vector2(0f, -58f), new Vector2(420f, 36f), 24f, Palette.TextMain, TextAlign.Center, true);
        detail.shrinkToFit = true;

        var stars = UiKit.Rect(scene, card, "Stars", UiKit.Centre, new Vector2(0f, -4f), new Vector2(200f, 56f));
        HomeUi.DecoRect(scene, stars, "Glow", new Vector2(-34f, 0f), new Vector2(90f, 90f), Palette.Gold.WithAlpha(0.4f), ImageShape.Glow);
        HomeUi.DecoRect(scene, stars, "Star", new Vector2(-34f, 0f), new Vector2(48f, 48f), Palette.Gold, ImageShape.Star);
        var count = UiKit.Label(scene, stars, "Count", "+0", UiKit.Centre, new Vector2(34f, 0f), new Vector2(100f, 56f), 44f, Palette.Gold, TextAlign.Left, true);

        var bar = UiKit.Rect(scene, card, "Bar", UiKit.Centre, new Vector2(0f, -4f), new Vector2(340f, 20f));
        HomeUi.Deco(bar, Palette.TextMain.WithAlpha(0.14f), ImageShape.RoundedRect, 10f);
        var fill = UiKit.Rect(scene, bar, "Fill", UiKit.Centre, Vector2.Zero, new Vector2(0f, 20f));
        HomeUi.Deco(fill, Palette.Magenta, ImageShape.RoundedRect, 10f);
        var barEdge = UiKit.Stretch(scene, bar, "Edge");
        HomeUi.Deco(barEdge, Palette.TextMain.WithAlpha(0.5f), ImageShape.RoundedFrame, 10f).thickness = 2f;

        card.SetActive(false);
        teller.card = card;
        teller.title = title;
        teller.detail = detail;
        teller.stars = stars;
        teller.starsText = count;
        teller.bar = bar;
        teller.barFill = fill.GetComponent<RectTransform>();
        teller.frame = frameImage;
        teller.completeColor = Palette.Gold;
        teller.failedColor = Palette.Danger;
        return teller;
    }
}
