namespace ZorblyTouch.Game;

public partial class HomeScript
{
    /// <summary>
    /// A tap on the free home screen would start a run now: the tap area is switched on and no panel
    /// or menu covers the screen. For the benchmarks, which time how soon a player can start.
    /// </summary>
    public bool TakesTapToPlay =>
        _tapArea is { enabled: true } && !settingPanel.activeInHierarchy && !optionPanel.activeInHierarchy
        && !appUpdatepanel.activeInHierarchy && !levelPanel.activeInHierarchy && !stylePanel.activeInHierarchy
        && !extraGiftPanel.activeInHierarchy;
}
