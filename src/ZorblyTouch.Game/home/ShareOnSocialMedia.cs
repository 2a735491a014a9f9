using System.Collections;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// Shares a screenshot: at the end of a frame the whole screen is captured to "sharedimg.png" in
/// the app's own cache folder, and the share sheet opens with it, a subject and the invitation.
/// </summary>
public class ShareOnSocialMedia : Component
{
    /// <summary>The registered share component; the first live one stays registered.</summary>
    public static ShareOnSocialMedia? instance;

    public const string SharedFileName = "sharedimg.png";
    public const string Subject = "Skellwin";

    protected override void OnFirstFrame()
    {
        if (instance == null || instance.IsDestroyed) instance = this;
    }

    protected override void OnDestroyed() => gameObject.Engine?.Resources.UnloadUnusedAssets();

    /// <summary>The invitation: nine lines with the two store pages, no line feed at the end.</summary>
    public static string ShareText() => string.Join('\n',
        "It's an amazing Game. ",
        "Let's play Zorbly Touch",
        "Download it now",
        "",
        "Android :",
        ResourceManager.android_rate_URL,
        "",
        "IPhone :",
        ResourceManager.iOS_rate_URL);

    public void OnShareButtonClick()
    {
        if (Engine.ActiveScene?.name == GameSetup.HomeScene) HideTopPanelShade(Engine);
        StartRoutine(TakeSSAndShare(ShareText()));
    }

    public IEnumerator TakeSSAndShare(string message)
    {
        Engine.Log.Write("take screenshot and send message");
        // After everything is drawn: what was hidden or changed earlier this frame shows so in the picture.
        yield return WaitEndOfFrame.Instance;
        var file = CaptureScreen();
        if (file != null) OpenShareSheet(file, message);
        HideTopPanelShade(Engine);
    }

    /// <summary>Hides child 0 of "TopPanel" (the shade behind the top bar), if the scene has one.</summary>
    public static void HideTopPanelShade(GameEngine engine)
    {
        var top = engine.Find("TopPanel");
        if (top != null && top.childCount > 0) top.GetChild(0).SetActive(false);
    }

    // Nothing is shown to the player when a step fails; the log says which one.
    private string? CaptureScreen()
    {
        var engine = Engine;
        var folder = engine.Device.CacheFolder;
        if (string.IsNullOrEmpty(folder))
        {
            engine.Log.Write("share: this host has no cache folder; nothing shared");
            return null;
        }
        var capture = engine.Services.Get<IScreenCapture>();
        if (capture == null)
        {
            engine.Log.Write("share: this host cannot capture its screen; nothing shared");
            return null;
        }
        var image = capture.ReadScreen(out var why);
        if (image == null)
        {
            engine.Log.Write($"share: the screen could not be captured ({why}); nothing shared");
            return null;
        }
        string path = Path.Combine(folder, SharedFileName);
        try
        {
            AtomicFile.CreatePrivateFolder(folder);
            AtomicFile.Write(path, PngWriter.Encode(image));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Write($"share: could not write '{path}' ({e.Message}); nothing shared");
            return null;
        }
    }

    private void OpenShareSheet(string file, string message)
    {
        var sheet = GameServices.ShareSheet(Engine);
        if (sheet == null)
        {
            Engine.Log.Write("share: this host has no share sheet; the picture is at " + file);
            return;
        }
        sheet.Share(new ShareRequest(file, Subject, message));
    }
}
