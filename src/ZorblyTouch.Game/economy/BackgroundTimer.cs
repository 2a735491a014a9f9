using System.Collections;
using System.Globalization;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// The daily timer: counts days of wall-clock time and, when a day has ended, makes the extra gift
/// quick again (its wait back to 30 seconds). While the day runs it opens the extra gift panel, with
/// a short sound, at regular minute marks of the time left.
/// </summary>
[ExecutionOrder(FirstFrameOrder.DailyTimer)]
public class BackgroundTimer : Component
{
    public static BackgroundTimer? instance;

    public int maxDay;
    public int totalDay;
    public int DayTimer = 86400;
    public int increaseNumberEnergy = 10;
    public int NumberOfMinutesToShowGift;
    public DateTime nextEnergyTime;
    public DateTime lastAddedTime;
    public bool Restoring;

    private const float PopSoundDelay = 0.2f;

    private readonly Task _playPopSound;
    private StoredMoment _savedNext, _savedLast;
    private bool _saidNoPanel, _saidNoSpacing;

    public BackgroundTimer() { _playPopSound = PlayPopSound; }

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
        totalDay = prefs.GetInt(ResourceManager.DayEnd, 0);
        // A day leaves at most one step above the maximum; a counter far outside that was not written
        // by the timer, and running its day-end chain down from there would take forever.
        int highest = (int)Math.Min((long)Math.Max(maxDay, 0) + Math.Max(increaseNumberEnergy, 0), int.MaxValue);
        if (totalDay < 0 || totalDay > highest)
        {
            int held = Math.Clamp(totalDay, 0, highest);
            Engine.Log.Write($"daily timer: stored counter {totalDay.ToString(CultureInfo.InvariantCulture)} is out of range; read as {held.ToString(CultureInfo.InvariantCulture)}");
            totalDay = held;
        }
        var culture = Engine.Device.Culture;
        var now = Engine.Device.Now;
        nextEnergyTime = StoredDateTime.Load(prefs, "nextDayTime", culture, now, Engine.Log);
        lastAddedTime = StoredDateTime.Load(prefs, "LastDayTime", culture, now, Engine.Log);
    }

    public void Save()
    {
        var prefs = Engine.Prefs;
        prefs.SetInt(ResourceManager.DayEnd, totalDay);
        _savedNext.Write(prefs, "nextDayTime", nextEnergyTime);
        _savedLast.Write(prefs, "LastDayTime", lastAddedTime);
    }

    /// <summary>
    /// Stores the day counter under its own key, "DayEnd". Written under the extra gift's count key
    /// it would, on every frame of a running day, overwrite the ready gift's count with the day's,
    /// and a gift that was ready when the player went for a run would be gone on the way back.
    /// </summary>
    public void UpdateEnergy() => Engine.Prefs.SetInt(ResourceManager.DayEnd, totalDay);

    // ---------------------------------------------------------------- the day

    /// <summary>Counts elapsed days, one step per frame, until the day has ended.</summary>
    public IEnumerator RestoreRoutine()
    {
        UpdateTimer();
        UpdateEnergy();
        Restoring = true;
        while (true)
        {
            if (totalDay >= maxDay)
            {
                Restoring = false;
                yield break;
            }
            var next = nextEnergyTime;
            if (RefillClock.CatchUp(Engine.Device.Now, ref totalDay, maxDay, increaseNumberEnergy, DayTimer, ref next, lastAddedTime))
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

    /// <summary>The day-end step: takes one from the counter and, unless a routine is counting, starts a new day.</summary>
    public void DayEndGift()
    {
        if (totalDay == 0) return;
        totalDay--;
        UpdateEnergy();
        if (Restoring) return;
        if (totalDay + 1 <= maxDay) nextEnergyTime = RefillClock.Later(Engine.Device.Now, DayTimer);
        StartRoutine(RestoreRoutine());
    }

    /// <summary>At the day's end, resets the extra gift's wait; while it runs, opens the gift panel at the minute marks.</summary>
    public void UpdateTimer()
    {
        var prefs = Engine.Prefs;
        if (totalDay >= maxDay)
        {
            DayEndGift();
            var gift = Engine.FindObjectOfType<energyManageer>();
            if (gift == null) return;
            if (prefs.GetInt(ResourceManager.IsGameLoadedFirst, 0) == 1)
                gift.DurationInSecond = energyManageer.FirstWait;
            prefs.SetInt(ResourceManager.IncreseTimerValue, gift.DurationInSecond);
            return;
        }
        var remaining = nextEnergyTime - Engine.Device.Now;
        // The first frame of each second whose seconds read 1 (with the end ahead), at every
        // NumberOfMinutesToShowGift-th minute.
        if ((remaining.Seconds + 59) % 60 != 0) return;
        if (NumberOfMinutesToShowGift < 1)
        {
            if (!_saidNoSpacing) Engine.Log.Write("daily timer: NumberOfMinutesToShowGift is below 1; the gift panel never pops up");
            _saidNoSpacing = true;
            return;
        }
        if (remaining.Minutes % NumberOfMinutesToShowGift != 0) return;
        var panel = GiftPanel();
        if (panel == null || panel.activeInHierarchy) return;
        Timer.Schedule(this, PopSoundDelay, _playPopSound);
        panel.SetActive(true);
    }

    // The live home screen's panel; before the home screen has published itself, the scene's one.
    private GameObject? GiftPanel()
    {
        var home = IsAlive(HomeScript.instance) ? HomeScript.instance : Engine.FindObjectOfType<HomeScript>();
        var panel = home?.extraGiftPanel;
        if (panel == null && !_saidNoPanel)
        {
            _saidNoPanel = true;
            Engine.Log.Write("daily timer: no home screen with an extra gift panel; nothing pops up");
        }
        return panel;
    }

    private void PlayPopSound() => SoundManager.instance?.PlaySound("PopSound");
}
