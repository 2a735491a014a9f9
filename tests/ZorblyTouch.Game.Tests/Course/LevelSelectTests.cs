/*
 * Drives level select through real clicks in a harness: numbering and locks, the start of a level,
 * the notice for a locked level, the advert on a press, and the way through a finished level back
 * to the panel. Home stores the progress, opens the panel and returns the harness, which the
 * caller must dispose. Buttons, Notice and SelectLines then read the panel and the log. The panel
 * is addressed by child index, so a change in the order of its children breaks these helpers.
 */
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests.Course;

public class LevelSelectTests
{
    /// <summary>
    /// The returned harness stands in level select with the panel open. The sound setting is ON so
    /// that the button click can be found among the sounds.
    /// </summary>
    private static GameHarness Home(int unlocked, int selected = 0, int startLevel = 0)
    {
        var h = new GameHarness(prepare: p =>
        {
            p.SetInt("isgameloadedfirst", 1);
            p.SetString("SFX", "ON");
            GameHarness.GiftNotDue(p);
            p.SetInt("TotalUnlockLevel", unlocked);
            p.SetInt("Level", unlocked); // the game keeps the two together
            p.SetInt("SelectLevel", selected);
        });
        // Set before the first frame and before the panel is opened, so that the grid is numbered
        // with it.
        h.Engine.FindObjectOfType<HomeScript>()!.startLevel = startLevel;
        h.Frames(1);
        h.Wait(0.8f);
        h.Click(h.Path("TopSideBtn/levelButton"));
        h.Frames(1);
        return h;
    }

    private static List<GameObject> Buttons(GameHarness h) => h.Path("Levels/0/0").children.ToList();

    private static GameObject Notice(GameHarness h) =>
        h.Engine.ActiveScene!.rootObjects.First(o => o.name == "Canvas").Find("Levels")!.GetChild(0).GetChild(7);

    /// <summary>
    /// Keeps just the two kinds of log line a press can write, in order, so tests can compare the
    /// whole sequence.
    /// </summary>
    private static IEnumerable<string> SelectLines(GameHarness h) =>
        h.Log.Lines.Where(l => l.StartsWith("Current Level") || l.StartsWith("Select level--"));

