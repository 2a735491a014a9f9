using ZorblyTouch.Desktop.Services;
using ZorblyTouch.Engine;
using ZorblyTouch.Game;

namespace ZorblyTouch.Desktop.Tests;

/// <summary>
/// Every screen and panel of the game at 540 × 960, read as a player would: each text's capitals at
/// least 12 pixels tall, at least 4.5:1 against what lies behind it, every character in the
/// shipped font, and room in its box for all its lines. A pulsing text is read through its whole
/// pulse, at its faintest.
/// </summary>
public class TextLegibilityTests
{
    private const float MinCapHeight = 12f, MinContrast = 4.5f;

    private static readonly TextAudit Audit = new();

    /// <summary>A screen: how to reach it from the home screen, and the store and record it needs.</summary>
    private sealed record Screen(string Script, Action<PreferenceStore>? Prefs = null, string? Record = null, string Version = "1.0",
        Action<ServiceHarness>? Then = null, bool Held = false);

    private const string Settled = "settle\nwait 1\n";

    public static TheoryData<string> Names => new(Screens.Keys);

    private static readonly Dictionary<string, Screen> Screens = new()
    {
        ["home"] = new(Settled),
        ["home after a run"] = new(Settled, p => { p.SetString("quitFlag", "false"); p.SetInt("currentScore", 12345); p.SetInt("bestScore", 98765); p.SetInt("starScore", 4321); }),
        ["options menu"] = new(Settled + "click optionButton\nwait 0.5"),
        ["settings"] = new(Settled + "click optionButton\nwait 0.3\nclick optionPanel/1\nwait 0.6"),
        ["level select"] = new(Settled + "click levelButton\nwait 0.6", p => { p.SetInt("TotalUnlockLevel", 6); p.SetInt("Level", 6); }),
        ["level locked"] = new(Settled + "offline\nclick levelButton\nwait 0.6\nclick Levels/0/0/12\nwait 0.3", p => p.SetInt("TotalUnlockLevel", 3)),
        ["trail shop"] = new(Settled + "click optionButton\nwait 0.3\nclick optionPanel/0\nwait 0.6", p => { p.SetInt("unlockTail1", 1); p.SetInt("starScore", 75); }),
        ["trail refused"] = new(Settled + "click optionButton\nwait 0.3\nclick optionPanel/0\nwait 0.6\nclick stylePanel/0/2/11/1\nwait 0.3"),
        ["gift ready"] = new(Settled, p => p.SetInt("ExtraGift", 1)),
        ["gift waiting"] = new(Settled, Then: h => { GiftPanel().SetActive(true); h.Wait(0.5f); }),
        ["gift without internet"] = new(Settled + "offline\nwait 0.1", Then: h => { GiftPanel().SetActive(true); h.Wait(0.3f); h.Click(GiftPanel().GetChild(0).GetChild(4)); h.Wait(0.2f); }),
        ["forced update"] = new(Settled + "wait 0.5\nsettle\nwait 0.2", Record: Record(2.0, 2.0), Version: "1.0"),
        ["optional update"] = new(Settled + "wait 0.5\nsettle\nwait 0.2", Record: Record(1.0, 2.0), Version: "1.5"),
        ["interstitial: levels"] = new(Settled + "click optionButton\nwait 0.3\nclick optionPanel/1\nwait 0.5\nsettle\nclick settingPanel/0/6\nwait 2.2"),
        ["interstitial: trails"] = new(Settled + Interstitials(1) + "wait 2.2"),
        ["interstitial: gift"] = new(Settled + Interstitials(2) + "wait 2.2"),
        ["rewarded advert"] = new(Settled, Then: h => { OpenGiftAdvert(h); h.Wait(1f); }),
        ["rewarded advert over"] = new(Settled, Then: h => { OpenGiftAdvert(h); h.Wait(5.5f); }),
        ["share panel"] = new(Settled, Then: h => { new SharePanel(h.Engine, new ShareRequest(Path.Combine(h.Dir, "none.png"), ShareOnSocialMedia.Subject, ShareOnSocialMedia.ShareText()), 1, new ShareHooks()).Open(); h.Wait(0.2f); }),
        ["high scores"] = new(Settled + "click TopSideBtn/3\nwait 0.5", p => p.SetInt("bestScore", 4200)),
        ["high scores, none yet"] = new(Settled + "click TopSideBtn/3\nwait 0.5", p => p.SetInt("bestScore", 0)),
        ["endless run, before the press"] = new("scene PlayScene\nwait 0.5"),
        ["endless run, climbing"] = new("scene PlayScene\nwait 0.3\ndown 270 760\nwait 0.8", Held: true),
        // The banner as a hundred points bring it.
        ["endless run, checkpoint"] = new("scene PlayScene\nwait 0.3\ndown 270 760\nwait 0.5", Held: true,
            Then: h => { h.Engine.Find("ScoreCanvas")!.GetChild(1).SetActive(true); h.Frames(16, Held); }),
        ["level run"] = new("scene AllLevels\nwait 0.3\ndown 270 760\nwait 0.6", p => { p.SetInt("SelectLevel", 12); p.SetInt("Level", 12); }, Held: true),
        // What the screens say after a run: the count and NEW BEST!, the hint after a quick let-go,
        // a level's end card either way, and level select marking what was done.
        ["home after a new best"] = new("scene PlayScene\nwait 0.3\ndown 270 760\nwait 2\nup\nwait 1.2", p => p.SetInt("bestScore", 0)),
        ["home after a quick let-go"] = new("scene PlayScene\nwait 0.3\ntap 270 760\nwait 1.2"),
        ["level complete"] = new("scene AllLevels\nwait 0.3\ndown 270 760\nwait 0.3", ThirdLevel, Held: true, Then: FinishNow),
        ["level failed"] = new("scene AllLevels\nwait 0.3\ndown 270 760\nwait 1.5\nup\nwait 0.1", ThirdLevel),
        ["level select after a level"] = new("scene AllLevels\nwait 0.3\ndown 270 760\nwait 0.3", ThirdLevel, Held: true,
            Then: h => { FinishNow(h); h.Wait(2.2f); h.Click(h.Engine.Find("levelButton")!); h.Wait(0.6f); }),
        // The recorded runs: the day's course with its date, the best runs offered and TODAY's,
        // watching one (its banner, how it ended, and the word when it no longer plays as
        // recorded), saving the last one from the share panel.
        ["daily course run"] = new(Settled + "click DailyBtn\nwait 1.2\ndown 270 760\nwait 0.8", Held: true,
            Then: h => Assert.NotNull(h.Engine.Find("DailyTitle"))),
        ["high scores with kept runs"] = new(Settled + DailyRun + EndlessRun + "click LeaderboardBtn\nwait 0.5",
            Then: h => Assert.NotNull(h.Engine.Find(LeaderboardOverlay.ObjectName)!.Find("Card/Today/Row/Replay"))),
        ["replay playing"] = new(Settled + EndlessRun, Then: h => { Watch(h, r => r); h.Wait(1f); Assert.NotNull(h.Engine.Find("ReplayBanner")); }),
        ["replay ended"] = new(Settled + EndlessRun, Then: h =>
        {
            Watch(h, r => r);
            h.FramesUntil(() => h.Engine.Find(ReplayVerdict.ObjectName) != null, "the replay's end");
            h.Wait(0.2f);
            Assert.True(ReplayPlayer.lastOutcome!.AsRecorded);
        }),
        ["replay that no longer plays"] = new(Settled + EndlessRun, Then: h =>
        {
            Watch(h, r => new Replay(r.Start, r.End, r.Score + 1, r.Stars, r.Progress, r.EndFrame, r.Frames, r.Tape) { StopFrame = r.StopFrame });
            h.FramesUntil(() => h.Engine.Find(ReplayVerdict.ObjectName) != null, "the replay's end");
            h.Wait(0.2f);
            Assert.False(ReplayPlayer.lastOutcome!.AsRecorded);
        }),
        ["replay of another version"] = new(Settled + EndlessRun + "click LeaderboardBtn\nwait 0.5", Then: h =>
        {
            var r = ReplayLibrary.For(h.Engine).LastRun!;
            r.Start.GameVersion = "0.9";
            h.Click(h.Engine.Find(LeaderboardOverlay.ObjectName)!.Find("Card/Scores/Row/Replay")!);
            h.Wait(0.3f);
            Assert.NotNull(h.Engine.Find(ReplayVerdict.ObjectName));
        }),
        ["share panel, replay saved"] = new(Settled + EndlessRun, Then: h =>
        {
            new SharePanel(h.Engine, new ShareRequest(Path.Combine(h.Dir, "none.png"), ShareOnSocialMedia.Subject, ShareOnSocialMedia.ShareText()), 1, new ShareHooks()).Open();
            h.Wait(0.2f);
            h.Click(h.Engine.Find(SharePanel.ObjectName)!.Find("Card/SaveReplay")!);
            h.Wait(0.2f);
            Assert.StartsWith("Replay saved", h.Engine.Find(SharePanel.ObjectName)!.Find("Card/Status")!.GetComponent<Text>()!.text);
        }),
    };

