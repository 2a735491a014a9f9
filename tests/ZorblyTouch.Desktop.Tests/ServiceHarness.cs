using System.Text.Json;
using ZorblyTouch.Desktop.Services;
using ZorblyTouch.Engine;
using ZorblyTouch.Game;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace ZorblyTouch.Desktop.Tests;

/// <summary>
/// The real game with the desktop services in an engine of its own, driven by scripts through the
/// headless host, in a data folder of its own.
/// </summary>
internal sealed class ServiceHarness : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "zorbly-services-" + Guid.NewGuid().ToString("N"));
    public readonly GameEngine Engine;
    public readonly Log Log = new();
    public readonly DesktopServices Services;
    private readonly HeadlessHost _host;
    private int _dumps;

    public ServiceHarness(string databaseUrl = "", string appVersion = "1.0", PlatformKind platform = PlatformKind.Android,
        RestReaderOptions? reader = null, Action<PreferenceStore>? prefs = null)
    {
        Directory.CreateDirectory(Dir);
        ForgetStandingScenes();
        Engine = new GameEngine(new EngineOptions { Log = Log, AssetsDir = AssetsDir, Seed = 5 });
        Engine.Device.SetClock(new DateTime(2026, 12, 22, 12, 0, 0));
        Engine.Device.AppVersion = appVersion;
        Engine.Device.Platform = platform;
        Engine.Device.IsOnline = true;
        Engine.Services.Set(Config(databaseUrl));
        GameSetup.Register(Engine);
        Engine.Prefs.SetInt("isgameloadedfirst", 1);
        Engine.Prefs.SetString("SFX", "ON");
        GiftNotDue(Engine.Prefs, new DateTime(2026, 12, 22, 12, 0, 0));
        prefs?.Invoke(Engine.Prefs);
        _host = new HeadlessHost(Engine, GameSetup.FirstScene);
        Services = DesktopServices.Install(Engine, DataDir, CacheDir, AssetsDir, new HostHooks(),
            new AdvertTimings(TimeSpan.Zero, 2f, 5f), reader ?? new RestReaderOptions(TimeSpan.FromSeconds(2), 4096));
    }

    /// <summary>
    /// Other tests run whole programs in this process and leave their last scene standing: the
    /// game's static registrations (the score, the avatar, the sound player...) keep the first live
    /// one they meet, so they must not lead into one of those, or a run here would read another
    /// game's score.
    /// </summary>
    internal static void ForgetStandingScenes()
    {
        HomeScript.instance = null;
        PlayerScript.instance = null;
        DistanceToCheckpoint.instance = null;
        CollectingEffectController._instance = null;
        SoundManager.instance = null;
        ShareOnSocialMedia.instance = null;
        energyManageer.instance = null;
        tailChange.instance = null;
        BackgroundTimer.instance = null;
        TimeMaster.instance = null;
    }

    // No extra gift due for an hour and no pop-up of the daily timer for half an hour: the home
    // screen stays free of the gift panel.
    private static void GiftNotDue(PreferenceStore prefs, DateTime now)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        prefs.SetInt("ExtraGift", 0);
        prefs.SetInt("IncreseTimerValue", 60);
        prefs.SetString("nextEnergyTime", now.AddHours(1).ToString("G", culture));
        prefs.SetString("LastAddedTime", now.AddMinutes(-1).ToString("G", culture));
        prefs.SetInt("DayEnd", 0);
        prefs.SetString("nextDayTime", now.AddHours(12).AddMinutes(30).AddSeconds(30).ToString("G", culture));
        prefs.SetString("LastDayTime", now.AddHours(-11).ToString("G", culture));
    }

    public string DataDir => Path.Combine(Dir, "data");
    public string CacheDir => Path.Combine(Dir, "cache");

    public static string AssetsDir
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "ZorblyTouch.slnx"))) return Path.Combine(d.FullName, "assets");
            throw new DirectoryNotFoundException("repository root not found");
        }
    }

    public static GameConfig Config(string databaseUrl)
    {
        var values = new Dictionary<string, string>
        {
            ["ZORBLY_ANDROID_RATE_URL"] = "https://store.test/android",
            ["ZORBLY_ADS_SETTING_CLOSE_INTERSTITIAL_ID"] = "unit-setting",
            ["ZORBLY_ADS_STYLE_CLOSE_INTERSTITIAL_ID"] = "unit-style",
            ["ZORBLY_ADS_LEVEL_CLOSE_INTERSTITIAL_ID"] = "unit-level-close",
            ["ZORBLY_ADS_LEVEL_SELECT_INTERSTITIAL_ID"] = "unit-level-select",
            ["ZORBLY_ADS_GAME_OVER_INTERSTITIAL_ID"] = "unit-game-over",
            ["ZORBLY_ADS_EXTRA_GIFT_REWARDED_ID"] = "unit-gift",
            ["ZORBLY_DATABASE_URL"] = databaseUrl,
        };
        return GameConfig.Load(Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N"), GameConfig.FileName), k => values.GetValueOrDefault(k));
    }

    /// <summary>Runs a script from the home scene; each line <c>dump</c> without a file gives one of the dumps returned.</summary>
    public List<JsonElement> Run(string lines)
    {
        var files = new List<string>();
        var text = string.Join('\n', lines.Split('\n').Select(l =>
        {
            if (l.Trim() != "dump") return l;
            files.Add(Path.Combine(Dir, $"dump{++_dumps}.json"));
            return "dump " + files[^1];
        }));
        var err = new StringWriter();
        int code = _host.Run(Script.Parse(text), err);
        Assert.True(code == 0, err.ToString());
        return files.Select(f =>
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(f));
            return doc.RootElement.Clone();
        }).ToList();
    }

    /// <summary>Opens the home scene for stepping by hand.</summary>
    public void Open()
    {
        Engine.LoadScene(GameSetup.FirstScene);
        Engine.ApplyPendingSceneLoad();
    }

    public void Frames(int n, InputSnapshot input = default)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.Step(ScriptDriver.FrameTime, input);
            Engine.EndFrame();
            Engine.ApplyPendingSceneLoad();
        }
    }

    public void Wait(float seconds) => Frames((int)MathF.Round(seconds / ScriptDriver.FrameTime));

    /// <summary>Waits (in real time) until the services' threads have handed everything over, then runs a frame.</summary>
    public void Settle()
    {
        Assert.True(Engine.ServiceWork.WaitIdle(TimeSpan.FromSeconds(10)), "service work still in flight");
        Frames(1);
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, letting the services' threads run between
    /// them. The real-time bound only stops a test that would never end; it measures nothing.
    /// </summary>
    public void FramesUntil(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, what + " never came");
            Frames(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>Presses and releases at the centre of a UI element.</summary>
    public void Click(GameObject target)
    {
        var p = target.GetComponent<RectTransform>()!.CanvasCentre;
        Frames(1, new InputSnapshot { pointer = p, pressed = true });
        Frames(1, new InputSnapshot { pointer = p });
    }

    public void Dispose()
    {
        Services.Dispose();
        Engine.Shutdown();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }

    /// <summary>The object at the end of the dump's list.</summary>
    public static JsonElement LastObject(JsonElement dump)
    {
        var objects = dump.GetProperty("objects");
        return objects[objects.GetArrayLength() - 1];
    }

    public static JsonElement? Child(JsonElement o, string name)
    {
        foreach (var c in o.GetProperty("children").EnumerateArray())
            if (c.GetProperty("name").GetString() == name) return c;
        return null;
    }

    public static JsonElement? Find(JsonElement dump, string name)
    {
        foreach (var o in dump.GetProperty("objects").EnumerateArray())
            if (FindIn(o, name) is { } f) return f;
        return null;
    }

    private static JsonElement? FindIn(JsonElement o, string name)
    {
        if (o.GetProperty("name").GetString() == name) return o;
        foreach (var c in o.GetProperty("children").EnumerateArray())
            if (FindIn(c, name) is { } f) return f;
        return null;
    }
}
