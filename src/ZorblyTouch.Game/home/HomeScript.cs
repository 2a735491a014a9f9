using System.Globalization;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// The home screen: wires its buttons, prepares the store on every start, shows the title or the
/// last result, opens and closes the panels, and starts an endless run one second after a tap on
/// the free screen (the box collider on this object is the tap area).
/// </summary>
public partial class HomeScript : Component
{
    /// <summary>The live home screen; level select and the daily timer reach it here.</summary>
    public static HomeScript? instance;

    public string styleSelected = "";
    public GameObject settingPanel = null!;
    public GameObject optionPanel = null!;
    public GameObject appUpdatepanel = null!;
    public GameObject levelPanel = null!;
    public GameObject stylePanel = null!;
    public GameObject extraGiftPanel = null!;
    public GameObject optionButton = null!;
    public GameObject shareButton = null!;
    public GameObject levelButton = null!;
    public GameObject logoText = null!;
    public GameObject starBg = null!;
    public int startLevel;
    public int giftAmount;
    public int numberOfTrail = 12;

    private const float TapAreaDelay = 0.7f;
    private const float LevelSelectReopenDelay = 0.2f;
    private const float PopSoundDelay = 0.2f;
    private const float RunStartDelay = 1f;

    private BoxCollider2D? _tapArea;
    private GameConfig _config = null!;
    private readonly Task _playPopSound;
    private readonly Task _delayedStart;
    private readonly Task _reopenLevelSelect;
    private readonly Task _loadRun;

    public HomeScript()
    {
        // Made once: scheduling the same task again costs nothing.
        _playPopSound = PlayPopSound;
        _delayedStart = DelayedStart;
        _reopenLevelSelect = ReopenLevelSelect;
        _loadRun = LoadRun;
    }

    // ---------------------------------------------------------------- engine calls

    protected override void OnCreate()
    {
        deviceVersion = ReadDeviceVersion();
        isReleaseMode = true;
        Engine.Time.targetFrameRate = 40;
        _config = GameConfig.For(Engine);
        _tapArea = GetComponent<BoxCollider2D>();
        // Before any first frame: the gift timers read the mark in theirs.
        MarkLaunchedIfProgressIsStored();
    }

    protected override void OnFirstFrame()
    {
        if (!IsAlive(instance)) instance = this;
        StartLeaderboardService();
        ChooseAdvertIdentifiers();
        WireButtons();

        var prefs = Engine.Prefs;
        if (prefs.GetInt(ResourceManager.IsGameLoadedFirst, 0) == 0) FirstLaunchInitialisation();
        else ResaveStoredState();

        RegisterPushMessagingHandlers();
        InitialiseAdvertSdk();
        SubmitBestScore();
        if (Engine.Device.IsOnline) RequestAdverts();

        // Finishing the last level stores one past it; the button shows no more levels than there are.
        TextOf(levelButton.GetChild(0)).text = Digits(Math.Min(prefs.GetInt(ResourceManager.TotalUnlockLevel, 0), ObstacleController.LevelCount));

        if (prefs.GetString(ResourceManager.QuitFlag, "") == "true")
        {
            TextOf(logoText.GetChild(0)).text = "ZORBLY";
            TextOf(logoText.GetChild(1)).text = "TOUCH";
        }
        else
        {
            TextOf(logoText.GetChild(0)).text = Digits(prefs.GetInt(ResourceManager.CurrentScore, 0));
            TextOf(logoText.GetChild(1)).text = "Best: " + Digits(prefs.GetInt(ResourceManager.BestScore, 0));
            var starAnimator = starBg.GetComponent<Animator>();
            if (starAnimator != null) starAnimator.enabled = true;
            TextOf(starBg.GetChild(1)).text = Digits(prefs.GetInt(ResourceManager.StarScore, 0));
        }

        Timer.Schedule(this, TapAreaDelay, _delayedStart);
    }

    protected override void OnFixedStep() => ReadRemoteVersionRecord();

    protected override void OnFrame()
    {
        levelButton.SetActive(!optionPanel.activeInHierarchy);

        // Looked up every frame on purpose: the music follows the setting the moment it changes.
        var music = Engine.FindWithTag("MainCamera")?.GetComponent<AudioSource>();
        if (music != null) music.enabled = Engine.Prefs.GetString(ResourceManager.BG_MUSIC, "") == "ON";
    }

    /// <summary>True while any panel or the options menu is open: a tap on the free screen then starts no run.</summary>
    public bool IsPanelOpen() =>
        settingPanel.activeInHierarchy || optionPanel.activeInHierarchy || appUpdatepanel.activeInHierarchy
        || levelPanel.activeInHierarchy || stylePanel.activeInHierarchy || extraGiftPanel.activeInHierarchy;

