using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>How a run came to its end.</summary>
public enum RunEnd
{
    /// <summary>The run is still under way (or never began).</summary>
    None,
    /// <summary>The finger was lifted (or taken away by the system).</summary>
    Released,
    /// <summary>The avatar touched an obstacle.</summary>
    Obstacle,
    /// <summary>The avatar reached a level's finish line.</summary>
    Finish,
    /// <summary>The back key left the run; nothing of it was saved.</summary>
    BackKey,
}

/// <summary>
/// What the latest run came to: its course, how and when it ended, its score against the best
/// before it and the stars it added. The avatar fills it in; the home screen that follows a run
/// reads it to present the outcome, and a replay compares its end against the recorded one.
/// Only the store survives a scene change, so this lives in memory: one object reused for every
/// run, so a run allocates nothing for it.
/// </summary>
public sealed class RunReport
{
    /// <summary>The latest run (finished or under way); reused from run to run.</summary>
    public static readonly RunReport last = new();

    /// <summary>Bumped at the start of every run, so a reader can tell a run it already showed.</summary>
    public int serial;

    /// <summary>True for the endless run; false for a level.</summary>
    public bool endless;

    /// <summary>The level played (the stored "SelectLevel"), 0 in the endless run.</summary>
    public int level;

    /// <summary>The first ending the run met; later ones (a lift after a contact) change nothing.</summary>
    public RunEnd end;

    /// <summary>Game clock at the avatar's first frame.</summary>
    public double startedAt;

    /// <summary>Game clock when the finger first went down in this run; negative until it does.</summary>
    public double firstPressAt = -1;

    /// <summary>Game clock at <see cref="end"/>; negative while the run goes on.</summary>
    public double endedAt = -1;

    /// <summary>The score saved at the end (endless run), else 0.</summary>
    public int score;

    /// <summary>"bestScore" as the run began.</summary>
    public int bestBefore;

    /// <summary>"starScore" as the run began.</summary>
    public int starsAtStart;

    /// <summary>"starScore" when the run ended (icons that arrive later are counted by <see cref="StarsGained"/>).</summary>
    public int starsAtEnd;

    /// <summary>How far the level's progress bar got (0 to 1); 0 in the endless run.</summary>
    public float progress;

    /// <summary>Stars the avatar touched in the run's scene (also after its end, until the scene is left).</summary>
    public int starsTaken;

    /// <summary>"TotalUnlockLevel" as the run began: a finish that raised it unlocked a level.</summary>
    public int unlockedBefore;

    // The store the run played with: a screen shows only runs of its own game (a weak hold, so an
    // engine that is gone is not kept alive by its last run).
    private readonly WeakReference<PreferenceStore?> _store = new(null);

    /// <summary>True when the run was played with <paramref name="prefs"/>, the store of the game asking.</summary>
    public bool Of(PreferenceStore prefs) => _store.TryGetTarget(out var s) && ReferenceEquals(s, prefs);

    /// <summary>True once the run has met its end.</summary>
    public bool IsOver => end != RunEnd.None;

    /// <summary>The endless score beat the best the run started from.</summary>
    public bool NewBest => endless && (end == RunEnd.Released || end == RunEnd.Obstacle) && score > bestBefore;

    /// <summary>A run let go this soon after its first press was most likely a tap.</summary>
    public const double ShortHold = 1.0;

    /// <summary>The finger was lifted within <see cref="ShortHold"/> of going down: a tap, not a hold.</summary>
    public bool LetGoAtOnce => end == RunEnd.Released && HeldSeconds >= 0 && HeldSeconds < ShortHold;

    /// <summary>How far the level's bar got, in whole percent.</summary>
    public int ProgressPercent => (int)MathF.Round(Math.Clamp(progress, 0f, 1f) * 100f);

    /// <summary>Seconds the finger was down before the end; negative when it never went down.</summary>
    public double HeldSeconds => firstPressAt < 0 || endedAt < 0 ? -1 : endedAt - firstPressAt;

    /// <summary>The level's finish raised the unlocked levels (it was the newest one).</summary>
    public bool Unlocked(PreferenceStore prefs) =>
        end == RunEnd.Finish && prefs.GetInt(ResourceManager.TotalUnlockLevel, 0) > unlockedBefore;

    /// <summary>Stars added since the run began, read from the store as it is now.</summary>
    public int StarsGained(PreferenceStore prefs) =>
        Math.Max(0, prefs.GetInt(ResourceManager.StarScore, 0) - starsAtStart);

    /// <summary>Starts a new run's report.</summary>
    public void Begin(bool isEndless, int selectLevel, double now, PreferenceStore prefs)
    {
        serial++;
        _store.SetTarget(prefs);
        endless = isEndless;
        level = isEndless ? 0 : selectLevel;
        end = RunEnd.None;
        startedAt = now;
        firstPressAt = -1;
        endedAt = -1;
        score = 0;
        bestBefore = prefs.GetInt(ResourceManager.BestScore, 0);
        starsAtStart = prefs.GetInt(ResourceManager.StarScore, 0);
        starsAtEnd = starsAtStart;
        progress = 0f;
        starsTaken = 0;
        unlockedBefore = prefs.GetInt(ResourceManager.TotalUnlockLevel, 0);
    }

    /// <summary>Becomes a copy of <paramref name="other"/> (a replay watched puts the report of the last real run back).</summary>
    public void CopyFrom(RunReport other)
    {
        serial = other.serial;
        _store.SetTarget(other._store.TryGetTarget(out var store) ? store : null);
        endless = other.endless;
        level = other.level;
        end = other.end;
        startedAt = other.startedAt;
        firstPressAt = other.firstPressAt;
        endedAt = other.endedAt;
        score = other.score;
        bestBefore = other.bestBefore;
        starsAtStart = other.starsAtStart;
        starsAtEnd = other.starsAtEnd;
        progress = other.progress;
        starsTaken = other.starsTaken;
        unlockedBefore = other.unlockedBefore;
    }

    /// <summary>Notes the first press of the finger.</summary>
    public void Pressed(double now)
    {
        if (firstPressAt < 0 && end == RunEnd.None) firstPressAt = now;
    }

    /// <summary>Records the run's end; only the first call counts.</summary>
    public void End(RunEnd how, double now, int savedScore, float barProgress, PreferenceStore prefs)
    {
        if (end != RunEnd.None || how == RunEnd.None) return;
        end = how;
        endedAt = now;
        score = savedScore;
        progress = how == RunEnd.Finish ? 1f : Math.Clamp(barProgress, 0f, 1f);
        starsAtEnd = prefs.GetInt(ResourceManager.StarScore, 0);
    }
}
