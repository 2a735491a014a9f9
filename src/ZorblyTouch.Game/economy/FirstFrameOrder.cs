namespace ZorblyTouch.Game;

/// <summary>
/// Where the home scene's economy runs its first frame relative to the home screen controller
/// (lower first; the controller and everything else run at 0).
/// <list type="bullet">
/// <item>The daily timer goes first: the first launch calls its day-end step, which must see the
/// counter the timer loaded, not the zero of a timer that has not loaded yet; and a day that ended
/// while the game was away has set the extra gift's wait back to 30 seconds before the extra gift
/// reads it.</item>
/// <item>The extra gift comes next, before the controller marks the first launch as done, so a
/// first launch starts with a wait of 30 seconds.</item>
/// <item>The trail shop builds its cards after the first launch has unlocked and equipped trail 0.</item>
/// </list>
/// </summary>
public static class FirstFrameOrder
{
    public const int DailyTimer = -20;
    public const int ExtraGift = -10;
    public const int TrailShop = 10;
}
