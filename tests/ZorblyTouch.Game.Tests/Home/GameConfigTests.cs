/*
 * Checks how GameConfig combines a JSON file with environment variables, and how it reports what
 * is wrong with the file. Most tests call GameConfig.Load with a path and a lookup function in
 * place of the real environment, then read values by key or by property. The last test goes
 * through GameConfig.LoadFor, which changes the configuration ResourceManager reads, so it has to
 * load the shipped assets again before it ends. The per-key loops run over GameConfig.Values, the
 * pairs of key and variable name.
 */
namespace ZorblyTouch.Game.Tests.Home;

public sealed class GameConfigTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each case a folder of its
    /// own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zorbly-config-" + Guid.NewGuid().ToString("N"));

    public GameConfigTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private string File(string json)
    {
        var path = Path.Combine(_dir, GameConfig.FileName);
        // The full name is needed because the method File hides System.IO.File inside this class.
        System.IO.File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Null stands for a variable that is not set, so the file's values come through unchanged.
    /// </summary>
    private static string? NoEnvironment(string _) => null;

    private static string Shipped => Path.Combine(GameHarness.AssetsDir, GameConfig.FileName);

    /// <summary>
    /// The comparison inside the loop works both ways: databaseUrl has to be empty, and any other
    /// key fails if it is empty.
    /// </summary>
    [Fact]
    public void The_shipped_file_gives_every_value_and_well_formed_pages_but_names_no_database()
    {
        var config = GameConfig.Load(Shipped, NoEnvironment);

        Assert.Empty(config.Problems);
        // No database of ours exists to be read: a made-up one would fail on every home screen.
        foreach (var (key, _) in GameConfig.Values) Assert.Equal(key == "databaseUrl", config.Get(key) == "");
        foreach (var page in new[] { config.AndroidRateUrl, config.IosRateUrl, config.PrivacyUrl })
            Assert.True(Uri.TryCreate(page, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps, page);
    }

    public static TheoryData<string, string> Variables()
    {
        var data = new TheoryData<string, string>();
        foreach (var (key, variable) in GameConfig.Values) data.Add(key, variable);
        return data;
    }

    [Theory]
    [MemberData(nameof(Variables))]
    public void Each_value_can_be_overridden_by_its_environment_variable(string key, string variable)
    {
        // The lookup answers for one variable only, so a key wired to another key's variable fails
        // either here or in the loop over the others.
        var config = GameConfig.Load(Shipped, v => v == variable ? "https://override.example/" + key : null);

        Assert.Equal("https://override.example/" + key, config.Get(key));
        foreach (var (other, _) in GameConfig.Values)
            if (other != key) Assert.Equal(GameConfig.Load(Shipped, NoEnvironment).Get(other), config.Get(other));
    }

    [Fact]
    public void The_properties_read_the_values_of_their_own_keys()
    {
        // The lookup returns the name it is asked for, so each value becomes its own variable's
        // name. A property that read the wrong key would show the other name.
        var config = GameConfig.Load(Shipped, v => v);
        var byProperty = new[]
        {
            (config.AndroidRateUrl, "ZORBLY_ANDROID_RATE_URL"), (config.IosRateUrl, "ZORBLY_IOS_RATE_URL"),
            (config.PrivacyUrl, "ZORBLY_PRIVACY_URL"), (config.AdsAndroidAppId, "ZORBLY_ADS_ANDROID_APP_ID"),
            (config.AdsIosAppId, "ZORBLY_ADS_IOS_APP_ID"),
            (config.AdsSettingCloseInterstitialId, "ZORBLY_ADS_SETTING_CLOSE_INTERSTITIAL_ID"),
            (config.AdsStyleCloseInterstitialId, "ZORBLY_ADS_STYLE_CLOSE_INTERSTITIAL_ID"),
            (config.AdsLevelCloseInterstitialId, "ZORBLY_ADS_LEVEL_CLOSE_INTERSTITIAL_ID"),
            (config.AdsLevelSelectInterstitialId, "ZORBLY_ADS_LEVEL_SELECT_INTERSTITIAL_ID"),
            (config.AdsGameOverInterstitialId, "ZORBLY_ADS_GAME_OVER_INTERSTITIAL_ID"),
            (config.AdsExtraGiftRewardedId, "ZORBLY_ADS_EXTRA_GIFT_REWARDED_ID"),
            (config.DatabaseUrl, "ZORBLY_DATABASE_URL"), (config.LeaderboardId, "ZORBLY_LEADERBOARD_ID"),
        };
        foreach (var (value, variable) in byProperty) Assert.Equal(variable, value);
    }

    /// <summary>
    /// An empty string from the lookup counts as not set, the same as null.
    /// </summary>
    [Fact]
    public void An_empty_variable_keeps_the_file_value()
    {
        var config = GameConfig.Load(File("""{ "privacyUrl": "https://a.example/p" }"""), v => v == "ZORBLY_PRIVACY_URL" ? "" : null);
        Assert.Equal("https://a.example/p", config.PrivacyUrl);
    }

    /// <summary>
    /// Null means that no file is written. The others are JSON cut off after a comma, valid JSON
    /// whose root is an array, and an empty file.
    /// </summary>
    public static TheoryData<string?, string> BrokenFiles => new()
    {
        { null, "not found" },
        { "{ \"privacyUrl\": \"https://a.example/p\", ", "damaged" },
        { "[\"https://a.example/p\"]", "damaged" },
        { "", "damaged" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_missing_or_damaged_file_leaves_everything_empty_but_the_environment(string? json, string why)
    {
        var path = json == null ? Path.Combine(_dir, "absent.json") : File(json);
        var config = GameConfig.Load(path, v => v == "ZORBLY_LEADERBOARD_ID" ? "board" : null);

        Assert.Equal("board", config.LeaderboardId);
        foreach (var (key, _) in GameConfig.Values)
            if (key != "leaderboardId") Assert.Equal("", config.Get(key));
        // One problem covers the whole file; the keys are not also reported as missing one at a
        // time.
        Assert.Single(config.Problems);
        Assert.Contains(why, config.Problems[0]);
    }

    [Fact]
    public void Bad_and_unknown_entries_are_reported_one_by_one_and_the_rest_is_kept()
    {
        // Keys are matched by exact case: privacyURL is reported as unknown and does not fill
        // privacyUrl, whose number is rejected.
        var config = GameConfig.Load(File("""{ "privacyUrl": 5, "androidRateUrl": "https://a.example/s", "privacyURL": "x" }"""), NoEnvironment);

        Assert.Equal("https://a.example/s", config.AndroidRateUrl);
        Assert.Equal("", config.PrivacyUrl);
        Assert.Contains(config.Problems, p => p.Contains("'privacyUrl'") && p.Contains("not a text"));
        Assert.Contains(config.Problems, p => p.Contains("unknown key 'privacyURL'"));
        Assert.Contains(config.Problems, p => p.Contains("'iosRateUrl' is missing"));
        Assert.DoesNotContain(config.Problems, p => p.Contains("'androidRateUrl'"));
    }

    [Fact]
    public void The_game_reports_the_problems_of_its_configuration_once()
    {
        var log = new ZorblyTouch.Engine.Log();
        try
        {
            GameConfig.LoadFor(_dir, log);
            // The second load meets the same missing file with the same log, and must add no
            // second line.
            GameConfig.LoadFor(_dir, log);
            Assert.Single(log.Lines, l => l.Contains("not found"));
            Assert.Equal("", ResourceManager.privacy_URL);
        }
        finally
        {
            // The loaded configuration is shared, so without this step later tests would run with
            // empty addresses.
            GameConfig.LoadFor(GameHarness.AssetsDir, log);
        }
        // The expected value uses the real environment too, so the check holds on a machine that
        // overrides the address.
        Assert.Equal(GameConfig.Load(Shipped, Environment.GetEnvironmentVariable).PrivacyUrl, ResourceManager.privacy_URL);
    }
}
