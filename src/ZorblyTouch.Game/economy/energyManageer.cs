using System.Collections;
using System.Globalization;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// The extra gift: counts the ready gifts, refills them as wall-clock waits pass, shows the
/// countdown or the ready message in the extra gift panel and pays the gift out when collected.
/// Each collection doubles the next wait; the daily timer sets it back to 30 seconds once a day.
/// </summary>
[ExecutionOrder(FirstFrameOrder.ExtraGift)]
public class energyManageer : Component
{
    /// <summary>The live extra gift; the rewarded advert spawns the same gift effect through it.</summary>
    public static energyManageer? instance;

    public Text? textTimer;
    public int maxEnergy;
    public int totalEnergy;
    public int DurationInSecond;
    public int increaseNumberEnergy;
    public DateTime nextEnergyTime;
    public DateTime lastAddedTime;
    public bool Restoring;
    public int timer;

    /// <summary>The gift effect spawned on a collection (and after a watched rewarded advert).</summary>
    public GameObject? giftPrefab;

    /// <summary>Stars one gift pays.</summary>
    public const int GiftStars = 20;
    /// <summary>The first wait, and the wait once a day or after the longest one.</summary>
    public const int FirstWait = 30;
    /// <summary>A doubled wait above this starts again from <see cref="FirstWait"/>.</summary>
    public const int LongestWait = 86400;
    /// <summary>Seconds the gift effect lives.</summary>
    public const float EffectLife = 1.5f;

    private const string ReadyText = "YOUR GIFT\nIS READY";
    private const float PopSoundDelay = 0.2f;

    private readonly Task _playPopSound;
    private StoredMoment _savedNext, _savedLast;
    private GameObject? _panel;
    private bool _saidNoPanel;
    // The countdown last shown, so that its text is only made again when a second ticks over.
    private int _shownHours = int.MinValue, _shownMinutes, _shownSeconds;

    public energyManageer() { _playPopSound = PlayPopSound; }

    protected override void OnFirstFrame()
    {
        instance = this;
        Load();
        StartRoutine(RestoreRoutine());
    }

    // ---------------------------------------------------------------- stored state

    public void Load()
    {
        var prefs = Engine.Prefs;
        if (prefs.GetInt(ResourceManager.IsGameLoadedFirst, 0) != 0)
            prefs.SetInt(ResourceManager.IncreseTimerValue, prefs.GetInt(ResourceManager.IncreseTimerValue, 0));
        else
            prefs.SetInt(ResourceManager.IncreseTimerValue, FirstWait);
        DurationInSecond = prefs.GetInt(ResourceManager.IncreseTimerValue, 0);
        if (DurationInSecond < 1)
        {
            // A wait under a second would pay a gift on every press; start the doubling again.
            Engine.Log.Write($"extra gift: stored wait {DurationInSecond.ToString(CultureInfo.InvariantCulture)} s is not a wait; {FirstWait} s used");
            DurationInSecond = FirstWait;
            prefs.SetInt(ResourceManager.IncreseTimerValue, DurationInSecond);
        }
        totalEnergy = prefs.GetInt(ResourceManager.ExtraGift, 0);
        if (totalEnergy < 0)
        {
            Engine.Log.Write($"extra gift: stored count {totalEnergy.ToString(CultureInfo.InvariantCulture)} is below zero; read as 0");
            totalEnergy = 0;
        }
        var culture = Engine.Device.Culture;
        var now = Engine.Device.Now;
        nextEnergyTime = StoredDateTime.Load(prefs, "nextEnergyTime", culture, now, Engine.Log);
        lastAddedTime = StoredDateTime.Load(prefs, "LastAddedTime", culture, now, Engine.Log);
    }

    public void Save()
    {
        var prefs = Engine.Prefs;
        prefs.SetInt(ResourceManager.ExtraGift, totalEnergy);
        _savedNext.Write(prefs, "nextEnergyTime", nextEnergyTime);
        _savedLast.Write(prefs, "LastAddedTime", lastAddedTime);
    }

    public void UpdateEnergy() => Engine.Prefs.SetInt(ResourceManager.ExtraGift, totalEnergy);

    /// <summary>Absent or empty text is now; otherwise the device culture's reading of it (unreadable: now, with a log line).</summary>
    public DateTime StringToDate(string? text) => StoredDateTime.FromText(text, Engine.Device.Culture, Engine.Device.Now, Engine.Log);

    // ---------------------------------------------------------------- refilling

