using System.Globalization;
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// Level select: fills the panel's grid with one numbered button per level the first time the
/// panel is shown, greys out the levels not yet unlocked, and on a press starts the level or
/// flashes the locked notice for a second.
/// </summary>
public class LevelManager : Component
{
    public GameObject? prefabButton;
    public RectTransform? ParentPanel;
    public int ButtaonArrySize;
    public GameObject? goButton;

    private const float LockedNoticeTime = 1f;

    private GameObject? _lockedNotice;
    private Task? _hideLockedNotice;

    protected override void OnFirstFrame()
    {
        if (prefabButton == null || ParentPanel == null)
        {
            Engine.Log.Write("LevelManager: no level button template or no grid to put buttons in; level select stays empty");
            return;
        }
        var home = Engine.FindObjectOfType<HomeScript>();
        int startLevel = home?.startLevel ?? 0;
        int unlocked = Engine.Prefs.GetInt(ResourceManager.TotalUnlockLevel, 0);
        for (int i = 1; i <= ButtaonArrySize; i++)
        {
            goButton = Instantiate(prefabButton);
            goButton.SetParent(ParentPanel.gameObject, false);
            goButton.localScale = Vector3.One;
            if (goButton.childCount < 2)
            {
                Engine.Log.Write("LevelManager: the level button template needs a number (child 0) and a lock (child 1)");
                return;
            }
            var label = goButton.GetChild(0).GetComponent<Text>();
            int level = i + startLevel;
            if (label != null) label.text = Digits(level);
            goButton.GetComponent<Button>()?.onClick.AddListener(() => ButtonClicked(level));
            if (unlocked < level) LockedLook(goButton);
        }
    }

    private static void LockedLook(GameObject button)
    {
        button.GetChild(0).SetActive(false);
        button.GetChild(1).SetActive(true);
        var image = button.GetComponent<Image>();
        if (image != null) image.color = Color.White;
    }

    /// <summary>A level button was pressed: start level <paramref name="buildIndex"/> if it is unlocked.</summary>
    public void ButtonClicked(int buildIndex)
    {
        var prefs = Engine.Prefs;
        SoundManager.instance?.PlaySound("ButtonClick");
        // Offered for locked levels too: the advert does not wait for the lock test.
        if (Engine.Device.IsOnline)
        {
            if (IsAlive(HomeScript.instance)) HomeScript.instance!.showSelectLevelInterstitial();
            else Engine.Log.Write("LevelManager: no home screen to show the level advert");
        }
        Engine.Log.Write("Current Level" + Digits(prefs.GetInt(ResourceManager.SelectLevel, 0)));
        if (prefs.GetInt(ResourceManager.TotalUnlockLevel, 0) >= buildIndex)
        {
            // The switch happens after this frame, so the level scene reads the number stored here.
            Engine.LoadSceneAsync(GameSetup.LevelScene);
            prefs.SetInt(ResourceManager.SelectLevel, buildIndex);
            Engine.Log.Write("Select level--" + Digits(prefs.GetInt(ResourceManager.SelectLevel, 0)));
            return;
        }
        var notice = LockedNotice();
        if (notice == null)
        {
            Engine.Log.Write("LevelManager: no locked notice under 'Levels'; the locked level is just not started");
            return;
        }
        notice.SetActive(true);
        // Each press schedules its own hide: the first one due hides the notice.
        _hideLockedNotice ??= HideLockedNotice;
        Timer.Schedule(this, LockedNoticeTime, _hideLockedNotice);
    }

    // The notice is child 7 of the card (child 0) of the object named "Levels".
    private GameObject? LockedNotice()
    {
        if (_lockedNotice != null && !_lockedNotice.IsDestroyed) return _lockedNotice;
        var levels = Engine.Find("Levels");
        if (levels == null || levels.childCount < 1) return null;
        var card = levels.GetChild(0);
        _lockedNotice = card.childCount > 7 ? card.GetChild(7) : null;
        return _lockedNotice;
    }

    private void HideLockedNotice() => LockedNotice()?.SetActive(false);

    // Closing the panel drops the pending hide with it; without this the notice would still be
    // up the next time level select opens.
    protected override void OnDisabled() => HideLockedNotice();

    private static string Digits(int value) => value.ToString(CultureInfo.InvariantCulture);
}