    protected override void OnTapped()
    {
        if (IsPanelOpen())
        {
            SetTapArea(false);
            return;
        }
        if (Engine.Prefs.GetString(ResourceManager.QuitFlag, "") == "false")
            starBg.GetComponent<Animator>()?.Play("StarEndAnim");
        Engine.Find("CharacterBg")?.GetComponent<Animator>()?.Play("TouchAndPlayAnim");
        Engine.Find("TopSideBtn")?.GetComponent<Animator>()?.Play("TopSideBtnEndAnim");
        // A run started from here is always an endless run, and costs nothing.
        Timer.Schedule(this, RunStartDelay, _loadRun);
        SceneFade.LoadDueIn(RunStartDelay);
    }

    protected override void OnAppPause(bool paused)
    {
        if (!paused) return;
        StoreLeavingFlags();
        MarkLeaderboardStarted();
    }

    protected override void OnAppQuit() => StoreLeavingFlags();

    protected override void OnDestroyed()
    {
        DestroyInterstitial();
        ReleaseServices();
        gameObject.Engine?.Resources.UnloadUnusedAssets();
        // Drops every task scheduled here and not yet run (a pending run start, a reopening).
        StopAllRoutines();
    }

    // ---------------------------------------------------------------- buttons

    public void onClkOfOptionBtn()
    {
        PlaySound("ButtonClick");
        if (optionPanel.activeInHierarchy)
        {
            SetTapArea(true);
            optionPanel.SetActive(false);
            levelButton.SetActive(true);
        }
        else
        {
            optionPanel.SetActive(true);
            levelButton.SetActive(false);
        }
    }

    public void onClkOfLevelsBtn()
    {
        PlaySound("ButtonClick");
        Timer.Schedule(this, PopSoundDelay, _playPopSound);
        levelPanel.SetActive(true);
        Engine.Prefs.SetString(ResourceManager.IS_LEVEL_PLAY, "true");
    }

    public void onClkOfSettingBtn()
    {
        PlaySound("ButtonClick");
        Timer.Schedule(this, PopSoundDelay, _playPopSound);
        settingPanel.SetActive(true);
        optionPanel.SetActive(false);
    }

    public void onClkOfStyleBtn()
    {
        PlaySound("ButtonClick");
        Timer.Schedule(this, PopSoundDelay, _playPopSound);
        stylePanel.SetActive(true);
        optionPanel.SetActive(false);
        levelButton.SetActive(true);
    }

    /// <summary>The close button of four panels: closes the first of them that is open, in a fixed order.</summary>
    public void onClkOfCloseBtn()
    {
        PlaySound("ButtonClick");
        bool online = Engine.Device.IsOnline;
        if (settingPanel.activeInHierarchy)
        {
            settingPanel.SetActive(false);
            if (online) ShowSettingCloseAdvert();
        }
        else if (levelPanel.activeInHierarchy)
        {
            levelPanel.SetActive(false);
            if (online) ShowLevelCloseAdvert();
            Engine.Prefs.SetString(ResourceManager.IS_LEVEL_PLAY, "false");
        }
        else if (stylePanel.activeInHierarchy)
        {
            stylePanel.SetActive(false);
            if (online) ShowStyleCloseAdvert();
        }
        else if (extraGiftPanel.activeInHierarchy)
        {
            extraGiftPanel.SetActive(false);
        }
        SetTapArea(true);
    }

    /// <summary>Opens the Android store page, on every platform (also the update panel's buttons).</summary>
    public void onClkOfRateUsBtn()
    {
        PlaySound("ButtonClick");
        OpenPage(ResourceManager.android_rate_URL, "store");
    }

    public void onClkOfPrivacyPolicyBtn()
    {
        PlaySound("ButtonClick");
        OpenPage(ResourceManager.privacy_URL, "privacy");
    }

    /// <summary>Puts the optional update off until the app is next paused or quit.</summary>
    public void onClkOfLaterBtnOnUpdatePanel()
    {
        PlaySound("ButtonClick");
        Engine.Prefs.SetInt(ResourceManager.ShowAppUpdate, 1);
        appUpdatepanel.SetActive(false);
        SetTapArea(true);
    }

