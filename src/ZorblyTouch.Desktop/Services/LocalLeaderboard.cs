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
    private const int FormatVersion = 1;

    private readonly GameEngine _engine;
    private readonly ServiceWorkers _workers;
    private readonly string _path;
    private readonly Dictionary<string, List<LeaderboardEntry>> _boards = new(StringComparer.Ordinal);
    private readonly object _saveGate = new();
    private System.Threading.Tasks.Task _saving = System.Threading.Tasks.Task.CompletedTask;
    private volatile bool _startedOnce, _signedIn;
    private bool _noSaves; // the file is there but cannot be read: it is not saved over this run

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
        if (_noSaves) return;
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
            w.WriteNumber("version", FormatVersion);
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

    // A damaged board loses only what the damage took: every score that can still be read is kept,
    // the file as it was is moved aside, and the scores kept are written back at once. A file that
    // exists but cannot be read is left alone and never saved over during this run.
    private void Load()
    {
        var file = SideFile.Read(_path, MaxFileBytes);
        switch (file.Outcome)
        {
            case SideFileOutcome.Missing:
                return;
            case SideFileOutcome.Unreadable:
                _noSaves = true;
                _engine.Log.Write($"leaderboard: cannot read {_path} ({file.Problem}); starting empty and not saving over it this run");
                return;
            case SideFileOutcome.NotAFile:
                _engine.Log.Write($"leaderboard: found {file.Problem} at {_path} instead of a leaderboard; {MoveAside()}, starting empty");
                return;
        }

        var read = BoardReader.Read(file.Bytes);
        string? damage = file.Outcome == SideFileOutcome.TooLarge ? "it is " + file.Problem : read.Damage;
        int kept = 0;
        foreach (var (board, score, date) in read.Entries)
            if (Keep(board, score, date)) kept++;
        foreach (var line in read.Dropped)
            _engine.Log.Write($"leaderboard: {_path}: {line}");
        if (damage == null && !read.Newer) return;

        string what = damage == null ? "was written by a newer version of the game" : $"is damaged ({damage})";
        _engine.Log.Write($"leaderboard: {_path} {what}; {MoveAside()}, {kept.ToString(CultureInfo.InvariantCulture)} score{(kept == 1 ? "" : "s")} recovered");
        // The file is gone from its place: without this the next launch would find no scores at all.
        if (kept > 0) Save();
    }

    private string MoveAside() =>
        SideFile.TryMoveAside(_path, out string target, out string? why)
            ? "kept as " + target
            : $"could not keep it aside as {target} ({why}), it will be overwritten";

    /// <summary>
    /// Reads a leaderboard file token by token, as far as it goes: an entry whose score is not a
    /// whole number is left out on its own, and a file that breaks off keeps what came before.
    /// </summary>
    internal static class BoardReader
    {
        public sealed class Result
        {
            public readonly List<(string Board, long Score, DateTime Date)> Entries = new();
            public readonly List<string> Dropped = new();
            public string? Damage;
            public bool Newer;
        }

        public static Result Read(byte[] bytes)
        {
            var result = new Result();
            if (DamagedJson.BlankZeros(bytes)) result.Damage = "it holds zero bytes";
            var reader = new Utf8JsonReader(DamagedJson.WithoutByteOrderMark(bytes), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            try
            {
                if (!reader.Read()) { result.Damage = "it is empty"; return result; }
                if (reader.TokenType != JsonTokenType.StartObject) { result.Damage = "it is not a JSON object"; return result; }
                bool sawBoards = false;
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    string name = reader.GetString()!;
                    reader.Read();
                    if (name == "boards" && reader.TokenType == JsonTokenType.StartObject)
                    {
                        sawBoards = true;
                        ReadBoards(ref reader, result);
                    }
                    else if (name == "version" && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int version))
                    {
                        if (version > FormatVersion) result.Newer = true;
                    }
                    else
                    {
                        if (name == "boards") result.Damage ??= "\"boards\" is not an object";
                        reader.Skip();
                    }
                }
                if (!sawBoards) result.Damage ??= "it has no boards";
                // Whatever follows the object is not ours.
                if (reader.Read()) result.Damage ??= "there is more after the JSON object";
            }
            catch (JsonException e)
            {
                result.Damage ??= $"it breaks off or goes wrong at byte {e.BytePositionInLine?.ToString(CultureInfo.InvariantCulture) ?? "?"} of line {((e.LineNumber ?? 0) + 1).ToString(CultureInfo.InvariantCulture)}";
            }
            return result;
        }

        private static void ReadBoards(ref Utf8JsonReader reader, Result result)
        {
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string board = reader.GetString()!;
                reader.Read();
                if (reader.TokenType != JsonTokenType.StartArray)
                {
                    result.Damage ??= $"the board '{board}' is not a list";
                    result.Dropped.Add($"the board '{board}' is not a list of scores; left out");
                    reader.Skip();
                    continue;
                }
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    if (ReadEntry(ref reader, out long score, out DateTime date, out string? why))
                        result.Entries.Add((board, score, date));
                    else
                    {
                        result.Damage ??= $"an entry of '{board}' {why}";
                        result.Dropped.Add($"an entry of '{board}' left out: {why}");
                    }
                }
            }
        }

        private static bool ReadEntry(ref Utf8JsonReader reader, out long score, out DateTime date, out string? why)
        {
            score = 0;
            date = DateTime.MinValue;
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                why = "is not an object";
                reader.Skip();
                return false;
            }
            why = "has no score";
            bool hasScore = false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string name = reader.GetString()!;
                reader.Read();
                if (name == "score")
                {
                    if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out long s))
                    {
                        score = s;
                        hasScore = true;
                    }
                    else why = "has a score that is not a whole number: " + Shown(ref reader);
                }
                else if (name == "date" && reader.TokenType == JsonTokenType.String)
                {
                    DateTime.TryParseExact(reader.GetString(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date);
                }
                reader.Skip();
            }
            if (hasScore) why = null;
            return hasScore;
        }

        private static string Shown(ref Utf8JsonReader reader) => reader.TokenType switch
        {
            JsonTokenType.String => "\"" + Clip(reader.GetString() ?? "") + "\"",
            JsonTokenType.Number => Clip(System.Text.Encoding.UTF8.GetString(reader.ValueSpan)),
            JsonTokenType.True => "true",
            JsonTokenType.False => "false",
            JsonTokenType.Null => "null",
            JsonTokenType.StartArray => "a list",
            _ => "an object",
        };

        private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "…";
    }
}
