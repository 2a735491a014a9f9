using System.Globalization;
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// Says how a level ended while the run screen still shows, in the moment before home: complete
/// with the stars taken (and the level it unlocked), or failed with how far the bar got. It only
/// watches the run's report; the endings and their timings are the avatar's.
/// </summary>
public class LevelOutcomeCard : Component
{
    /// <summary>The card, shown at the end; its pieces below.</summary>
    public GameObject? card;
    public Text? title;
    public Text? detail;
    /// <summary>The stars taken: a row with the count in <see cref="starsText"/>.</summary>
    public GameObject? stars;
    public Text? starsText;
    /// <summary>How far the bar got: a track whose child <see cref="barFill"/> is stretched to the share.</summary>
    public GameObject? bar;
    public RectTransform? barFill;
    /// <summary>The card's edge, in the outcome's colour.</summary>
    public Image? frame;
    public Color completeColor = Color.White, failedColor = Color.White;

    private double _sceneStart = double.MaxValue;
    private int _shownStars = -1;
    private float _shown;
    // Star counts repeat from run to run: their texts are made once.
    private static readonly string[] Counts = MakeCounts(100);

    private static string[] MakeCounts(int n)
    {
        var s = new string[n];
        for (int i = 0; i < n; i++) s[i] = "+" + i.ToString(CultureInfo.InvariantCulture);
        return s;
    }

    protected override void OnFirstFrame()
    {
        card?.SetActive(false);
        // The avatar begins the run's report on its own first frame, before or after this one:
        // a report begun from this moment on is this scene's run.
        _sceneStart = Engine.Time.timeAsDouble;
    }

    protected override void OnFrame()
    {
        var report = RunReport.last;
        if (card == null || report.startedAt < _sceneStart || report.endless || !report.Of(Engine.Prefs)) return;
        if (!card.activeSelf)
        {
            if (!report.IsOver || report.end == RunEnd.BackKey) return;
            Show(report);
        }
        _shown += Engine.Time.deltaTime;
        float s = RunOutcome.Pop(_shown);
        card.localScale = new Vector3(s, s, 1f);
        // Stars still flying to the counter when the level ends count here as they land.
        if (report.end == RunEnd.Finish && starsText != null)
        {
            int gained = Math.Min(Counts.Length - 1, report.StarsGained(Engine.Prefs));
            if (gained != _shownStars)
            {
                _shownStars = gained;
                starsText.text = Counts[gained];
                Arrange(gained > 0);
            }
        }
    }

    private void Show(RunReport report)
    {
        var prefs = Engine.Prefs;
        string level = "LEVEL " + report.level.ToString(CultureInfo.InvariantCulture);
        bool complete = report.end == RunEnd.Finish;
        if (title != null)
        {
            title.text = complete ? level + " COMPLETE!" : level + " FAILED";
            title.color = complete ? completeColor : failedColor;
        }
        if (frame != null) frame.color = complete ? completeColor : failedColor;
        if (detail != null)
        {
            string next = "LEVEL " + (report.level + 1).ToString(CultureInfo.InvariantCulture);
            detail.text = complete
                ? (report.level >= ObstacleController.LevelCount ? "EVERY LEVEL COMPLETE"
                    : report.Unlocked(prefs) ? next + " UNLOCKED"
                    : "NEXT: " + next)
                : report.LetGoAtOnce ? "HOLD ON: LETTING GO ENDS THE RUN"
                : report.end == RunEnd.Released ? "LET GO " + Percent(report) + " OF THE WAY"
                : Percent(report) + " OF THE WAY";
        }
        bar?.SetActive(!complete);
        Arrange(!complete);
        if (!complete && barFill != null)
        {
            var track = barFill.gameObject.parent?.GetComponent<RectTransform>();
            float width = track != null ? track.size.X : barFill.sizeDelta.X;
            barFill.Set(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(width * report.progress * 0.5f, 0f),
                new Vector2(width * report.progress, 0f));
        }
        _shown = 0f;
        _shownStars = -1;
        card!.localScale = Vector3.Zero;
        card.SetActive(true);
    }

    // The middle row (the stars taken, or the bar) shows only when it has something to say; without
    // it the title and the line under it close up.
    private void Arrange(bool middle)
    {
        bool starsShown = middle && bar != null && !bar.activeSelf;
        stars?.SetActive(starsShown);
        float gap = middle ? 1f : 0.45f;
        var box = GetComponent<RectTransform>();
        if (box != null) box.sizeDelta = new Vector2(box.sizeDelta.X, middle ? 200f : 140f);
        if (title != null) title.gameObject.localPosition = new Vector3(0f, 52f * gap, 0f);
        if (detail != null) detail.gameObject.localPosition = new Vector3(0f, -58f * gap, 0f);
    }

    private static string Percent(RunReport report) => report.ProgressPercent.ToString(CultureInfo.InvariantCulture) + "%";
}