    /// <summary>Multiplies the stars by <see cref="giftAmount"/>; no control of the home screen calls it.</summary>
    public void onClkOfCollectOnExtraGiftBtn()
    {
        var prefs = Engine.Prefs;
        // Saturates rather than wrapping into a negative star count.
        long product = (long)giftAmount * prefs.GetInt(ResourceManager.StarScore, 0);
        int stars = (int)Math.Clamp(product, int.MinValue, int.MaxValue);
        prefs.SetInt(ResourceManager.StarScore, stars);
        TextOf(levelButton.GetChild(1)).text = Digits(stars);
    }

    /// <summary>Remembers the blue style; nothing reads it, and no control calls it.</summary>
    public void onClkOfBlueStyleBtn()
    {
        styleSelected = "BlueStyle";
        Engine.Prefs.SetString("StyleSelected", "BlueStyle");
    }

    // ---------------------------------------------------------------- stored state

    // Runs once per installation: the first time the home screen starts.
    private void FirstLaunchInitialisation()
    {
        var prefs = Engine.Prefs;
        prefs.SetInt(ResourceManager.IsGameLoadedFirst, 1);
        prefs.SetInt(ResourceManager.BestScore, 0);
        prefs.SetInt(ResourceManager.CurrentScore, 0);
        prefs.SetInt(ResourceManager.StarScore, 0);
        prefs.SetString(ResourceManager.BG_MUSIC, "ON");
        prefs.SetString(ResourceManager.SOUND_EFFECT, "ON");
        prefs.SetString(ResourceManager.VIBRATE, "ON");
        prefs.SetString(ResourceManager.QuitFlag, "true");
        prefs.SetInt(ResourceManager.CurrentSelectedTrail, 0);
        prefs.SetInt(ResourceManager.TotalUnlockLevel, 1);
        prefs.SetInt(ResourceManager.ExtraGift, 1);
        prefs.SetString(ResourceManager.IS_LEVEL_PLAY, "false");
        RunDailyGiftDayEnd();
        prefs.SetInt(ResourceManager.Level, 1);
        for (int i = 0; i < numberOfTrail; i++)
            prefs.SetInt(TrailKey(i), i == 0 ? 1 : 0);
        prefs.SetInt("euipTail", 0);
    }

    // Every later start reads each key and writes it straight back: missing keys appear with their
    // defaults, stored values stay as they are.
    private void ResaveStoredState()
    {
        var prefs = Engine.Prefs;
        ResaveInt(prefs, ResourceManager.BestScore);
        ResaveInt(prefs, ResourceManager.CurrentScore);
        ResaveInt(prefs, ResourceManager.StarScore);
        ResaveText(prefs, ResourceManager.VIBRATE);
        ResaveText(prefs, ResourceManager.SOUND_EFFECT);
        ResaveText(prefs, ResourceManager.BG_MUSIC);
        ResaveInt(prefs, ResourceManager.CurrentSelectedTrail);
        ResaveText(prefs, ResourceManager.QuitFlag);
        ResaveInt(prefs, ResourceManager.TotalUnlockLevel);
        ResaveInt(prefs, ResourceManager.Level);
        ResaveInt(prefs, ResourceManager.ExtraGift);
        ResaveText(prefs, ResourceManager.IS_LEVEL_PLAY);
        ResaveInt(prefs, "euipTail");
        for (int i = 0; i < numberOfTrail; i++) ResaveInt(prefs, TrailKey(i));
    }

    // Written only by the first launch and by play, never by a component's own start, so a store
    // holding any of them has been launched before, even when damage took the mark away.
    private static readonly string[] ProgressKeys =
    {
        ResourceManager.BestScore, ResourceManager.CurrentScore, ResourceManager.StarScore,
        ResourceManager.TotalUnlockLevel, ResourceManager.Level, ResourceManager.SelectLevel,
        ResourceManager.CurrentSelectedTrail, "euipTail", ResourceManager.VIBRATE, ResourceManager.SOUND_EFFECT,
        ResourceManager.BG_MUSIC, ResourceManager.QuitFlag, ResourceManager.IS_LEVEL_PLAY,
        ResourceManager.ShowAppUpdate, "StyleSelected",
    };

    // The first-launch reset would otherwise run over what a damaged store still holds.
    private void MarkLaunchedIfProgressIsStored()
    {
        var prefs = Engine.Prefs;
        if (prefs.GetInt(ResourceManager.IsGameLoadedFirst, 0) != 0) return;
        string? held = null;
        foreach (var key in ProgressKeys)
            if (prefs.HasKey(key)) { held = key; break; }
        for (int i = 0; held == null && i < numberOfTrail; i++)
            if (prefs.HasKey(TrailKey(i))) held = TrailKey(i);
        if (held == null) return;
        Engine.Log.Write($"store: \"{held}\" is stored but the first-launch mark is not; keeping the stored progress");
        prefs.SetInt(ResourceManager.IsGameLoadedFirst, 1);
    }

