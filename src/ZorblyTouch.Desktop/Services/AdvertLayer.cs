/*
 * Shows one advert over the game, counts its time and tells its owner how it ended. The two
 * factories share one private constructor, which builds the badge, close button and countdown; a
 * rewarded advert's contents are added there, an interstitial's by its factory afterwards. Time
 * moves only in Advance, which adds the frame's time, pays the reward and then has Refresh turn
 * the elapsed time into bar, text and close button. OnClosed hands the earned flag to the owner,
 * unless Dismiss has silenced it.
 */
using System.Numerics;
using ZorblyTouch.Engine;
using ZorblyTouch.Game.Scenes;

namespace ZorblyTouch.Desktop.Services;

/// <summary>
/// An advert on the desktop, as the object "Advert" over the game. An interstitial is a card that
/// advertises the game's own features, with its close button after a short wait; a rewarded advert
/// counts down and pays only when the count reaches its end, closable at any moment. Its times run
/// on the frames it is given, so a scripted run's <c>wait</c> moves them.
/// </summary>
public sealed class AdvertLayer : OverlayLayer
{
    public const string ObjectName = "Advert";

    /// <summary>
    /// Shared by the close button and an interstitial's countdown, so the number stands exactly
    /// where the button appears.
    /// </summary>
    private static readonly Vector2 ClosePosition = new(214f, 424f);
    // Whole seconds left, made once: the countdown changes its text a few times, never per frame.
    private static readonly string[] Seconds = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    private readonly bool _rewarded;
    /// <summary>
    /// For an interstitial, the wait before the close button; for a rewarded advert, the time until
    /// it pays.
    /// </summary>
    private readonly float _duration;
    private readonly Action? _onRewardEarned;
    private readonly Action<bool> _onClosed;
    private readonly GameObject _close;
    private readonly Text _countdown;
    /// <summary>
    /// This and the two fields below stay null for an interstitial, which is why Advance and
    /// Refresh test them.
    /// </summary>
    private readonly Slider? _progress;
    private readonly GameObject? _avatar;
    private readonly Text? _rewardLine;
    /// <summary>
    /// Seconds summed from Advance; it runs on past the duration, so Refresh clamps what it derives
    /// from it.
    /// </summary>
    private float _elapsed;
    /// <summary>
    /// Refresh only computes 0 to 9, so -1 makes its first call set the text and, for an
    /// interstitial, the button.
    /// </summary>
    private int _shownSeconds = -1;
    private bool _earned, _dismissed;

    private AdvertLayer(GameEngine engine, bool rewarded, float duration, Action? onRewardEarned, Action<bool> onClosed)
        : base(engine, ObjectName, Palette.Night)
    {
        _rewarded = rewarded;
        // A negative time counts as zero: an interstitial is closable at once, a rewarded advert
        // pays on its first Advance.
        _duration = MathF.Max(0f, duration);
        _onRewardEarned = onRewardEarned;
        _onClosed = onClosed;
        Background.shape = ImageShape.Gradient;
        Background.color = Palette.NightTop;
        Background.color2 = Palette.Night;

        var badge = UiKit.Rect(Scene, Root, "Badge", UiKit.Centre, new Vector2(-222f, 424f), new Vector2(64f, 34f));
        HomeUi.Deco(badge, Palette.Gold, ImageShape.RoundedRect, 10f);
        Label(badge, "Text", "AD", Vector2.Zero, new Vector2(64f, 34f), 20f, Palette.Night);

        _close = CloseButton(ClosePosition).gameObject;
        _countdown = Label(Root, "Countdown", "", rewarded ? new Vector2(0f, -300f) : ClosePosition, new Vector2(rewarded ? 440f : 60f, 60f),
            rewarded ? 30f : 28f, Palette.TextSoft);
        if (!rewarded)
        {
            // The close button comes after the wait; a ring marks where it will be.
            _close.SetActive(false);
            var ring = HomeUi.DecoRect(Scene, _countdown.gameObject, "Ring", Vector2.Zero, new Vector2(56f, 56f), Palette.TextSoft, ImageShape.Ring);
            ring.thickness = 3f;
        }
        else
        {
            var bar = UiKit.Rect(Scene, Root, "Progress", UiKit.Centre, new Vector2(0f, -230f), new Vector2(400f, 26f));
            _progress = bar.AddComponent<Slider>();
            _progress.fillColor = Palette.Gold;
            _progress.minValue = 0f;
            _progress.maxValue = 1f;
        }

        // Has to come before Refresh: with a duration of zero, that first call already writes the
        // reward line, and later calls return early because the number no longer changes.
        if (rewarded) (_avatar, _rewardLine) = RewardedContents();
        Refresh();
    }

