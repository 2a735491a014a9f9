using System.Globalization;
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// The home screen after an endless run says how it went: the run's score counts up in the logo's
/// place, a beaten best gets its badge and a burst of confetti, the stars the run added appear
/// under the star count, and a run let go within its first second (<see cref="RunReport.LetGoAtOnce"/>) gets a word on holding. The
/// logo's own texts keep their values; the count is drawn over the score line while it runs.
/// </summary>
public class RunOutcome : Component
{
    /// <summary>The number that counts up: a copy of the logo's score line, made when a count starts.</summary>
    public Text? countUp;
    /// <summary>The "NEW BEST!" badge.</summary>
    public GameObject? newBest;
    /// <summary>The confetti round the badge: each child a piece.</summary>
    public GameObject? confetti;
    /// <summary>The pill under the star count with the stars the run added (<see cref="starsText"/>).</summary>
    public GameObject? starsGained;
    public Text? starsText;
    /// <summary>The word on holding after a run let go at once.</summary>
    public GameObject? holdHint;
    /// <summary>Fades the whole presentation out while a panel covers the home screen.</summary>
    public CanvasGroup? group;

    /// <summary>When the count starts after the home screen opens, and how long it may take at most.</summary>
    public const float CountStart = 0.3f, LongestCount = 1.2f;

    private const float Step = 1f / 40f;
    private const float FadeSpeed = 6f;
    private const float ConfettiLife = 1.6f;
    private static readonly Vector2 Gravity = new(0f, -900f);

    // The report lives as long as the program; this is the run already presented.
    private static int _presented;

    private HomeScript? _home;
    private CanvasGroup? _lineGroup, _characterGroup;
    private Text? _line;
    private string[] _counts = Array.Empty<string>();
    private float _countTime, _clock, _celebratedAt = -1f;
    private bool _counting, _celebrate, _stars;
    private Vector2[] _velocity = Array.Empty<Vector2>();
    private Vector3[] _origin = Array.Empty<Vector3>();
    private float[] _spin = Array.Empty<float>();

    /// <summary>True while the run's score is still counting up.</summary>
    public bool IsCounting => _counting;

    protected override void OnFirstFrame()
    {
        Hide();
        var report = RunReport.last;
        if (!report.IsOver || !report.Of(Engine.Prefs) || report.serial == _presented || !report.endless || report.end == RunEnd.BackKey) return;
        _presented = report.serial;
        _home = IsAlive(HomeScript.instance) ? HomeScript.instance : Engine.FindObjectOfType<HomeScript>();
        if (_home == null) return;
        _characterGroup = Engine.Find("CharacterBg")?.GetComponent<CanvasGroup>();

        StartCount(report.score);
        // Only a best the store still holds is celebrated (a first start of the home screen
        // resets the scores it finds).
        _celebrate = report.NewBest && Engine.Prefs.GetInt(ResourceManager.BestScore, 0) == report.score;
        int gained = report.StarsGained(Engine.Prefs);
        _stars = gained > 0 && starsGained != null;
        if (_stars && starsText != null) starsText.text = "+" + gained.ToString(CultureInfo.InvariantCulture);
        if (holdHint != null && report.LetGoAtOnce)
            holdHint.SetActive(true);
        if (_celebrate) PrepareConfetti();
    }

    private void Hide()
    {
        newBest?.SetActive(false);
        confetti?.SetActive(false);
        starsGained?.SetActive(false);
        holdHint?.SetActive(false);
    }

    // The logo's score line is hidden under a copy of itself that counts: a copy of the whole
    // line, so it has the line's look whatever that is, and the hand-over at the end cannot be seen.
    private void StartCount(int score)
    {
        var logo = _home!.logoText;
        if (logo == null || logo.childCount < 1 || score <= 0) return;
        var lineObject = logo.GetChild(0);
        _line = lineObject.GetComponent<Text>();
        // The count stands in for the score line only while that line shows this run's score
        // (not the title, nor a score the store no longer holds).
        if (_line == null || _line.text != score.ToString(CultureInfo.InvariantCulture))
        {
            _line = null;
            return;
        }
        var copy = Instantiate(lineObject, gameObject);
        copy.name = "CountUp";
        countUp = copy.GetComponent<Text>()!;
        _lineGroup = lineObject.GetComponent<CanvasGroup>() ?? lineObject.AddComponent<CanvasGroup>();
        _lineGroup.alpha = 0f;
        Follow();

        // Every number the count shows is made here, once: the frames only pick one.
        _countTime = Math.Clamp(0.35f + score / 400f, 0.4f, LongestCount);
        int steps = Math.Max(1, (int)MathF.Round(_countTime / Step));
        _counts = new string[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float u = (float)i / steps;
            float eased = 1f - (1f - u) * (1f - u) * (1f - u);
            int value = i == steps ? score : (int)(score * eased);
            _counts[i] = value.ToString(CultureInfo.InvariantCulture);
        }
        countUp.text = _counts[0];
        _counting = true;
    }

