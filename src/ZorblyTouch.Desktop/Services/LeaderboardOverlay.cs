using System.Globalization;
using System.Numerics;
using ZorblyTouch.Engine;
using ZorblyTouch.Game;
using ZorblyTouch.Game.Scenes;

namespace ZorblyTouch.Desktop.Services;

/// <summary>
/// The leaderboard overlay, the object "Leaderboard" over the game: the best scores, highest first,
/// each with a play control where its run is kept as a replay; and under "TODAY" the best run of the
/// day's course. A replay chosen here plays at once, and the leaderboard opens again after it.
/// </summary>
public sealed class LeaderboardOverlay : OverlayLayer
{
    public const string ObjectName = "Leaderboard";

    // Columns of a row, from the card's centre: the rank and the date stand as far in from the edges.
    private const float RowWidth = 400f, EdgeInset = 25f;
    // A row's play control, in the middle: clear of a long score on its left and of the widest
    // right-hand words ("your best today") on its right.
    private static readonly Vector2 PlayAt = Vector2.Zero;

    private readonly ReplayLibrary _replays;

    public LeaderboardOverlay(GameEngine engine, string board, IReadOnlyList<LeaderboardEntry> scores)
        : base(engine, ObjectName, Palette.Dim)
    {
        _replays = ReplayLibrary.For(engine);
        // The card grows with the list, so a short list does not sit in an empty box.
        const float rowHeight = 52f, head = 250f, today = 70f, foot = 40f;
        int shown = Math.Max(scores.Count, 2);
        float height = head + rowHeight * shown + today + foot, top = height * 0.5f;
        var card = UiKit.Rect(Scene, Root, "Card", UiKit.Centre, Vector2.Zero, new Vector2(460f, height));
        UiKit.Image(card, Palette.Panel.WithAlpha(1f), ImageShape.RoundedRect, 28f);
        HomeUi.DecoRect(Scene, card, "Glow", new Vector2(0f, top - 80f), new Vector2(260f, 200f), Palette.Gold.WithAlpha(0.25f), ImageShape.Glow);
        Label(card, "Title", "HIGH SCORES", new Vector2(0f, top - 66f), new Vector2(400f, 60f), 44f, Palette.Gold);
        // What the list is, in the player's words (the board's own name is the service's business).
        Label(card, "Board", board == HomeScript.HighScoreBoard ? "Your best runs" : board, new Vector2(0f, top - 118f), new Vector2(400f, 36f), 22f, Palette.TextSoft, bold: false);
        HomeUi.DecoRect(Scene, card, "Divider", new Vector2(0f, top - 150f), new Vector2(380f, 3f), Palette.Gold.WithAlpha(0.35f));

        var rows = UiKit.Rect(Scene, card, "Scores", UiKit.Centre, new Vector2(0f, top - head + 60f - rowHeight * shown * 0.5f), new Vector2(RowWidth, rowHeight * shown));
        float first = rowHeight * shown * 0.5f - rowHeight * 0.5f;
        if (scores.Count == 0)
            Label(rows, "Empty", "No scores yet.\nPlay a run to set one!", Vector2.Zero, new Vector2(400f, 90f), 26f, Palette.TextMain, bold: false);
        var used = new HashSet<Replay>();
        for (int i = 0; i < scores.Count; i++)
        {
            var row = UiKit.Rect(Scene, rows, "Row", UiKit.Centre, new Vector2(0f, first - rowHeight * i), new Vector2(RowWidth, 46f));
            if (i % 2 == 0) HomeUi.Deco(row, Palette.Button.WithAlpha(0.55f), ImageShape.RoundedRect, 12f);
            var rankColour = i == 0 ? Palette.Gold : Palette.TextSoft;
            UiKit.Label(Scene, row, "Rank", "#" + (i + 1).ToString(CultureInfo.InvariantCulture), UiKit.Centre, new Vector2(-160f, 0f), new Vector2(60f, 46f), 24f, rankColour, TextAlign.Center, true);
            UiKit.Label(Scene, row, "Score", scores[i].Score.ToString(CultureInfo.InvariantCulture), UiKit.Centre, new Vector2(-20f, 0f), new Vector2(180f, 46f), 28f,
                i == 0 ? Palette.Gold : Palette.TextMain, TextAlign.Left, true);
            UiKit.Label(Scene, row, "Date", scores[i].Date, UiKit.Centre, new Vector2(RowWidth * 0.5f - EdgeInset - 75f, 0f), new Vector2(150f, 46f), 20f, Palette.TextSoft, TextAlign.Right);
            if (RunOf(scores[i], used) is { } replay) PlayControl(row, PlayAt, replay);
        }

        // Today's course, below the list.
        float todayTop = top - head + 60f - rowHeight * shown - 14f;
        HomeUi.DecoRect(Scene, card, "TodayDivider", new Vector2(0f, todayTop), new Vector2(380f, 3f), Palette.Gold.WithAlpha(0.35f));
        int day = DailyCourse.DayOf(engine.Device.Now);
        var todayBox = UiKit.Rect(Scene, card, "Today", UiKit.Centre, new Vector2(0f, todayTop - 70f), new Vector2(RowWidth, 110f));
        UiKit.Label(Scene, todayBox, "Title", "TODAY", UiKit.Centre, new Vector2(-RowWidth * 0.5f + EdgeInset + 60f, 30f), new Vector2(120f, 40f), 26f, Palette.Gold, TextAlign.Left, true);
        UiKit.Label(Scene, todayBox, "Course", "DAILY " + DailyCourse.ShortDate(day), UiKit.Centre, new Vector2(RowWidth * 0.5f - EdgeInset - 90f, 30f), new Vector2(180f, 40f), 20f, Palette.TextSoft, TextAlign.Right);
        var best = _replays.BestDaily(day);
        var todayRow = UiKit.Rect(Scene, todayBox, "Row", UiKit.Centre, new Vector2(0f, -22f), new Vector2(RowWidth, 46f));
        HomeUi.Deco(todayRow, Palette.Button.WithAlpha(0.55f), ImageShape.RoundedRect, 12f);
        if (best is { Playable: true })
        {
            UiKit.Label(Scene, todayRow, "Score", best.Replay.Score.ToString(CultureInfo.InvariantCulture), UiKit.Centre, new Vector2(-20f, 0f), new Vector2(180f, 46f), 28f, Palette.Gold, TextAlign.Left, true);
            UiKit.Label(Scene, todayRow, "Label", "your best today", UiKit.Centre, new Vector2(RowWidth * 0.5f - EdgeInset - 75f, 0f), new Vector2(150f, 46f), 20f, Palette.TextSoft, TextAlign.Right);
            PlayControl(todayRow, PlayAt, best.Replay);
        }
        else
        {
            UiKit.Label(Scene, todayRow, "Empty", "No run yet: try today's course", UiKit.Centre, Vector2.Zero, new Vector2(RowWidth - 2f * EdgeInset, 46f), 22f, Palette.TextMain, TextAlign.Center);
        }

        HomeUi.Frame(Scene, card, Palette.Gold.WithAlpha(0.45f));
        CloseButton(new Vector2(198f, top - 32f));
    }