    /// <summary>An interstitial; <paramref name="feature"/> picks which of the game's features it shows.</summary>
    public static AdvertLayer Interstitial(GameEngine engine, float closeDelay, int feature, Action<bool> onClosed)
    {
        var layer = new AdvertLayer(engine, false, closeDelay, null, onClosed);
        // Added after construction because only this kind has a feature to pick; the constructor
        // knows nothing of it.
        layer.InterstitialContents(feature);
        return layer;
    }

    /// <summary>A rewarded advert of <paramref name="duration"/> seconds.</summary>
    public static AdvertLayer Rewarded(GameEngine engine, float duration, Action onRewardEarned, Action<bool> onClosed) =>
        new(engine, true, duration, onRewardEarned, onClosed);

    /// <summary>The player pressed the advert's own button (the interstitial's PLAY NOW), which closed it.</summary>
    public bool Clicked { get; private set; }

    /// <summary>Takes the advert away without anyone having closed it (the game dropped it).</summary>
    public void Dismiss()
    {
        // Set before Close, because OnClosed reads it. Otherwise the owner would hear of a closing
        // and replace the "destroyed" it has just put in the advert's record.
        _dismissed = true;
        Close();
    }

    public override void Advance(float dt)
    {
        _elapsed += dt;
        // The test is "at least" because frame times rarely add up to the duration exactly;
        // _earned keeps later frames from paying again.
        if (_rewarded && !_earned && _elapsed >= _duration)
        {
            // Set before the callback runs, so that if the callback closes the advert, OnClosed
            // already reports the reward as earned.
            _earned = true;
            _onRewardEarned?.Invoke();
        }
        if (_avatar != null)
        {
            // The "video": the avatar rises and falls while it plays, and rests once it is over.
            float y = _earned ? 40f : 40f + 26f * MathF.Sin(_elapsed * 3.1f);
            // The height swings between 14 and 66 around 40, one full rise and fall taking about
            // two seconds (2π / 3.1).
            _avatar.localPosition = new Vector3(0f, y, 0f);
        }
        Refresh();
    }

    protected override void OnClosed()
    {
        // A rewarded advert closed before its count ends passes false, as an interstitial does in
        // every case.
        if (!_dismissed) _onClosed(_earned);
    }

    private void Refresh()
    {
        float left = MathF.Max(0f, _duration - _elapsed);
        // Rounded up, so 4.2 seconds left reads 5 and 0 appears only when no time is left; the
        // close button and the reward text rely on that. The cap keeps the index inside Seconds: a
        // 12 second advert shows 9 until 8 seconds or less remain.
        int seconds = Math.Min((int)MathF.Ceiling(left), Seconds.Length - 1);
        // The bar moves on every call, ahead of the early return below. A zero duration shows it
        // full instead of dividing by zero.
        if (_progress != null) _progress.value = _duration > 0f ? Math.Clamp(_elapsed / _duration, 0f, 1f) : 1f;
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        if (!_rewarded)
        {
            // Button and countdown swap places in one step, so the two are never both on; the ring
            // was made under the countdown's object.
            bool closable = seconds == 0;
            _close.SetActive(closable);
            _countdown.gameObject.SetActive(!closable);
            _countdown.text = Seconds[seconds];
            return;
        }
        if (seconds > 0)
        {
            _countdown.text = "Reward in " + Seconds[seconds] + " s";
            return;
        }
        // Reached once, in the same Advance that paid the reward when the duration is above zero.
        _countdown.text = "Close to collect your reward";
        _countdown.color = Palette.TextMain;
        if (_rewardLine != null)
        {
            _rewardLine.text = "REWARD EARNED!";
            _rewardLine.color = Palette.Gold;
        }
    }

