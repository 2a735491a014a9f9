using System.Numerics;
using ZorblyTouch.Engine;
using ZorblyTouch.Game;
using ZorblyTouch.Game.Scenes;

namespace ZorblyTouch.Desktop.Services;

/// <summary>What the host lets the share panel do on the machine; null where it may not (a scripted run).</summary>
public sealed class ShareHooks
{
    /// <summary>Puts a text on the system clipboard.</summary>
    public Action<string>? CopyText { get; init; }

    /// <summary>Opens a file with the system's viewer.</summary>
    public Action<string>? OpenFile { get; init; }
}

/// <summary>
/// The desktop's share sheet: every share goes into the device's record, and a panel over the game
/// shows the picture, the subject and the text, with buttons to copy the text, open the picture
/// with the system's viewer, and close.
/// </summary>
public sealed class DesktopShareSheet : IShareSheet
{
    private readonly GameEngine _engine;
    private readonly ShareHooks _hooks;
    private int _revision;

    public DesktopShareSheet(GameEngine engine, ShareHooks hooks)
    {
        _engine = engine;
        _hooks = hooks;
    }

    public void Share(ShareRequest request)
    {
        _engine.Device.RecordShare(request.FilePath, request.Subject, request.Text);
        if (_engine.ActiveScene == null) return;
        // The same file is written anew by every share: the picture must be read again.
        new SharePanel(_engine, request, ++_revision, _hooks).Open();
    }
}

/// <summary>The share panel, the object "SharePanel" over the game.</summary>
public sealed class SharePanel : OverlayLayer
{
    public const string ObjectName = "SharePanel";

    private readonly ShareRequest _request;
    private readonly ShareHooks _hooks;
    private readonly Text _status;

    public SharePanel(GameEngine engine, ShareRequest request, int revision, ShareHooks hooks)
        : base(engine, ObjectName, Palette.Dim)
    {
        _request = request;
        _hooks = hooks;

        var card = UiKit.Rect(Scene, Root, "Card", UiKit.Centre, new Vector2(0f, 0f), new Vector2(500f, 900f));
        UiKit.Image(card, Palette.Panel.WithAlpha(1f), ImageShape.RoundedRect, 28f);
        Label(card, "Title", "SHARE", new Vector2(0f, 405f), new Vector2(400f, 56f), 40f, Palette.Cyan);

        // The picture a little smaller than the card could hold, so the text keeps clear of the
        // buttons above "Save replay".
        var frame = UiKit.Rect(Scene, card, "PictureFrame", UiKit.Centre, new Vector2(0f, 190f), new Vector2(194f, 334f));
        HomeUi.Deco(frame, Palette.Night, ImageShape.RoundedRect, 10f);
        var pictureBox = UiKit.Rect(Scene, frame, "Picture", UiKit.Centre, Vector2.Zero, new Vector2(180f, 320f));
        var picture = pictureBox.AddComponent<Picture>();
        picture.path = request.FilePath;
        picture.revision = revision;

        Label(card, "Subject", request.Subject, new Vector2(0f, -18f), new Vector2(440f, 44f), 30f, Palette.Gold);
        UiKit.Label(Scene, card, "Text", request.Text, UiKit.Centre, new Vector2(0f, -150f), new Vector2(440f, 210f), 19f,
            Palette.TextMain, TextAlign.Top);

        var copy = HomeUi.Pill(Scene, card, "CopyText", "COPY TEXT", new Vector2(-112f, -300f), new Vector2(210f, 64f), Palette.Button, null, 22f);
        copy.onClick.AddListener(CopyText);
        var open = HomeUi.Pill(Scene, card, "OpenPicture", "OPEN PICTURE", new Vector2(112f, -300f), new Vector2(210f, 64f), Palette.Violet, null, 22f);
        open.onClick.AddListener(OpenPicture);
        _status = Label(card, "Status", "", new Vector2(0f, -354f), new Vector2(440f, 36f), 20f, Palette.TextSoft, bold: false);
        HomeUi.Frame(Scene, card);

        CloseButton(new Vector2(218f, 418f));

        // After the panel's own controls: the last run, as a replay file beside the picture.
        var save = HomeUi.Pill(Scene, card, "SaveReplay", "SAVE REPLAY", new Vector2(0f, -404f), new Vector2(434f, 56f), Palette.Button, Palette.Cyan, 22f);
        save.onClick.AddListener(SaveReplay);
    }

    private void SaveReplay()
    {
        string folder = Path.GetDirectoryName(_request.FilePath) ?? "";
        string path = Path.Combine(folder, ReplayLibrary.SharedFileName);
        var library = ReplayLibrary.For(Engine);
        if (library.LastRun == null) _status.text = "Play a run first: no replay to save";
        else _status.text = library.SaveLastRun(path, out _) ? "Replay saved: " + ReplayLibrary.SharedFileName : "The replay could not be saved";
    }

    private void CopyText()
    {
        if (_hooks.CopyText == null) Engine.Log.Write("share panel: copy text (the clipboard is left alone in this run)");
        else
        {
            try { _hooks.CopyText(_request.Text); }
            catch (Exception e) when (e is not OutOfMemoryException) { Engine.Log.Write("share panel: could not copy the text: " + e.Message); return; }
            Engine.Log.Write("share panel: text copied");
        }
        _status.text = "Text copied";
    }

    private void OpenPicture()
    {
        if (_hooks.OpenFile == null) Engine.Log.Write("share panel: open the picture (no viewer is started in this run)");
        else
        {
            try { _hooks.OpenFile(_request.FilePath); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Engine.Log.Write("share panel: could not open the picture: " + e.Message);
                _status.text = "No picture viewer found";
                return;
            }
            Engine.Log.Write("share panel: picture opened");
        }
        _status.text = "Picture opened";
    }
}
