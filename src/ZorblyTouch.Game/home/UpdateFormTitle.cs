using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// The update panel's title names its form: the forced update, which blocks play until the game
/// is updated, and the optional one, which can wait. It follows whichever group the version check
/// shows.
/// </summary>
public sealed class UpdateFormTitle : Component
{
    public const string Required = "UPDATE REQUIRED", Available = "UPDATE AVAILABLE";

    public Text? title;
    public GameObject? forcedGroup;
    public GameObject? optionalGroup;
    public Color requiredColor = Color.White;
    public Color availableColor = Color.White;

    protected override void OnFrame()
    {
        if (title == null) return;
        if (forcedGroup != null && forcedGroup.activeSelf) Show(Required, requiredColor);
        else if (optionalGroup != null && optionalGroup.activeSelf) Show(Available, availableColor);
    }

    private void Show(string text, Color color)
    {
        title!.text = text;
        title.color = color;
    }
}
