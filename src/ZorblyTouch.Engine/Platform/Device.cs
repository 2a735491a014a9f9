using System.Globalization;
using System.Numerics;

namespace ZorblyTouch.Engine;

public enum PlatformKind { Desktop, Android, IPhone }

/// <summary>Seeded uniform random numbers; one stream for the whole game so that a seed replays a game.</summary>
public sealed class RandomSource
{
    private Random _random;

    public RandomSource(int seed) { _random = new Random(seed); }

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>Uniform in [0, 1).</summary>
    public float value => (float)_random.NextDouble();

    /// <summary>Uniform float in [min, max] (either order).</summary>
    public float Range(float min, float max) => min + (max - min) * value;

    /// <summary>Uniform integer in [min, max) ; min when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}

/// <summary>
/// Device services: vibration, reachability, version and platform, web links, the wall clock,
/// culture-dependent conversion, random numbers and the log.
/// </summary>
public class Device
{
    private readonly Log _log;
    private GameEngine? _engine;
    private readonly RecentList<string> _openedUrls = new(KeptRecords);
    private readonly RecentList<ShareRecord> _shares = new(KeptRecords);
    private readonly RecentList<AdvertRecord> _adverts = new(KeptRecords);
    private readonly RecentList<ReadRecord> _reads = new(KeptReads);
    private readonly RecentList<LeaderboardRecord> _leaderboard = new(KeptRecords);
    private float _shakeLeft;
    private DateTime _simulatedClock;
    private bool _clockSimulated;

    public Device(int seed, Log log)
    {
        Random = new RandomSource(seed);
        _log = log;
    }

    public RandomSource Random { get; }

    /// <summary>The version text the game shows and compares.</summary>
    public string AppVersion { get; set; } = "1.0";

    public PlatformKind Platform { get; set; } = PlatformKind.Desktop;

    /// <summary>
    /// The app's own cache folder for files it may lose (a shared screenshot); null when the host
    /// has none. Never a folder other users can write to.
    /// </summary>
    public string? CacheFolder { get; set; }

    /// <summary>Whether the internet is reachable (the hosts set it from the machine or the options).</summary>
    public bool IsOnline { get; set; } = true;

    /// <summary>Vibrations asked for so far.</summary>
    public int Vibrations { get; private set; }

    /// <summary>How many of the newest opened addresses, shares, adverts and leaderboard submissions are kept.</summary>
    public const int KeptRecords = 200;

    /// <summary>The newest addresses opened (at most <see cref="KeptRecords"/>).</summary>
    public RecentList<string> OpenedUrls => _openedUrls;

    /// <summary>The newest share sheets opened, with what they carried (at most <see cref="KeptRecords"/>).</summary>
    public RecentList<ShareRecord> Shares => _shares;

    /// <summary>The newest adverts shown, with how they ended (an outcome changes while its advert is on screen).</summary>
    public RecentList<AdvertRecord> Adverts => _adverts;

    /// <summary>The newest remote reads, with their outcomes (at most <see cref="KeptReads"/>).</summary>
    public RecentList<ReadRecord> Reads => _reads;

    /// <summary>The newest leaderboard submissions (at most <see cref="KeptRecords"/>).</summary>
    public RecentList<LeaderboardRecord> Leaderboard => _leaderboard;

    /// <summary>How many remote reads <see cref="Reads"/> keeps: a file record is read on every fixed step of the home screen.</summary>
    public const int KeptReads = 200;

    /// <summary>Hands an address to the system's browser; the host sets this. Null: record only.</summary>
    public Action<string>? UrlOpener { get; set; }

    internal void Attach(GameEngine engine) => _engine = engine;

    /// <summary>A short shake of the view (the desktop's stand-in for the phone's vibration).</summary>
    public void Vibrate()
    {
        Vibrations++;
        _shakeLeft = 0.25f;
    }

    /// <summary>The view offset of the current shake, in world units.</summary>
    public Vector2 ShakeOffset
    {
        get
        {
            if (_shakeLeft <= 0f) return Vector2.Zero;
            float t = _engine?.Time.time ?? 0f;
            float k = _shakeLeft / 0.25f * 0.12f;
            return new Vector2(MathF.Sin(t * 91f) * k, MathF.Cos(t * 73f) * k);
        }
    }

    /// <summary>Opens an http or https address; anything else is refused with a log line.</summary>
    public bool OpenUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Write($"refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        _openedUrls.Add(uri.AbsoluteUri);
        try { UrlOpener?.Invoke(uri.AbsoluteUri); }
        catch (Exception e) { _log.Write($"could not open '{uri.AbsoluteUri}': {e.Message}"); }
        return true;
    }

    /// <summary>Records a share request. Main loop only, as the other records.</summary>
    public void RecordShare(string file, string subject, string text) => _shares.Add(new ShareRecord(file, subject, text));

    /// <summary>Records an advert put on screen; the service sets its outcome when it ends.</summary>
    public AdvertRecord RecordAdvert(string kind, string unit)
    {
        var r = new AdvertRecord(kind, unit);
        _adverts.Add(r);
        return r;
    }