    private void Follow()
    {
        if (countUp == null || _line == null) return;
        var o = countUp.gameObject;
        var from = _line.gameObject;
        o.position = from.position;
        o.localScale = from.lossyScale;
    }

    private void PrepareConfetti()
    {
        if (confetti == null) return;
        int n = confetti.childCount;
        _velocity = new Vector2[n];
        _origin = new Vector3[n];
        _spin = new float[n];
        for (int i = 0; i < n; i++)
        {
            var piece = confetti.GetChild(i);
            _origin[i] = piece.localPosition;
            // A fan upward and out, fixed per piece: the same burst every time.
            float angle = MathF.PI * (0.08f + 0.84f * ((i * 7) % n) / Math.Max(1, n - 1));
            float speed = 380f + 160f * ((i * 5) % 3);
            _velocity[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            _spin[i] = (i % 2 == 0 ? 1f : -1f) * (240f + 60f * (i % 4));
        }
    }

    protected override void OnFrame()
    {
        if (_home == null) return;
        bool covered = _home.settingPanel.activeInHierarchy || _home.appUpdatepanel.activeInHierarchy || _home.levelPanel.activeInHierarchy
            || _home.stylePanel.activeInHierarchy || _home.extraGiftPanel.activeInHierarchy;
        float dt = Engine.Time.deltaTime;
        if (group != null)
        {
            float target = covered ? 0f : 1f;
            group.alpha = MoveTowards(group.alpha, target, FadeSpeed * dt);
        }
        if (holdHint != null && holdHint.activeSelf && _characterGroup != null)
        {
            // Leaves with the tap-to-play as a run starts.
            var hintGroup = holdHint.GetComponent<CanvasGroup>();
            if (hintGroup != null) hintGroup.alpha = _characterGroup.alpha;
        }
        // Under a panel nothing is seen, so nothing moves on: the count waits for the player.
        if (covered) return;
        _clock += dt;
        if (_counting) Count();
        else if (_lineGroup != null && _lineGroup.alpha < 1f) _lineGroup.alpha = 1f;
        if (_stars && _clock >= CountStart && starsGained != null)
        {
            if (!starsGained.activeSelf) starsGained.SetActive(true);
            starsGained.localScale = Vector3.One * Pop(_clock - CountStart);
        }
        if (_celebrate && !_counting) Celebrate();
    }

    private void Count()
    {
        Follow();
        float t = _clock - CountStart;
        if (t < 0f) return;
        int i = Math.Min(_counts.Length - 1, (int)(t / Step));
        countUp!.text = _counts[i];
        if (i < _counts.Length - 1) return;
        _counting = false;
        countUp.gameObject.SetActive(false);
        if (_lineGroup != null) _lineGroup.alpha = 1f;
    }

    private void Celebrate()
    {
        if (_celebratedAt < 0f)
        {
            _celebratedAt = _clock;
            newBest?.SetActive(true);
            confetti?.SetActive(true);
            SoundManager.instance?.PlaySound("PopSound");
        }
        float t = _clock - _celebratedAt;
        if (newBest != null)
        {
            // A pop, then a slow swell that keeps the badge alive.
            float s = t < 0.35f ? Pop(t) : 1f + 0.04f * MathF.Sin((t - 0.35f) * 4f);
            newBest.localScale = new Vector3(s, s, 1f);
        }
        if (confetti == null || !confetti.activeSelf) return;
        if (t >= ConfettiLife)
        {
            confetti.SetActive(false);
            return;
        }
        float fade = t < ConfettiLife * 0.5f ? 1f : 1f - (t - ConfettiLife * 0.5f) / (ConfettiLife * 0.5f);
        int n = Math.Min(confetti.childCount, _velocity.Length);
        for (int i = 0; i < n; i++)
        {
            var piece = confetti.GetChild(i);
            var p = _velocity[i] * t + Gravity * (0.5f * t * t);
            piece.localPosition = _origin[i] + new Vector3(p.X, p.Y, 0f);
            var image = piece.GetComponent<Image>();
            if (image == null) continue;
            image.shapeRotation = _spin[i] * t;
            image.color.a = fade;
        }
    }

    /// <summary>Scale of something popping in <paramref name="t"/> seconds ago: up past full size and back.</summary>
    public static float Pop(float t)
    {
        const float d = 0.35f;
        if (t <= 0f) return 0f;
        if (t >= d) return 1f;
        float u = t / d - 1f;
        const float back = 2.2f;
        return 1f + (back + 1f) * u * u * u + back * u * u;
    }

    private static float MoveTowards(float from, float to, float step) =>
        from < to ? MathF.Min(to, from + step) : MathF.Max(to, from - step);
}
