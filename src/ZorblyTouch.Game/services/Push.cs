namespace ZorblyTouch.Game;

public sealed class TokenReceivedEventArgs : EventArgs
{
    public TokenReceivedEventArgs(string token) { Token = token; }
    public string Token { get; }
}

/// <summary>A push message: who sent it and what it holds.</summary>
public sealed class PushMessage
{
    public PushMessage(string from, IReadOnlyDictionary<string, string>? data = null)
    {
        From = from;
        Data = data ?? new Dictionary<string, string>();
    }

    public string From { get; }
    public IReadOnlyDictionary<string, string> Data { get; }
}

public sealed class MessageReceivedEventArgs : EventArgs
{
    public MessageReceivedEventArgs(PushMessage message) { Message = message; }
    public PushMessage Message { get; }
}

/// <summary>Push messaging; its events may be raised on any thread.</summary>
public interface IPushMessaging
{
    event EventHandler<TokenReceivedEventArgs>? TokenReceived;
    event EventHandler<MessageReceivedEventArgs>? MessageReceived;
}

/// <summary>No push service: handlers are taken and never called.</summary>
public sealed class NoPushMessaging : IPushMessaging
{
    public static readonly NoPushMessaging Instance = new();

    private NoPushMessaging() { }

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived { add { } remove { } }
    public event EventHandler<MessageReceivedEventArgs>? MessageReceived { add { } remove { } }
}