    /// <summary>Refills the count as waits pass, one step per frame, until a gift is ready.</summary>
    public IEnumerator RestoreRoutine()
    {
        UpdateTimer();
        UpdateEnergy();
        Restoring = true;
        while (true)
        {
            if (totalEnergy >= maxEnergy)
            {
                Restoring = false;
                yield break;
            }
            var next = nextEnergyTime;
            if (RefillClock.CatchUp(Engine.Device.Now, ref totalEnergy, maxEnergy, increaseNumberEnergy, DurationInSecond, ref next, lastAddedTime))
            {
                lastAddedTime = Engine.Device.Now;
                nextEnergyTime = next;
            }
            UpdateTimer();
            UpdateEnergy();
            Save();
            yield return null;
        }
    }

    /// <summary>Shows the countdown while waiting, or opens the panel with the ready message and the collect control.</summary>
    public void UpdateTimer()
    {
        var card = GiftCard();
        if (totalEnergy < maxEnergy)
        {
            ShowCountdown(nextEnergyTime - Engine.Device.Now);
            if (card == null) return;
            card.GetChild(2).SetActive(false);
            var advert = card.GetChild(4);
            advert.SetActive(true);
            var button = advert.GetComponent<Button>();
            if (button != null) button.interactable = true;
            return;
        }
        var panel = GiftPanel();
        if (panel != null && !panel.activeInHierarchy && Engine.Prefs.GetInt(ResourceManager.IsGameLoadedFirst, 0) == 1)
        {
            Timer.Schedule(this, PopSoundDelay, _playPopSound);
            panel.SetActive(true);
        }
        if (card != null)
        {
            card.GetChild(2).SetActive(true);
            card.GetChild(4).SetActive(false);
        }
        _shownHours = int.MinValue;
        if (textTimer != null) textTimer.text = ReadyText;
    }

    /// <summary>The countdown text for a remaining time: whole hours (as many digits as needed), minutes and seconds.</summary>
    public static string CountdownText(TimeSpan remaining)
    {
        var (h, m, s) = Split(remaining);
        return Countdown(h, m, s);
    }

    private static (int hours, int minutes, int seconds) Split(TimeSpan remaining) =>
        ((int)remaining.TotalHours, remaining.Minutes, remaining.Seconds);

    private static string Countdown(int hours, int minutes, int seconds) =>
        "NEXT GIFT\nIN\n" + string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", hours, minutes, seconds);

    private void ShowCountdown(TimeSpan remaining)
    {
        var (h, m, s) = Split(remaining);
        if (h == _shownHours && m == _shownMinutes && s == _shownSeconds) return;
        (_shownHours, _shownMinutes, _shownSeconds) = (h, m, s);
        if (textTimer != null) textTimer.text = Countdown(h, m, s);
    }

    // ---------------------------------------------------------------- collecting

    /// <summary>Collects one ready gift: the effect, a doubled next wait, and 20 stars. The panel's collect control calls it.</summary>
    public void UseEnergy()
    {
        var prefs = Engine.Prefs;
        if (totalEnergy >= maxEnergy)
        {
            SoundManager.instance?.PlaySound("SpawnStar");
            if (giftPrefab != null) Destroy(Instantiate(giftPrefab, transform.position, 0f), EffectLife);
            long doubled = 2L * DurationInSecond;
            DurationInSecond = doubled > LongestWait ? FirstWait : (int)doubled;
            prefs.SetInt(ResourceManager.IncreseTimerValue, DurationInSecond);
        }
        if (totalEnergy == 0) return;
        totalEnergy--;
        UpdateEnergy();
        if (!Restoring)
        {
            if (totalEnergy + 1 <= maxEnergy) nextEnergyTime = RefillClock.Later(Engine.Device.Now, DurationInSecond);
            StartRoutine(RestoreRoutine());
        }
        HomeStars.Show(Engine, HomeStars.Add(prefs, GiftStars));
    }

    /// <summary>Stores the present moment in the saved clock and measures the seconds since. Nothing calls it.</summary>
    public void ResetClock()
    {
        var clock = TimeMaster.instance;
        if (!IsAlive(clock))
        {
            Engine.Log.Write("extra gift: no saved clock in the scene; nothing measured");
            return;
        }
        clock!.SaveDate();
        timer = 0;
        timer = (int)clock.CheckDate();
    }

    // ---------------------------------------------------------------- the panel

    private GameObject? GiftPanel()
    {
        if (_panel != null && !_panel.IsDestroyed) return _panel;
        _panel = Engine.FindObjectOfType<HomeScript>()?.extraGiftPanel;
        if (_panel == null && !_saidNoPanel)
        {
            _saidNoPanel = true;
            Engine.Log.Write("extra gift: no home screen with an extra gift panel; the gift is counted but not shown");
        }
        return _panel;
    }

    // The panel's first child holds the collect control (2) and the advert button (4).
    private GameObject? GiftCard()
    {
        var panel = GiftPanel();
        if (panel == null || panel.childCount == 0) return null;
        var card = panel.GetChild(0);
        return card.childCount > 4 ? card : null;
    }

    private void PlayPopSound() => SoundManager.instance?.PlaySound("PopSound");
}