    // unlocked levels, the offset of the numbers, then the first number with the locked look
    [Theory]
    [InlineData(1, 0, 2)]
    [InlineData(5, 0, 6)]
    [InlineData(0, 0, 1)]
    [InlineData(20, 0, 21)]
    [InlineData(12, 10, 13)]
    public void The_grid_numbers_its_buttons_and_locks_those_above_the_unlocked_total(int unlocked, int startLevel, int firstLocked)
    {
        using var h = Home(unlocked, startLevel: startLevel);
        // The colour of the prefab is the measure for an open button; a locked one is white
        // instead.
        var template = h.Engine.Resources.Load<GameObject>("Prefab/UI/LevelButton")!.GetComponent<Image>()!.color;
        var buttons = Buttons(h);
        Assert.Equal(20, buttons.Count);
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            // With an offset of 10 the first button reads 11, so a total of 12 leaves two buttons
            // open and locks from 13 on.
            int number = i + 1 + startLevel;
            Assert.Equal(number.ToString(), b.GetChild(0).GetComponent<Text>()!.text);
            bool locked = number >= firstLocked;
            Assert.Equal(!locked, b.GetChild(0).activeSelf);
            Assert.Equal(locked, b.GetChild(1).activeSelf);
            Assert.Equal(locked ? Color.White : template, b.GetComponent<Image>()!.color);
        }
    }

    // unlocked levels, the button pressed (1 is the first)
    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void An_unlocked_button_stores_its_level_and_starts_the_level_scene(int unlocked, int pressed)
    {
        using var h = Home(unlocked, selected: 3);
        h.Click(Buttons(h)[pressed - 1]);
        Assert.Equal(GameSetup.LevelScene, h.SceneName);
        Assert.Equal(pressed, h.Prefs.GetInt("SelectLevel", 0));
        // The first line names level 3, the old selection: it is logged before the pressed level
        // replaces it.
        Assert.Equal(new[] { "Current Level3", "Select level--" + pressed }, SelectLines(h));
        Assert.Contains("AUDIO/BUTTONCLICK", h.Sounds());
        // The level scene was built for the level just stored.
        Assert.Equal(ObstacleController.LevelCourse(pressed).Split('/')[^1], h.Engine.Find("ObstacleController")!.GetComponent<ObstacleController>()!.obstaclesArray![0]!.name);
    }

    [Fact]
    public void A_locked_button_shows_the_notice_for_a_second_and_a_second_press_does_not_stretch_it()
    {
        using var h = Home(unlocked: 2, selected: 2);
        // Index 5 is level 6, well above the two unlocked.
        var locked = Buttons(h)[5];
        h.Click(locked);                       // the press lands on the second of the two frames
        Assert.True(Notice(h).activeSelf);
        // No \"Select level--\" line follows, and the stored selection stays as it was: a locked
        // press stops before storing anything.
        Assert.Equal(new[] { "Current Level2" }, SelectLines(h));
        Assert.Equal(2, h.Prefs.GetInt("SelectLevel", 0));

        h.Wait(0.5f);
        h.Click(locked);                       // 0.55 s after the first: a second hide task
        h.Frames(14);                          // 0.9 s after the first press
        Assert.True(Notice(h).activeSelf);
        h.Frames(8);                           // 1.1 s: the first task has hidden it
        Assert.False(Notice(h).activeSelf);
        // Waits past the end of the second hide task too, which must leave the notice hidden.
        h.Wait(1f);
        Assert.False(Notice(h).activeSelf);
        Assert.Equal(GameSetup.HomeScene, h.SceneName);
    }

    [Fact]
    public void Closing_level_select_takes_the_notice_down_with_it()
    {
        using var h = Home(unlocked: 1);
        h.Click(Buttons(h)[3]);
        Assert.True(Notice(h).activeSelf);
        // Closes the panel. The click takes only a few hundredths of a second, so the one-second
        // hide task cannot be what removes the notice.
        h.Click(h.Path("Levels/0/2"));
        Assert.False(Notice(h).activeSelf);
    }

    [Fact]
    public void Finishing_the_newest_level_unlocks_the_next_and_comes_back_to_level_select_with_it_open()
    {
        using var h = Home(unlocked: 1);
        h.Click(Buttons(h)[0]);
        Assert.Equal(GameSetup.LevelScene, h.SceneName);
        // The course is left out: this is about the way through the campaign, not about the dodging.
        h.Engine.Find("ObstacleController")!.SetActive(false);
        // Switching off the spawner stops new copies, but the course already placed has to be
        // switched off as well, or the avatar could hit it.
        var course = new List<GameObject>();
        h.Engine.FindAllWithTag("WholePattern", course);
        foreach (var o in course) o.SetActive(false);

        var camera = h.Engine.FindWithTag("MainCamera")!;
        h.Down(270f, 720f);
        // The camera climbs while the finger is down. The limit of 400 frames makes a climb that
        // stalls fail at the next line instead of looping forever.
        for (int i = 0; i < 400 && camera.position.Y < 25f; i++) h.Frames(1);
        Assert.Equal(25f, camera.position.Y);
        // The finish line stands in the middle of the stopped view: the finger takes the avatar up to it.
        for (int y = 720; y >= 480 && h.SceneName == GameSetup.LevelScene; y -= 6)
        {
            h.Move(270f, y);
            h.Frames(1);
        }
        Assert.True(h.Engine.FindObjectOfType<PlayerScript>()!.isFinishLineTouch);
        h.Up();
        // Both values must rise together, and they are stored before the return to the home scene.
        Assert.Equal(2, h.Prefs.GetInt("TotalUnlockLevel", 0));
        Assert.Equal(2, h.Prefs.GetInt("Level", 0));
        h.Wait(1.6f);
        Assert.Equal(GameSetup.HomeScene, h.SceneName);

        // No button is clicked here: after a finished level the panel opens by itself, now with
        // level 2 open and level 3 still locked.
        h.Wait(1.2f);
        Assert.True(h.Path("Levels").activeInHierarchy);
        var buttons = Buttons(h);
        Assert.True(buttons[1].GetChild(0).activeSelf);
        Assert.False(buttons[1].GetChild(1).activeSelf);
        Assert.True(buttons[2].GetChild(1).activeSelf);
        h.Click(buttons[1]);
        Assert.Equal(GameSetup.LevelScene, h.SceneName);
        Assert.Equal(2, h.Prefs.GetInt("SelectLevel", 0));
    }

    // a locked level or an unlocked one, and whether the device is online
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void A_press_shows_the_level_advert_when_online_before_the_lock_is_looked_at(bool locked, bool online)
    {
        // The harness is built here and not by Home, because the advert service and the online
        // state must be in place before the game starts.
        var adverts = new FakeAdverts();
        using var h = new GameHarness(prepare: p =>
        {
            p.SetInt("isgameloadedfirst", 1);
            p.SetString("SFX", "ON");
            p.SetInt("TotalUnlockLevel", 2);
            p.SetInt("Level", 2);
            GameHarness.GiftNotDue(p);
        }, services: e =>
        {
            e.Services.Set(TestConfig.With());
            e.Services.Set<IAdvertSdk>(adverts);
            e.Device.IsOnline = online;
        });
        h.Frames(1);
        h.Wait(0.8f);
        h.Click(h.Path("TopSideBtn/levelButton"));
        h.Frames(1);
        // Online, the fake slot must be told that its advert has loaded before there is one to
        // show; offline there is no load to complete.
        if (online)
        {
            adverts.Slot.FinishLoading();
            h.Frames(1);
        }
        h.Click(Buttons(h)[locked ? 5 : 1]);
        // The count does not depend on the lock: a press on a locked level also shows the advert
        // once, and the notice still appears.
        Assert.Equal(online ? 1 : 0, adverts.Interstitials.Sum(a => a.Shows));
        Assert.Equal(locked ? GameSetup.HomeScene : GameSetup.LevelScene, h.SceneName);
        if (locked) Assert.True(Notice(h).activeSelf);
    }
}