    // ---------------------------------------------------------------- contents

    private (GameObject avatar, Text line) RewardedContents()
    {
        Label(Root, "Title", "REWARDED VIDEO", new Vector2(0f, 330f), new Vector2(480f, 70f), 46f, Palette.Gold);
        Label(Root, "Subtitle", "Watch to the end for your reward", new Vector2(0f, 270f), new Vector2(480f, 40f), 24f, Palette.TextSoft, bold: false);
        var stage = UiKit.Rect(Scene, Root, "Stage", UiKit.Centre, new Vector2(0f, 20f), new Vector2(420f, 360f));
        HomeUi.Deco(stage, Palette.Panel.WithAlpha(1f), ImageShape.RoundedRect, 28f);
        HomeUi.DecoRect(Scene, stage, "Glow", new Vector2(0f, 40f), new Vector2(300f, 300f), Palette.Cyan.WithAlpha(0.3f), ImageShape.Glow);
        for (int i = 0; i < 5; i++)
        {
            // Five stars 80 apart, from -160 to 160, with every second one 26 higher.
            float x = -160f + 80f * i;
            HomeUi.DecoRect(Scene, stage, "Star", new Vector2(x, -130f + (i % 2) * 26f), new Vector2(30f, 30f), Palette.Gold, ImageShape.Star);
        }
        var avatar = UiKit.Rect(Scene, stage, "Avatar", UiKit.Centre, new Vector2(0f, 40f), new Vector2(110f, 110f));
        HomeUi.Deco(avatar, Palette.Cyan, ImageShape.Circle);
        HomeUi.DecoRect(Scene, avatar, "EyeL", new Vector2(-18f, 4f), new Vector2(15f, 15f), Palette.Night, ImageShape.Circle);
        HomeUi.DecoRect(Scene, avatar, "EyeR", new Vector2(18f, 4f), new Vector2(15f, 15f), Palette.Night, ImageShape.Circle);
        HomeUi.Frame(Scene, stage, Palette.Gold.WithAlpha(0.45f));
        // The amount is fixed text, not read from the reward; Refresh replaces it when the count
        // ends.
        var line = Label(Root, "RewardLine", "+20 STARS", new Vector2(0f, -370f), new Vector2(440f, 60f), 40f, Palette.TextMain);
        // Handed back rather than stored here, because readonly fields can only be assigned in the
        // constructor.
        return (avatar, line);
    }

    private void InterstitialContents(int feature)
    {
        HomeUi.NeonLettering(Label(Root, "Title", "ZORBLY", new Vector2(0f, 330f), new Vector2(480f, 100f), 92f, Palette.Cyan), 0.04f, 56f);
        HomeUi.NeonLettering(Label(Root, "Title2", "TOUCH", new Vector2(0f, 250f), new Vector2(480f, 70f), 56f, Palette.Magenta), 0.3f, 34f);
        var card = UiKit.Rect(Scene, Root, "Card", UiKit.Centre, new Vector2(0f, -40f), new Vector2(440f, 420f));
        HomeUi.Deco(card, Palette.Panel.WithAlpha(1f), ImageShape.RoundedRect, 28f);
        // The second remainder keeps negative numbers in range: -1 gives -1, then 2, the gift. The
        // owner passes a running count, so successive adverts show levels, trails, gift, then
        // levels again.
        switch (((feature % 3) + 3) % 3)
        {
            case 0: LevelsFeature(card); break;
            case 1: TrailsFeature(card); break;
            default: GiftFeature(card); break;
        }
        HomeUi.Frame(Scene, card);
        // What the advert advertises is the game the player is in: its button takes them back to
        // it at once, counted as a click, whether or not the close button is there yet.
        var play = UiKit.Rect(Scene, Root, "PlayNow", UiKit.Centre, new Vector2(0f, -330f), new Vector2(300f, 76f));
        UiKit.Image(play, Palette.Cyan, ImageShape.RoundedRect, 38f);
        play.AddComponent<Button>().onClick.AddListener(PlayNow);
        Label(play, "Text", "PLAY NOW", Vector2.Zero, new Vector2(300f, 76f), 32f, Palette.Night);
        Label(Root, "Footer", "You are already playing it. Play on!", new Vector2(0f, -420f), new Vector2(480f, 36f), 20f, Palette.TextSoft, bold: false);
    }