    // A run of the day's course and an endless run, each held two seconds, back on the home screen.
    private const string DailyRun = "click DailyBtn\nwait 1.2\ndown 270 760\nwait 2\nup\nwait 2.5\n";
    private const string EndlessRun = "tap 270 600\nwait 1.2\ndown 270 760\nwait 2\nup\nwait 2.5\n";

    // The session's last run (as given, or changed) played back from the home screen.
    private static void Watch(ServiceHarness h, Func<Replay, Replay> change)
    {
        var library = ReplayLibrary.For(h.Engine);
        Assert.True(library.Watch(change(library.LastRun!), WatchOrigin.Home, out var why), why);
        h.Frames(2);
    }

    private static string Record(double min, double current) =>
        $$"""{ "iOS": { "MinVersion": {{min}}, "CurrentVersion": {{current}}, "HardMessage": "This version is too old to play. Please update to go on.", "SoftMessage": "A new version is out, with new levels. Update now?" } }""";

    // Each closed panel shows the next of the advert's three features.
    private static string Interstitials(int before)
    {
        var s = new System.Text.StringBuilder();
        for (int i = 0; i < before; i++)
            s.Append("click optionButton\nwait 0.3\nclick optionPanel/1\nwait 0.5\nsettle\nclick settingPanel/0/6\nwait 2.2\nclick Advert/Close\nsettle\nwait 0.5\n");
        return s.Append("click optionButton\nwait 0.3\nclick optionPanel/1\nwait 0.5\nsettle\nclick settingPanel/0/6\n").ToString();
    }

