namespace ZorblyTouch.Game;

/// <summary>A share: one attached file (no type given), a subject and a text.</summary>
public sealed record ShareRequest(string FilePath, string Subject, string Text);

/// <summary>The system's share sheet; the game only asks for it to open, and hears nothing back.</summary>
public interface IShareSheet
{
    void Share(ShareRequest request);
}
