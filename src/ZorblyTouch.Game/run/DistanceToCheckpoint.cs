using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// Turns the greatest height climbed into the run's score (three points a unit) and flashes the
/// checkpoint banner at every hundred.
/// </summary>
public class DistanceToCheckpoint : Component
{
    public static DistanceToCheckpoint? instance;

    public Text? score;
    public Vector3 lastPosition;
    public float finalDistance;
    public float tempDistance;
    public bool isCreated;

    private Task? _hideBanner;
    private bool _frozen;
    private GameObject? _scoreCanvas;
    // The shown number changes every few frames at most; its text is made once per change.
    private long _lastWhole = long.MinValue;
    private string _lastText = "";

    protected override void OnFirstFrame()
    {
        if (!IsAlive(instance)) instance = this;
        if (IsEndless) score = Engine.Find("Score")?.GetComponent<Text>();
        var start = Engine.Find("StartPosition");
        if (start != null) lastPosition = start.position;
        else Engine.Log.Write("DistanceToCheckpoint: no object named StartPosition; heights count from y = 0");
        isCreated = true;
    }

    private bool IsEndless => Engine.ActiveScene?.name == GameSetup.PlayScene;

    /// <summary>
    /// Ends the counting: the run is over and its score saved, so the number shown stays the one
    /// saved while the last picture lasts.
    /// </summary>
    public void Freeze() => _frozen = true;

    /// <summary>True once the run's score no longer changes.</summary>
    public bool IsFrozen => _frozen;

    protected override void OnFrame()
    {
        if (_frozen) return;
        float y = transform.position.Y;
        finalDistance = y - lastPosition.Y;
        bool endless = IsEndless;
        if (y >= tempDistance)
        {
            finalDistance = y - lastPosition.Y;
            tempDistance = y;
            if (finalDistance > 0 && endless && score != null) score.text = DisplayForm(finalDistance * 3f);
        }
        if (endless) BannerCheck();
    }

    private void BannerCheck()
    {
        float s = finalDistance * 3f;
        // Banker's rounding, as a plain conversion to an integer does.
        int a = (int)MathF.Round(s, MidpointRounding.ToEven);
        if (a >= 1 && a % 100 == 0 && !isCreated)
        {
            isCreated = true;
            _scoreCanvas ??= Engine.Find("ScoreCanvas");
            if (_scoreCanvas == null || _scoreCanvas.childCount < 2)
            {
                Engine.Log.Write("DistanceToCheckpoint: ScoreCanvas has no banner at child 1");
                return;
            }
            var banner = _scoreCanvas.GetChild(1);
            banner.SetActive(true);
            var text = banner.GetComponent<Text>() ?? banner.GetComponentInChildren<Text>();
            if (text != null) text.text = DisplayForm(s);
            _hideBanner ??= HideBanner;
            Timer.Schedule(this, 2f, _hideBanner);
        }
        else if ((a + 20) % 100 == 0)
        {
            isCreated = false;
        }
    }

    private void HideBanner()
    {
        _scoreCanvas ??= Engine.Find("ScoreCanvas");
        if (_scoreCanvas != null && _scoreCanvas.childCount > 1) _scoreCanvas.GetChild(1).SetActive(false);
    }

    /// <summary>The score with no decimals, halves away from zero, in the device's number format.</summary>
    private string DisplayForm(float s)
    {
        long whole = (long)Math.Round((double)s, MidpointRounding.AwayFromZero);
        if (whole != _lastWhole)
        {
            _lastWhole = whole;
            _lastText = whole.ToString("F0", Engine.Device.Culture);
        }
        return _lastText;
    }

    protected override void OnDestroyed() => gameObject.Engine?.Resources.UnloadUnusedAssets();
}