    // The finger where the run scripts put it down.
    private static readonly InputSnapshot Held = new() { pointer = new System.Numerics.Vector2(270f, 200f), pressed = true };

    private static void ThirdLevel(PreferenceStore p)
    {
        p.SetInt("SelectLevel", 3);
        p.SetInt("Level", 3);
        p.SetInt("TotalUnlockLevel", 3);
    }

    // The finish brought to the avatar, so the level ends as it does at the top of its course.
    private static void FinishNow(ServiceHarness h)
    {
        var player = h.Engine.FindObjectOfType<PlayerScript>()!;
        player.finishObject!.position = player.transform.position;
        h.Frames(12, Held);
    }

    private static GameObject GiftPanel() => HomeScript.instance!.extraGiftPanel;

    private static void OpenGiftAdvert(ServiceHarness h)
    {
        var panel = GiftPanel();
        panel.SetActive(true);
        h.Wait(0.3f);
        h.Settle();
        h.Click(panel.GetChild(0).GetChild(4));
        h.Settle();
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_text_is_tall_enough_stands_out_and_has_its_glyphs(string name)
    {
        var screen = Screens[name];
        string? record = null;
        if (screen.Record != null)
        {
            record = Path.Combine(Path.GetTempPath(), "zorbly-record-" + Guid.NewGuid().ToString("N") + ".json");
            File.WriteAllText(record, screen.Record);
        }
        try
        {
            using var h = new ServiceHarness(databaseUrl: record != null ? new Uri(record).AbsoluteUri : "", appVersion: screen.Version,
                platform: PlatformKind.Desktop, prefs: screen.Prefs);
            h.Run(screen.Script);
            screen.Then?.Invoke(h);
            h.Engine.BuildsDrawList = true;

            // The faintest each text gets over a second and a half (pulses included).
            var worst = new Dictionary<string, TextSeen>();
            for (int look = 0; look < 8; look++)
            {
                // A run goes on with the finger held where the script put it.
                h.Frames(look == 0 ? 1 : 8, screen.Held ? Held : default);
                foreach (var t in Audit.Read(h.Engine.DrawList))
                {
                    // The same words in two places (a "0" here and there) are two texts.
                    string key = $"{t.Text}@{MathF.Round(t.Where.X / 40f)},{MathF.Round(t.Where.Y / 40f)}";
                    worst[key] = worst.TryGetValue(key, out var w)
                        ? t with { Contrast = MathF.Min(t.Contrast, w.Contrast), CapHeight = MathF.Min(t.CapHeight, w.CapHeight) }
                        : t;
                }
            }
            Assert.True(worst.Count > 0, $"{name}: no text read");
            var bad = worst.Values.Where(t => t.CapHeight < MinCapHeight || t.Contrast < MinContrast || t.Missing.Length > 0 || t.Overflow.Length > 0).ToList();
            Assert.True(bad.Count == 0, $"{name}:\n" + string.Join('\n', bad));
        }
        finally
        {
            if (record != null) File.Delete(record);
        }
    }
}
