using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>Click listeners that carry a fixed argument (the shop's cards pass their index).</summary>
public static class ButtonExtension
{
    /// <summary>Adds a listener that calls <paramref name="OnClick"/> with <paramref name="param"/>.</summary>
    public static void AddEventListener<T>(this Button button, T param, Action<T> OnClick) =>
        button.onClick.AddListener(() => OnClick(param));
}
