using System.Text.Json;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// The build values of the game: the store and privacy page addresses, the advert identifiers, the
/// realtime database address and the leaderboard identifier. They ship in
/// <c>assets/game-config.json</c>, and each one can be replaced by an environment variable so that a
/// release build gets its real values without them living in the repository.
/// </summary>
/// <remarks>
/// A missing or damaged file never stops the game: every value it should have given is empty, and
/// the reasons are kept in <see cref="Problems"/> for the log. An environment variable that is set
/// to a non-empty text wins over the file.
/// </remarks>
public sealed class GameConfig
{
    public const string FileName = "game-config.json";

    // A few hundred bytes of addresses and identifiers; anything near this is not the configuration.
    private const int MaxFileBytes = 64 * 1024;

    /// <summary>Every value: its key in the file and the environment variable that overrides it.</summary>
    public static readonly IReadOnlyList<(string Key, string Variable)> Values = new[]
    {
        ("androidRateUrl", "ZORBLY_ANDROID_RATE_URL"),
        ("iosRateUrl", "ZORBLY_IOS_RATE_URL"),
        ("privacyUrl", "ZORBLY_PRIVACY_URL"),
        ("adsAndroidAppId", "ZORBLY_ADS_ANDROID_APP_ID"),
        ("adsIosAppId", "ZORBLY_ADS_IOS_APP_ID"),
        ("adsSettingCloseInterstitialId", "ZORBLY_ADS_SETTING_CLOSE_INTERSTITIAL_ID"),
        ("adsStyleCloseInterstitialId", "ZORBLY_ADS_STYLE_CLOSE_INTERSTITIAL_ID"),
        ("adsLevelCloseInterstitialId", "ZORBLY_ADS_LEVEL_CLOSE_INTERSTITIAL_ID"),
        ("adsLevelSelectInterstitialId", "ZORBLY_ADS_LEVEL_SELECT_INTERSTITIAL_ID"),
        ("adsGameOverInterstitialId", "ZORBLY_ADS_GAME_OVER_INTERSTITIAL_ID"),
        ("adsExtraGiftRewardedId", "ZORBLY_ADS_EXTRA_GIFT_REWARDED_ID"),
        ("databaseUrl", "ZORBLY_DATABASE_URL"),
        ("leaderboardId", "ZORBLY_LEADERBOARD_ID"),
    };

    // Positions in Values, so that the properties below and the table cannot drift apart unseen.
    private const int AndroidRate = 0, IosRate = 1, Privacy = 2, AndroidApp = 3, IosApp = 4,
        SettingClose = 5, StyleClose = 6, LevelClose = 7, LevelSelect = 8, GameOver = 9,
        ExtraGift = 10, Database = 11, Leaderboard = 12;

    private readonly string[] _values;
    private readonly List<string> _problems;
    private bool _reported;

    private GameConfig(string source, string[] values, List<string> problems)
    {
        Source = source;
        _values = values;
        _problems = problems;
    }

    /// <summary>The file the values were read from (it may not exist).</summary>
    public string Source { get; }

    /// <summary>Log lines about a missing or damaged file or missing values; empty when all is well.</summary>
    public IReadOnlyList<string> Problems => _problems;

    public string AndroidRateUrl => _values[AndroidRate];
    public string IosRateUrl => _values[IosRate];
    public string PrivacyUrl => _values[Privacy];
    public string AdsAndroidAppId => _values[AndroidApp];
    public string AdsIosAppId => _values[IosApp];
    public string AdsSettingCloseInterstitialId => _values[SettingClose];
    public string AdsStyleCloseInterstitialId => _values[StyleClose];
    public string AdsLevelCloseInterstitialId => _values[LevelClose];
    public string AdsLevelSelectInterstitialId => _values[LevelSelect];
    public string AdsGameOverInterstitialId => _values[GameOver];
    public string AdsExtraGiftRewardedId => _values[ExtraGift];
    public string DatabaseUrl => _values[Database];
    public string LeaderboardId => _values[Leaderboard];

    /// <summary>The value for a key of the file (see <see cref="Values"/>); empty for an unknown key.</summary>
    public string Get(string key)
    {
        for (int i = 0; i < Values.Count; i++)
            if (Values[i].Key == key) return _values[i];
        return "";
    }