    /// <summary>
    /// Records a remote read (or, of kind "stream", a connection that keeps a value up to date) as it
    /// starts; the service sets its outcome when it ends.
    /// </summary>
    public ReadRecord RecordRead(string address, string kind = ReadRecord.ReadKind)
    {
        var r = new ReadRecord(address) { Kind = kind };
        _reads.Add(r);
        return r;
    }

    /// <summary>Records a score submitted to a leaderboard.</summary>
    public void RecordLeaderboard(string board, long value) => _leaderboard.Add(new LeaderboardRecord(board, value));

    // ---------------------------------------------------------------- wall clock

    /// <summary>
    /// The device's local wall-clock time. Inside a frame it is the moment the frame began, as a
    /// simulated clock is: whatever one frame does happens at one moment, so the order in which a
    /// frame's handlers run cannot decide what they see (on a first launch the extra gift would
    /// otherwise fall due between two of them, before the launch was marked, and never pop up).
    /// </summary>
    public DateTime Now => _clockSimulated ? _simulatedClock : _frameHeld ? _frameMoment : SystemClock();

    /// <summary>The machine's local clock, read at the start of each frame (a test may put a clock of its own here).</summary>
    public Func<DateTime> SystemClock { get; set; } = static () => DateTime.Now;

    private DateTime _frameMoment;
    private bool _frameHeld;

    // A frame begins and ends: the machine's clock is read once and held meanwhile.
    internal void HoldFrameMoment()
    {
        if (_clockSimulated) return;
        _frameMoment = SystemClock();
        _frameHeld = true;
    }

    internal void ReleaseFrameMoment() => _frameHeld = false;

    /// <summary>
    /// The earliest time the simulated clock may be set to: the game reads moments a little
    /// before now (the start of the calendar is one of them).
    /// </summary>
    public static readonly DateTime EarliestClock = new(1, 1, 2, 0, 0, 0);

    /// <summary>
    /// The latest time the simulated clock may show: the game schedules gifts up to a day ahead,
    /// and a year of room keeps every such moment inside the calendar.
    /// </summary>
    public static readonly DateTime LatestClock = new(9998, 12, 31, 23, 59, 59);

    /// <summary>True when <paramref name="localTime"/> lies between <see cref="EarliestClock"/> and <see cref="LatestClock"/>.</summary>
    public static bool IsReachable(DateTime localTime) => localTime >= EarliestClock && localTime <= LatestClock;

    /// <summary>True when the simulated clock can move on by <paramref name="seconds"/> and stay reachable.</summary>
    public bool CanAdvanceClockBy(double seconds) =>
        !_clockSimulated || (double.IsFinite(seconds) && seconds <= (LatestClock - _simulatedClock).TotalSeconds);

    /// <summary>From now on the clock is simulated: it starts here and advances with game time.</summary>
    public void SetClock(DateTime localTime)
    {
        _simulatedClock = DateTime.SpecifyKind(localTime, DateTimeKind.Local);
        _clockSimulated = true;
    }

    public bool IsClockSimulated => _clockSimulated;

    /// <summary>Moves the simulated clock on; it stops at the end of the calendar rather than fail.</summary>
    public void AdvanceClockBy(double seconds)
    {
        if (!_clockSimulated || !(seconds > 0)) return;
        double room = (DateTime.MaxValue - _simulatedClock).TotalSeconds;
        _simulatedClock = seconds >= room ? DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Local) : _simulatedClock.AddSeconds(seconds);
    }

    internal void AdvanceClock(float dt)
    {
        if (_clockSimulated)
        {
            long ticks = (long)Math.Round(dt * (double)TimeSpan.TicksPerSecond);
            if (ticks > 0 && ticks > DateTime.MaxValue.Ticks - _simulatedClock.Ticks) ticks = DateTime.MaxValue.Ticks - _simulatedClock.Ticks;
            if (ticks > 0) _simulatedClock = _simulatedClock.AddTicks(ticks);
        }
        if (_shakeLeft > 0f) _shakeLeft -= dt;
    }

    // ---------------------------------------------------------------- culture

    /// <summary>The culture used for texts and numbers the player sees and the game stores.</summary>
    public CultureInfo Culture { get; set; } = CultureInfo.CurrentCulture;
}

/// <summary>A share sheet as the state dump lists it.</summary>
public sealed record ShareRecord(string File, string Subject, string Text);

/// <summary>A submitted leaderboard score as the state dump lists it.</summary>
public sealed record LeaderboardRecord(string Board, long Value);

/// <summary>An advert shown: its kind, its unit and how it ended ("showing" while on screen).</summary>
public sealed class AdvertRecord
{
    internal AdvertRecord(string kind, string unit)
    {
        Kind = kind;
        Unit = unit;
    }

    public string Kind { get; }
    public string Unit { get; }
    public string Outcome { get; set; } = "showing";
}

/// <summary>
/// A remote read: the address read, its kind ("read" for one answer, "stream" for a connection that
/// delivers the value and its changes) and how it ended ("reading" while under way; a stream is
/// "streaming" while it delivers).
/// </summary>
public sealed class ReadRecord
{
    public const string ReadKind = "read", StreamKind = "stream";

    internal ReadRecord(string address) { Address = address; }

    public string Address { get; }
    public string Kind { get; set; } = ReadKind;
    public string Outcome { get; set; } = "reading";
}