    private void PlayNow()
    {
        // Set before Close, because the owner's closed callback reads it to record "clicked"
        // rather than "closed".
        Clicked = true;
        Close();
    }

    // A feature's one line under its heading: it shrinks a little rather than wrap onto a second.
    private void FeatureLine(GameObject card, string text)
    {
        var line = Label(card, "Line", text, new Vector2(0f, 112f), new Vector2(400f, 36f), 21f, Palette.TextSoft, bold: false);
        line.shrinkToFit = true;
        line.minFontSize = 18f;
    }

    private void LevelsFeature(GameObject card)
    {
        Label(card, "Heading", "TWENTY LEVELS", new Vector2(0f, 160f), new Vector2(400f, 56f), 40f, Palette.Gold);
        FeatureLine(card, "Reach each finish line to unlock the next");
        for (int i = 0; i < 8; i++)
        {
            // Two rows of four: tile 5 falls in column 1 of row 1, at x -45 and y -90.
            var tile = UiKit.Rect(Scene, card, "Level", UiKit.Centre, new Vector2(-135f + 90f * (i % 4), 10f - 100f * (i / 4)), new Vector2(72f, 72f));
            // Only the look of the first five tiles; the player's real progress is not consulted.
            bool open = i < 5;
            HomeUi.Deco(tile, open ? Palette.Violet : Palette.Button, ImageShape.RoundedRect, 18f);
            // Borrows the countdown's digit strings for the labels 1 to 8.
            Label(tile, "Number", Seconds[(i + 1) % 10], Vector2.Zero, new Vector2(72f, 72f), 34f, open ? Palette.TextMain : Palette.TextSoft);
        }
        HomeUi.DecoRect(Scene, card, "Finish", new Vector2(0f, -170f), new Vector2(360f, 10f), Palette.Lime, ImageShape.RoundedRect, 5f);
    }

    private void TrailsFeature(GameObject card)
    {
        Label(card, "Heading", "GLOWING TRAILS", new Vector2(0f, 160f), new Vector2(400f, 56f), 40f, Palette.Gold);
        FeatureLine(card, "Spend the stars you pick up on a new trail");
        Color[] colours = [Palette.Magenta, Palette.Orange, Palette.Gold, Palette.Lime, Palette.Cyan];
        for (int i = 0; i < 9; i++)
        {
            // Runs from 0 to 1 over the nine dots, which grow from 18 to 48 wide and from 0.25 to
            // 0.85 opaque on the way from (-150, -150) to (110, 20). The colours start over at the
            // sixth dot.
            float t = i / 8f;
            var c = colours[i % colours.Length].WithAlpha(0.25f + 0.6f * t);
            float d = 18f + 30f * t;
            HomeUi.DecoRect(Scene, card, "Trail", new Vector2(-150f + 260f * t, -150f + 170f * t), new Vector2(d, d), c, ImageShape.Circle);
        }
        // Placed just beyond the last and largest dot, so the trail leads up to it.
        HomeUi.DecoRect(Scene, card, "Avatar", new Vector2(130f, 40f), new Vector2(84f, 84f), Palette.Cyan, ImageShape.Circle);
    }

    private void GiftFeature(GameObject card)
    {
        Label(card, "Heading", "AN EXTRA GIFT", new Vector2(0f, 160f), new Vector2(400f, 56f), 40f, Palette.Gold);
        FeatureLine(card, "Twenty stars each time the gift is ready");
        HomeUi.DecoRect(Scene, card, "Glow", new Vector2(0f, -40f), new Vector2(260f, 260f), Palette.Gold.WithAlpha(0.4f), ImageShape.Glow);
        HomeUi.DecoRect(Scene, card, "Star", new Vector2(0f, -30f), new Vector2(150f, 150f), Palette.Gold, ImageShape.Star);
        // Fixed text that repeats the "Twenty" of the line above; a change to the gift's size
        // means editing both.
        Label(card, "Amount", "+20", new Vector2(0f, -160f), new Vector2(200f, 56f), 44f, Palette.TextMain);
    }
}