    private static void ResaveInt(PreferenceStore prefs, string key) => prefs.SetInt(key, prefs.GetInt(key, 0));
    private static void ResaveText(PreferenceStore prefs, string key) => prefs.SetString(key, prefs.GetString(key, ""));

    private static string TrailKey(int index) => "unlockTail" + index.ToString(CultureInfo.InvariantCulture);

    private void StoreLeavingFlags()
    {
        var prefs = Engine.Prefs;
        prefs.SetString(ResourceManager.QuitFlag, "true");
        prefs.SetInt(ResourceManager.ShowAppUpdate, 0);
        prefs.SetString(ResourceManager.IS_LEVEL_PLAY, "false");
    }

    // ---------------------------------------------------------------- wiring and tasks

    private void WireButtons()
    {
        ButtonOf(optionButton).onClick.AddListener(onClkOfOptionBtn);
        ButtonOf(shareButton).onClick.AddListener(onClkOfShareBtn);
        ButtonOf(levelButton).onClick.AddListener(onClkOfLevelsBtn);
        ButtonOf(optionPanel.GetChild(1)).onClick.AddListener(onClkOfSettingBtn);
        ButtonOf(optionPanel.GetChild(0)).onClick.AddListener(onClkOfStyleBtn);
        var settings = settingPanel.GetChild(0);
        ButtonOf(settings.GetChild(4)).onClick.AddListener(onClkOfPrivacyPolicyBtn);
        ButtonOf(settings.GetChild(5)).onClick.AddListener(onClkOfRateUsBtn);
        ButtonOf(settings.GetChild(6)).onClick.AddListener(onClkOfCloseBtn);
        ButtonOf(levelPanel.GetChild(0).GetChild(2)).onClick.AddListener(onClkOfCloseBtn);
        ButtonOf(extraGiftPanel.GetChild(0).GetChild(3)).onClick.AddListener(onClkOfCloseBtn);
        ButtonOf(stylePanel.GetChild(0).GetChild(3)).onClick.AddListener(onClkOfCloseBtn);
        var update = appUpdatepanel.GetChild(0);
        ButtonOf(update.GetChild(1).GetChild(0)).onClick.AddListener(onClkOfRateUsBtn);
        ButtonOf(update.GetChild(2).GetChild(0)).onClick.AddListener(onClkOfLaterBtnOnUpdatePanel);
        ButtonOf(update.GetChild(2).GetChild(1)).onClick.AddListener(onClkOfRateUsBtn);
        ButtonOf(extraGiftPanel.GetChild(0).GetChild(4)).onClick.AddListener(showAdsOnExtraGift);
    }

    private void DelayedStart()
    {
        SetTapArea(true);
        if (Engine.Prefs.GetString(ResourceManager.IS_LEVEL_PLAY, "") == "true")
            Timer.Schedule(this, LevelSelectReopenDelay, _reopenLevelSelect);
    }

    // The player left from level select: bring it back where they were.
    private void ReopenLevelSelect() => levelPanel.SetActive(true);

    private void LoadRun() => Engine.LoadScene(GameSetup.PlayScene);

    private void PlayPopSound() => PlaySound("PopSound");

    private void SetTapArea(bool on)
    {
        if (_tapArea != null) _tapArea.enabled = on;
    }

    private void OpenPage(string url, string page)
    {
        if (string.IsNullOrEmpty(url))
        {
            Engine.Log.Write($"no {page} page address is configured; nothing opened");
            return;
        }
        Engine.Device.OpenUrl(url);
    }

    private static void PlaySound(string name) => SoundManager.instance?.PlaySound(name);

    private static Button ButtonOf(GameObject o) =>
        o.GetComponent<Button>() ?? throw new InvalidOperationException($"home screen: '{o.HierarchyPath}' has no button");

    private static Text TextOf(GameObject o) =>
        o.GetComponent<Text>() ?? throw new InvalidOperationException($"home screen: '{o.HierarchyPath}' has no text");

    private static string Digits(int value) => value.ToString(CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- the economy's part of the first launch

    // The first launch ends the daily timer's day once; nothing it does comes back here.
    private void RunDailyGiftDayEnd()
    {
        var daily = Engine.FindObjectOfType<BackgroundTimer>();
        if (daily != null) daily.DayEndGift();
        else Engine.Log.Write("home screen: no daily timer in the scene; the first launch's day end is skipped");
    }
}