    /// <summary>Reads a configuration file, then applies the overrides that <paramref name="environment"/> returns.</summary>
    /// <param name="path">The JSON file.</param>
    /// <param name="environment">Looks up an environment variable; null or empty means not set.</param>
    public static GameConfig Load(string path, Func<string, string?> environment)
    {
        var values = new string[Values.Count];
        Array.Fill(values, "");
        var problems = new List<string>();
        var found = new bool[Values.Count];
        bool fileRead = false;

        // Only a regular file of a sane size is read: a pipe put in its place would hold the start.
        string? text = SideFile.ReadText(path, MaxFileBytes, out SideFileOutcome outcome, out string problem);
        if (outcome == SideFileOutcome.Missing)
        {
            problems.Add($"game config: '{path}' not found; build values are empty unless set in the environment");
        }
        else if (text is null)
        {
            problems.Add($"game config: '{path}' cannot be read ({SideFile.Reason(outcome, problem)}); build values are empty unless set in the environment");
        }
        else
        {
            try
            {
                using var doc = JsonDocument.Parse(text,
                    new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    throw new JsonException("the file must hold one object of texts");
                foreach (var property in doc.RootElement.EnumerateObject())
                {
                    int i = IndexOf(property.Name);
                    if (i < 0)
                    {
                        problems.Add($"game config: unknown key '{property.Name}' in '{path}' ignored");
                        continue;
                    }
                    if (property.Value.ValueKind != JsonValueKind.String)
                    {
                        problems.Add($"game config: '{property.Name}' in '{path}' is not a text; left empty");
                        continue;
                    }
                    values[i] = property.Value.GetString() ?? "";
                    found[i] = true;
                }
                fileRead = true;
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                // Half a file is worse than none: a value read before the damage may be stale.
                Array.Fill(values, "");
                Array.Fill(found, false);
                problems.Add($"game config: '{path}' is damaged ({e.Message}); build values are empty unless set in the environment");
            }
        }

        for (int i = 0; i < Values.Count; i++)
        {
            var (key, variable) = Values[i];
            var overridden = environment(variable);
            if (!string.IsNullOrEmpty(overridden))
            {
                values[i] = overridden;
                found[i] = true;
            }
            // When the file is missing or damaged, one line already says why everything is empty.
            else if (!found[i] && fileRead)
            {
                problems.Add($"game config: '{key}' is missing from '{path}' and {variable} is not set; it stays empty");
            }
        }
        return new GameConfig(path, values, problems);
    }

    private static int IndexOf(string key)
    {
        for (int i = 0; i < Values.Count; i++)
            if (Values[i].Key == key) return i;
        return -1;
    }

    // ---------------------------------------------------------------- the game's copy

    private static GameConfig? _current;

    /// <summary>The configuration file next to the program.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", FileName);

    /// <summary>The configuration in use: loaded from next to the program unless <see cref="LoadFor"/> chose another folder.</summary>
    public static GameConfig Current => _current ??= Load(DefaultPath, Environment.GetEnvironmentVariable);

    /// <summary>
    /// The configuration an engine's game uses: one registered with its services (a test or a tool
    /// giving its own values), otherwise that of its assets folder through <see cref="LoadFor"/>.
    /// </summary>
    public static GameConfig For(GameEngine engine) =>
        engine.Services.Get<GameConfig>() ?? LoadFor(engine.Resources.Root, engine.Log);

    /// <summary>
    /// Makes the configuration of an assets folder (null: the one next to the program) the one in
    /// use, reading it only when it is not the one already loaded, and writes its problems to the
    /// log once.
    /// </summary>
    public static GameConfig LoadFor(string? assetsDir, Log log)
    {
        var path = Path.GetFullPath(assetsDir == null ? DefaultPath : Path.Combine(assetsDir, FileName));
        if (_current == null || Path.GetFullPath(_current.Source) != path)
            _current = Load(path, Environment.GetEnvironmentVariable);
        if (!_current._reported)
        {
            _current._reported = true;
            foreach (var line in _current._problems) log.Write(line);
        }
        return _current;
    }
}