    // The kept run behind a listed score: the endless best, else a day's best with that score (the
    // one of the entry's date first). Each run is offered once.
    private Replay? RunOf(LeaderboardEntry entry, HashSet<Replay> used)
    {
        Replay? found = null;
        foreach (var kept in _replays.All)
        {
            var r = kept.Replay;
            if (!kept.Playable || r.Course == RunCourse.Level || r.Score != entry.Score || used.Contains(r)) continue;
            if (found == null || Rank(r, entry) < Rank(found, entry)) found = r;
        }
        if (found != null) used.Add(found);
        return found;
    }

    private static int Rank(Replay r, LeaderboardEntry entry) =>
        r.Course == RunCourse.Endless ? 0 : DailyCourse.IsoDate(r.Start.Day) == entry.Date ? 1 : 2;

    private void PlayControl(GameObject row, Vector2 at, Replay replay)
    {
        var b = UiKit.IconButton(Scene, row, "Replay", UiKit.Centre, at, 34f, Palette.Cyan);
        ReplaySceneParts.PlayGlyph(Scene, b.gameObject, 14f);
        b.onClick.AddListener(() => Watch(replay));
    }

    private void Watch(Replay replay)
    {
        SoundManager.instance?.PlaySound("ButtonClick");
        Close();
        if (!_replays.Watch(replay, WatchOrigin.Leaderboard, out var why))
            ReplayVerdict.Show(Engine, "REPLAY", replay.CourseTitle, "This replay was " + why + ".", leave: false);
    }
}
