using System.Globalization;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// The home screen's button for the day's course: it shows today's day of the month (changing at
/// local midnight) and, pressed, leaves the home screen as a tap does and starts today's course a
/// second later. It gives way to the options menu as the levels button does.
/// </summary>
public class DailyCourseButton : Component
{
    /// <summary>The day of the month; set by the scene.</summary>
    public Text? dayText;
    /// <summary>Hides the button under the options menu; set by the scene.</summary>
    public CanvasGroup? group;

    private const float StartDelay = 1f;

    private HomeScript? _home;
    private int _shownDay, _pressedDay;
    private Task? _start;

    protected override void OnFirstFrame()
    {
        _home = Engine.FindObjectOfType<HomeScript>();
        var button = GetComponent<Button>();
        if (button != null) button.onClick.AddListener(OnClick);
        ShowDay();
    }

    protected override void OnFrame()
    {
        ShowDay();
        if (group == null || _home == null) return;
        bool menu = _home.optionPanel != null && _home.optionPanel.activeInHierarchy;
        group.alpha = menu ? 0f : 1f;
        group.interactable = !menu;
        group.blocksRaycasts = !menu;
    }

    // Read every frame, made into text only when the day changes.
    private void ShowDay()
    {
        int day = DailyCourse.DayOf(Engine.Device.Now);
        if (day == _shownDay || dayText == null) return;
        _shownDay = day;
        dayText.text = (day % 100).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Starts today's course, as the free screen starts an endless run.</summary>
    public void OnClick()
    {
        SoundManager.instance?.PlaySound("ButtonClick");
        _pressedDay = DailyCourse.DayOf(Engine.Device.Now);
        if (_home != null && Engine.Prefs.GetString(ResourceManager.QuitFlag, "") == "false")
            _home.starBg?.GetComponent<Animator>()?.Play("StarEndAnim");
        Engine.Find("CharacterBg")?.GetComponent<Animator>()?.Play("TouchAndPlayAnim");
        Engine.Find("TopSideBtn")?.GetComponent<Animator>()?.Play("TopSideBtnEndAnim");
        Timer.Schedule(this, StartDelay, _start ??= StartCourse);
    }

    private void StartCourse()
    {
        RunStart.PlayDailyNext(Engine, _pressedDay);
        Engine.LoadScene(GameSetup.PlayScene);
    }
}
