using System.Text.Json.Nodes;

namespace ZorblyTouch.Game;

/// <summary>Reads a value of a remote realtime database once.</summary>
public interface IRemoteRecordReader
{
    /// <summary>
    /// Starts one read of the value under <paramref name="path"/> of the database at
    /// <paramref name="address"/>. <paramref name="done"/> runs once, on any thread (at once, within
    /// the call, for a reader that keeps the value up to date), with the outcome; after
    /// <paramref name="cancel"/> fires it runs with a cancelled outcome (or not at all). A caller that
    /// reads again and again passes one token for as long as it does, so such a reader can keep one
    /// connection for all of those reads. A value handed over is never changed afterwards: the same
    /// one may be handed over again while the database's value stays as it is.
    /// </summary>
    void ReadOnce(string address, string path, Action<RemoteRead> done, CancellationToken cancel);
}

public enum RemoteReadStatus { Succeeded, Failed, Cancelled }

/// <summary>How one read ended: the value (null for a value the database does not have) or why it failed.</summary>
public sealed class RemoteRead
{
    private RemoteRead(RemoteReadStatus status, JsonNode? value, string? error)
    {
        Status = status;
        Value = value;
        Error = error;
    }

    public RemoteReadStatus Status { get; }

    /// <summary>The value read; null when there is none at the path.</summary>
    public JsonNode? Value { get; }

    /// <summary>Why a failed read failed.</summary>
    public string? Error { get; }

    public static RemoteRead Succeeded(JsonNode? value) => new(RemoteReadStatus.Succeeded, value, null);
    public static RemoteRead Failed(string why) => new(RemoteReadStatus.Failed, null, why);
    public static readonly RemoteRead Cancelled = new(RemoteReadStatus.Cancelled, null, null);
}

/// <summary>The database addresses a reader accepts: absolute http, https or file addresses.</summary>
public static class RemoteAddress
{
    public static bool IsReadable(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeFile);
}
