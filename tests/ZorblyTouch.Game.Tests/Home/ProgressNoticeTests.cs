/*
 * Starts the home screen over stores that can and cannot save, and checks whether the notice card
 * appears. Home adds the entries of a returning player and Card reaches the card inside the notice
 * object. A store's failed save or stated reason has to exist before the first frame runs, because
 * the card is checked right after it. The other tests cover the close button and presses on and
 * beside the card.
 */
using ZorblyTouch.Engine;
using ZorblyTouch.Game.Scenes;

namespace ZorblyTouch.Game.Tests.Home;

/// <summary>The home screen says once a run that progress is not being saved, and only then.</summary>
public sealed class ProgressNoticeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zorbly-notice-" + Guid.NewGuid().ToString("N"));

    public ProgressNoticeTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be deleted must not turn a passed test into a failed one.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static GameHarness Home(PreferenceStore prefs) => new(prefs: prefs, prepare: p =>
    {
        p.SetInt("isgameloadedfirst", 1);
        p.SetString("SFX", "ON");
        GameHarness.GiftNotDue(p);
    });

    /// <summary>
    /// Only the child is switched on and off, so the notice object can be found while the card is
    /// hidden.
    /// </summary>
    private static GameObject Card(GameHarness h) => h.Engine.Find(NoticeSceneParts.ObjectName)!.GetChild(0);

    private static void Reload(GameHarness h)
    {
        // The load is only queued here; the next call carries it out and the frame after that
        // starts the new screen. The engine stays the same, so this still counts as the same run.
        h.Engine.LoadScene(GameSetup.HomeScene);
        h.Engine.ApplyPendingSceneLoad();
        h.Frames(1);
    }

    public static TheoryData<string, bool> Stores => new()
    {
        { "kept in memory by design", false },
        { "saved in a file", false },
        { "told its folder cannot be written", true },
        { "whose saves fail", true },
    };

    [Theory, MemberData(nameof(Stores))]
    public void The_notice_shows_only_while_progress_is_not_being_saved(string store, bool shown)
    {
        // An ordinary file in the folder's place makes saving below it fail whatever rights the
        // user has.
        string blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        var prefs = store switch
        {
            "kept in memory by design" => new PreferenceStore(null, new Log()),
            "saved in a file" => new PreferenceStore(Path.Combine(_dir, "data", DataPaths.PrefsFileName), new Log()),
            "told its folder cannot be written" => new PreferenceStore(Path.Combine(_dir, "data", DataPaths.PrefsFileName), new Log(), "the data folder is read-only"),
            _ => new PreferenceStore(Path.Combine(blocker, DataPaths.PrefsFileName), new Log()),
        };
        prefs.SetInt("starScore", 3);
        // Forces a save attempt now, so the store with the blocked path has already failed when
        // the home screen opens.
        prefs.Flush();

        using var h = Home(prefs);
        h.Frames(1);

        Assert.Equal(shown, Card(h).activeSelf);
        Assert.Equal(shown, h.Log.Lines.Any(l => l.StartsWith("home: told the player that progress is not being saved")));
        if (shown)
        {
            Assert.Equal(NoticeSceneParts.Title, Card(h).GetChild(0).GetComponent<Text>()!.text);
            // Once a run: the home screen after the next run is quiet.
            Reload(h);
            Assert.False(Card(h).activeSelf);
        }
    }

    [Fact]
    public void The_close_button_takes_the_notice_away()
    {
        // The third argument alone marks the store as unable to save; the folder itself exists.
        using var h = Home(new PreferenceStore(Path.Combine(_dir, DataPaths.PrefsFileName), new Log(), "the data folder is read-only"));
        h.Frames(1);
        h.Wait(0.8f);
        int clicks = h.Sounds().Count(s => s == "AUDIO/BUTTONCLICK");

        h.Click(Card(h).GetChild(2));

        Assert.False(Card(h).activeSelf);
        Assert.Equal(clicks + 1, h.Sounds().Count(s => s == "AUDIO/BUTTONCLICK"));
        // Longer than the one-second start delay, so the click on the button has not also started
        // a run.
        h.Wait(1.5f);
        Assert.Equal(GameSetup.HomeScene, h.SceneName);
    }

    [Fact]
    public void A_press_on_the_notice_does_not_start_a_run_and_one_beside_it_does()
    {
        using var h = Home(new PreferenceStore(Path.Combine(_dir, DataPaths.PrefsFileName), new Log(), "the data folder is read-only"));
        h.Frames(1);
        h.Wait(0.8f);

        h.Click(Card(h));
        h.Wait(1.5f);
        Assert.Equal(GameSetup.HomeScene, h.SceneName);
        Assert.True(Card(h).activeSelf);

        // This tap does start a run, so the tap area was on and it was the card that stopped the
        // earlier press.
        h.Tap(270f, 600f);
        h.Wait(1.5f);
        Assert.Equal(GameSetup.PlayScene, h.SceneName);
    }
}
