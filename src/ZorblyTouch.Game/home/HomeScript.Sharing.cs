using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

// The share button: the home screen puts on its title for the picture, and a second later the
// share component captures the screen and opens the share sheet.
public partial class HomeScript
{
    private const float ShareDelay = 1f;

    private Task? _share;

    /// <summary>The share button.</summary>
    public void onClkOfShareBtn()
    {
        PlaySound("ButtonClick");
        TextOf(logoText.GetChild(0)).text = "ZORBLY";
        TextOf(logoText.GetChild(1)).text = "TOUCH";
        var logoAnimator = logoText.GetComponent<Animator>();
        if (logoAnimator != null) logoAnimator.enabled = true;
        starBg.GetComponent<Animator>()?.Play("StarEndAnim");
        ShareOnSocialMedia.HideTopPanelShade(Engine);
        // Each press schedules its own share.
        Timer.Schedule(this, ShareDelay, _share ??= Share);
    }

    private void Share()
    {
        var logoAnimator = logoText.GetComponent<Animator>();
        if (logoAnimator != null) logoAnimator.enabled = false;
        SetTapArea(true);
        var sharer = ShareOnSocialMedia.instance;
        if (sharer == null || sharer.IsDestroyed)
        {
            Engine.Log.Write("share: no share component is in the scene; nothing shared");
            return;
        }
        sharer.OnShareButtonClick();
    }
}
