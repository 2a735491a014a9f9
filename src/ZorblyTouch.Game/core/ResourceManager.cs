namespace ZorblyTouch.Game;

/// <summary>The names of the stored keys, and the game's three web pages.</summary>
public class ResourceManager
{
    public const string BestScore = "bestScore";
    public const string StarScore = "starScore";
    public const string CurrentScore = "currentScore";
    public const string IsGameLoadedFirst = "isgameloadedfirst";
    public const string ShowAppUpdate = "showAppUpdate";
    public const string VIBRATE = "vibrate";
    public const string SOUND_EFFECT = "SFX";
    public const string BG_MUSIC = "background_music";
    public const string IsRateUsPanel_Opened = "isRateUsOpened";
    public const string QuitFlag = "quitFlag";
    public const string CurrentSelectedTrail = "currentSelectedTrail";
    public const string Level = "Level";
    public const string SelectLevel = "SelectLevel";
    public const string TotalUnlockLevel = "TotalUnlockLevel";
    public const string ExtraGift = "ExtraGift";
    public const string DayEnd = "DayEnd";
    public const string IncreseTimerValue = "IncreseTimerValue";
    public const string IS_LEVEL_PLAY = "isLevelPlay";
    public const string trailUnlock = "trailUnlock";

    // The pages are build values: they come from the game's configuration (and its environment
    // overrides), never from here, so a store listing can move without touching the code.

    /// <summary>The game's page in the Android app store (the rate and update buttons, the share text).</summary>
    public static string android_rate_URL => GameConfig.Current.AndroidRateUrl;

    /// <summary>The game's page in the iOS app store (the share text).</summary>
    public static string iOS_rate_URL => GameConfig.Current.IosRateUrl;

    /// <summary>The privacy policy page.</summary>
    public static string privacy_URL => GameConfig.Current.PrivacyUrl;
}
