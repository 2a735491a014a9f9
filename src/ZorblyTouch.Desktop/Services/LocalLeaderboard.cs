using System.Globalization;
using System.Numerics;
using System.Text.Json;
using ZorblyTouch.Engine;
using ZorblyTouch.Game;
using ZorblyTouch.Game.Scenes;

namespace ZorblyTouch.Desktop.Services;

/// <summary>One kept score of a leaderboard.</summary>
public sealed record LeaderboardEntry(long Score, string Date);

/// <summary>
/// The leaderboard on the desktop: the local player is signed in by the start, and each board keeps
/// the best scores above 0 submitted to it, highest first, in <c>leaderboard.json</c> of the data folder
/// (written whole beside the old file and renamed over it, on a worker). Its overlay lists them.
/// </summary>
public sealed class LocalLeaderboard : ILeaderboardService
{
    public const string FileName = "leaderboard.json";
    public const string LocalPlayer = "You";
    /// <summary>Scores kept per board.</summary>
    public const int Kept = 10;
    private const int MaxFileBytes = 256 * 1024;

    private readonly GameEngine _engine;
    private readonly ServiceWorkers _workers;
    private readonly string _path;
    private readonly Dictionary<string, List<LeaderboardEntry>> _boards = new(StringComparer.Ordinal);
    private readonly object _saveGate = new();
    private System.Threading.Tasks.Task _saving = System.Threading.Tasks.Task.CompletedTask;
    private volatile bool _startedOnce, _signedIn;

    public LocalLeaderboard(GameEngine engine, ServiceWorkers workers, string dataDir)
    {
        _engine = engine;
        _workers = workers;
        _path = Path.Combine(dataDir, FileName);
        Load();
    }

    public event Action? InitializeComplete;
    public event Action? SignedInChanged;

    public bool StartedOnce
    {
        get => _startedOnce;
        set => _startedOnce = value;
    }

    public bool IsSignedIn => _signedIn;

    /// <summary>The scores kept for a board, highest first.</summary>
    public IReadOnlyList<LeaderboardEntry> Scores(string board) =>
        _boards.TryGetValue(board, out var list) ? list.ToArray() : [];

    public void Start(bool cloudSaving, bool autoSignIn, bool autoCloudLoad)
    {
        if (_startedOnce) return;
        _startedOnce = true;
        if (autoSignIn) _signedIn = true;
        _workers.Raise(() => InitializeComplete?.Invoke());
    }

    public void SignIn()
    {
        _signedIn = true;
        _workers.Raise(() => SignedInChanged?.Invoke());
    }

    public void SubmitScore(string leaderboard, long score, Action<bool>? done)
    {
        _engine.Device.RecordLeaderboard(leaderboard, score);
        if (!_signedIn)
        {
            _engine.Log.Write("leaderboard: nobody is signed in; the score is not kept");
            done?.Invoke(false);
            return;
        }
        if (Keep(leaderboard, score, _engine.Device.Now)) Save();
        done?.Invoke(true);
    }

    public void ShowAllLeaderboards()
    {
        if (_engine.ActiveScene == null) return;
        new LeaderboardOverlay(_engine, HomeScript.HighScoreBoard, Scores(HomeScript.HighScoreBoard)).Open();
    }

    /// <summary>Waits (a little) for a save under way, so that quitting does not cut it off.</summary>
    public void Flush()
    {
        System.Threading.Tasks.Task saving;
        lock (_saveGate) saving = _saving;
        try { saving.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
    }

    // A score already kept changes nothing, so the best score sent on every home screen costs no write.
    private bool Keep(string board, long score, DateTime when)
    {
        // The best score of a player who has not played yet is 0: sent, but no score to list.
        if (score <= 0) return false;
        if (!_boards.TryGetValue(board, out var list)) _boards[board] = list = new List<LeaderboardEntry>();
        for (int i = 0; i < list.Count; i++)
            if (list[i].Score == score) return false;
        if (list.Count >= Kept && score <= list[^1].Score) return false;
        int at = 0;
        while (at < list.Count && list[at].Score > score) at++;
        list.Insert(at, new LeaderboardEntry(score, when.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)));
        if (list.Count > Kept) list.RemoveAt(list.Count - 1);
        return true;
    }

    private void Save()
    {
        byte[] bytes = Serialize();
        lock (_saveGate)
        {
            var before = _saving;
            var done = new System.Threading.Tasks.TaskCompletionSource();
            _saving = done.Task;
            _workers.Run(async () =>
            {
                try
                {
                    await before.ConfigureAwait(false);
                    AtomicFile.Write(_path, bytes);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _engine.Log.Write($"leaderboard: could not save {_path} ({e.Message})");
                }
                finally { done.SetResult(); }
            });
        }
    }

    private byte[] Serialize()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteString("player", LocalPlayer);
            w.WriteStartObject("boards");
            foreach (var (board, list) in _boards)
            {
                w.WriteStartArray(board);
                foreach (var e in list)
                {
                    w.WriteStartObject();
                    w.WriteNumber("score", e.Score);
                    w.WriteString("date", e.Date);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    // What cannot be read is left out with a log line; a file that cannot be read at all is moved
    // aside, so the scores in it are not written over.
    private void Load()
    {
        var info = new FileInfo(_path);
        if (!info.Exists) return;
        try
        {
            if (info.Length == 0 || info.Length > MaxFileBytes) throw new InvalidDataException($"a leaderboard file of {info.Length} bytes");
            using var doc = JsonDocument.Parse(File.ReadAllBytes(_path));
            if (!doc.RootElement.TryGetProperty("boards", out var boards) || boards.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("no boards in it");
            foreach (var board in boards.EnumerateObject())
            {
                if (board.Value.ValueKind != JsonValueKind.Array) continue;
                foreach (var entry in board.Value.EnumerateArray())
                {
                    if (entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("score", out var s) && s.TryGetInt64(out long score))
                        Keep(board.Name, score, ReadDate(entry));
                    else _engine.Log.Write($"leaderboard: an unreadable entry of '{board.Name}' in {_path} left out");
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            _boards.Clear();
            string aside = _path + ".corrupt-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(_path, aside);
                _engine.Log.Write($"leaderboard: {_path} could not be read ({e.Message}); kept as {aside}, starting empty");
            }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException)
            {
                _engine.Log.Write($"leaderboard: {_path} could not be read ({e.Message}) nor moved aside ({m.Message}); starting empty");
            }
        }
    }

    private static DateTime ReadDate(JsonElement entry) =>
        entry.TryGetProperty("date", out var d) && d.ValueKind == JsonValueKind.String
        && DateTime.TryParseExact(d.GetString(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var t) ? t : DateTime.MinValue;
}
