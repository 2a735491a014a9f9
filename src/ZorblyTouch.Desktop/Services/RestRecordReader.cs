using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;
using ZorblyTouch.Engine;
using ZorblyTouch.Game;
using Task = System.Threading.Tasks.Task;

namespace ZorblyTouch.Desktop.Services;

/// <summary>Limits and timings of remote reads.</summary>
public sealed record RestReaderOptions(TimeSpan Timeout, int MaxBodyBytes)
{
    public static readonly RestReaderOptions Default = new(TimeSpan.FromSeconds(5), 64 * 1024);

    /// <summary>How often a database that does not stream is read: a hosted one bills each read.</summary>
    public TimeSpan PlainReadEvery { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The wait before the first reconnection after a stream drops; it doubles with each drop after.</summary>
    public TimeSpan ReconnectFirst { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The longest wait before a reconnection.</summary>
    public TimeSpan ReconnectMost { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>A stream that lived this long before it dropped starts the waits over.</summary>
    public TimeSpan StableAfter { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>A stream that says nothing this long is taken for dead (the database says it is there every 30 s).</summary>
    public TimeSpan Silence { get; init; } = TimeSpan.FromSeconds(90);

    /// <summary>The clock of all the waits above (tests give one they move by hand).</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}

/// <summary>
/// Reads a value of a realtime database through its REST form. <c>GET address/PATH.json</c> with
/// <c>Accept: text/event-stream</c> streams the value and then each change of it over one connection
/// (<see cref="RecordFeed"/>): a caller that reads again and again, with one cancellation token for
/// as long as it does (a home screen), makes one connection, and each read is answered from the
/// latest value. A database that does not stream is read plainly, at most once every few seconds.
/// An address <c>file://FILE</c> reads FILE on every read instead, which holds the value itself, so a
/// build or a tester can give the game a record without a server. Offline, nothing is read.
/// A read that takes too long, a body over the size limit, an answer other than 200, JSON that
/// cannot be read (a key twice in one object included), a redirect to anything but http or https,
/// or from https to http, all fail. The device's record of reads lists every connection and every
/// read the network or the disk saw, without the address's query (where a database keeps its
/// access key) or user part; the answers given from a stream's value are not reads of their own.
/// </summary>
/// <remarks><see cref="ReadOnce"/> is called on the main loop.</remarks>
public sealed class RestRecordReader : IRemoteRecordReader, IDisposable
{
    internal const string EventStream = "text/event-stream";
    private const string Json = "application/json";
    private const int MostRedirects = 3;
    private static readonly JsonDocumentOptions RecordJson = new() { MaxDepth = 32, AllowDuplicateProperties = false };

    private readonly GameEngine _engine;
    private readonly ServiceWorkers _workers;
    private readonly HttpClient _http;
    private readonly object _feedsGate = new();
    private readonly Dictionary<(string Address, string Path, CancellationToken Cancel), RecordFeed> _feeds = new();
    private bool _disposed;
    private string? _lastAddress;
    private Uri? _lastUri;

    public RestRecordReader(GameEngine engine, ServiceWorkers workers, RestReaderOptions options)
    {
        _engine = engine;
        _workers = workers;
        Options = options;
        _http = new HttpClient(new SocketsHttpHandler
        {
            // Followed here, where the scheme of each hop is checked.
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = options.Timeout,
            // The record changes rarely but must be seen when it does: no cookies, nothing kept between reads.
            UseCookies = false,
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = options.MaxBodyBytes,
        };
    }

    public RestReaderOptions Options { get; }

    /// <summary>Closes every stream at once, without waiting for any: the game's quit never waits on the network.</summary>
    public void Dispose()
    {
        List<RecordFeed> feeds;
        lock (_feedsGate)
        {
            _disposed = true;
            feeds = [.. _feeds.Values];
            _feeds.Clear();
        }
        foreach (var f in feeds) f.Stop();
        _http.Dispose();
    }

    public void ReadOnce(string address, string path, Action<RemoteRead> done, CancellationToken cancel)
    {
        // The same address comes on every fixed step: it is looked at once.
        if (!ReferenceEquals(address, _lastAddress))
        {
            _lastUri = Uri.TryCreate(address, UriKind.Absolute, out var parsed) && RemoteAddress.IsReadable(address) ? parsed : null;
            _lastAddress = address;
        }
        var baseUri = _lastUri;
        if (baseUri == null)
        {
            _engine.Device.RecordRead("(not an http, https or file address)").Outcome = "failed: not an http, https or file address";
            done(RemoteRead.Failed("not an http, https or file address"));
            return;
        }
        if (cancel.IsCancellationRequested)
        {
            done(RemoteRead.Cancelled);
            return;
        }
        // No connection: fails at once, decided on the main loop, so a script run offline is the same
        // in every host. Nothing is read, from the network or from a file.
        if (!_engine.Device.IsOnline)
        {
            StopFeed(address, path, cancel);
            done(RemoteRead.Failed("offline: no record is read"));
            return;
        }
        if (baseUri.IsFile)
        {
            ReadFile(baseUri, done, cancel);
            return;
        }
        if (Feed(address, path, baseUri, cancel) is { } feed) feed.Read(done);
        else done(RemoteRead.Failed("the reader was closed"));
    }

    // The feed of this caller's reads, started on its first read; null once the reader is closed.
    private RecordFeed? Feed(string address, string path, Uri baseUri, CancellationToken cancel)
    {
        RecordFeed? feed;
        lock (_feedsGate)
        {
            if (_disposed) return null;
            if (_feeds.TryGetValue((address, path, cancel), out feed)) return feed;
            var target = ValueAddress(baseUri, path);
            string shown = Shown(target);
            feed = new RecordFeed(this, target, shown, _engine.ServiceWork, new Entry(_engine, _engine.Device.RecordRead(shown, ReadRecord.StreamKind)));
            _feeds[(address, path, cancel)] = feed;
        }
        Start(feed, address, path, cancel);
        return feed;
    }

    // Apart from Feed: a lambda's captured parameters would make their holder on every call of the
    // method that has it, that is on every read.
    private void Start(RecordFeed feed, string address, string path, CancellationToken cancel)
    {
        feed.Registration = cancel.Register(() => StopFeed(address, path, cancel));
        _workers.RunLong(feed.RunAsync);
    }

    private void StopFeed(string address, string path, CancellationToken cancel)
    {
        RecordFeed? feed;
        lock (_feedsGate)
        {
            if (!_feeds.Remove((address, path, cancel), out feed)) return;
        }
        feed.Stop();
    }

    private void ReadFile(Uri file, Action<RemoteRead> done, CancellationToken cancel)
    {
        var record = _engine.Device.RecordRead(file.LocalPath);
        _workers.Run(() =>
        {
            RemoteRead read;
            try
            {
                cancel.ThrowIfCancellationRequested();
                read = ReadRecordFile(file.LocalPath);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested) { read = RemoteRead.Cancelled; }
            catch (Exception e) when (IsReadFailure(e)) { read = RemoteRead.Failed(Why(e)); }
            catch (Exception e)
            {
                // A fault of the reader: the read still ends, and the fault is still reported.
                Finish(record, RemoteRead.Failed("the reader failed (" + e.GetType().Name + ")"), done);
                throw;
            }
            Finish(record, read, done);
            return System.Threading.Tasks.Task.CompletedTask;
        });
    }

    private void Finish(ReadRecord record, RemoteRead read, Action<RemoteRead> done)
    {
        string outcome = OutcomeOf(read);
        _engine.Post(() => record.Outcome = outcome);
        done(read);
    }

    internal static string OutcomeOf(RemoteRead read) => read.Status switch
    {
        RemoteReadStatus.Succeeded => "ok",
        RemoteReadStatus.Cancelled => "cancelled",
        _ => "failed: " + read.Error,
    };

    /// <summary><c>address/PATH.json</c>, keeping the address's query (an access key) where it was.</summary>
    public static Uri ValueAddress(Uri address, string path)
    {
        var b = new UriBuilder(address);
        b.Path = b.Path.TrimEnd('/') + "/" + path.Trim('/') + ".json";
        return b.Uri;
    }

    /// <summary>An address as the record shows it: no user part, no query, no fragment.</summary>
    public static string Shown(Uri address) =>
        address.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);

    // ------------------------------------------------------------------ the record of reads

    /// <summary>An entry of the device's record of reads, kept from a worker through the main loop (where the record lives).</summary>
    internal sealed class Entry
    {
        private readonly GameEngine _engine;
        private ReadRecord? _record;

        /// <summary>An entry made from a worker: it enters the record on the main loop.</summary>
        public Entry(GameEngine engine, string address, string kind)
        {
            _engine = engine;
            engine.Post(() => _record = engine.Device.RecordRead(address, kind));
        }

        /// <summary>An entry already in the record (made on the main loop).</summary>
        public Entry(GameEngine engine, ReadRecord record)
        {
            _engine = engine;
            _record = record;
        }

        public void Finish(string outcome, string? kind = null) => _engine.Post(() =>
        {
            if (_record == null) return;
            _record.Outcome = outcome;
            if (kind != null) _record.Kind = kind;
        });
    }

    internal Entry Note(string shown, string kind) => new(_engine, shown, kind);

    // ------------------------------------------------------------------ plain reads

    /// <summary>One plain read of the value, within the read timeout, as an entry of its own in the record of reads.</summary>
    internal async Task<RemoteRead> ReadPlainAsync(Uri target, string shown, CancellationToken stop)
    {
        var entry = Note(shown, ReadRecord.ReadKind);
        RemoteRead read;
        using var limit = new CancellationTokenSource(Timeout.InfiniteTimeSpan, Options.Time);
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(stop, limit.Token);
        limit.CancelAfter(Options.Timeout);
        try
        {
            using var response = await SendAsync(target, Json, cancel.Token).ConfigureAwait(false);
            read = response.StatusCode == HttpStatusCode.OK ? await ReadValueAsync(response, cancel.Token).ConfigureAwait(false)
                                                           : RemoteRead.Failed(Status(response));
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            entry.Finish("cancelled");
            throw;
        }
        catch (OperationCanceledException) { read = TimedOut(); }
        catch (Exception e) when (IsReadFailure(e)) { read = RemoteRead.Failed(Why(e)); }
        entry.Finish(OutcomeOf(read));
        return read;
    }

    /// <summary>
    /// Sends a GET and follows up to three redirects, each only to an http or https address and never
    /// from https down to http. Any other redirect is a failed read, named for what it pointed to.
    /// </summary>
    internal async Task<HttpResponseMessage> SendAsync(Uri target, string accept, CancellationToken cancel)
    {
        for (int hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, target);
            request.Headers.Accept.ParseAdd(accept);
            if (accept == EventStream) request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
            var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (!IsRedirect(response.StatusCode)) return response;
            var location = response.Headers.Location;
            response.Dispose();
            if (hop == MostRedirects) throw new RefusedAnswer($"more than {MostRedirects} redirects");
            if (location == null) throw new RefusedAnswer("a redirect without an address");
            var next = location.IsAbsoluteUri ? location : new Uri(target, location);
            if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                throw new RefusedAnswer($"a redirect to a {next.Scheme}: address (only http and https are followed)");
            if (target.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                throw new RefusedAnswer("a redirect from https to plain http");
            target = next;
        }
    }

    private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    internal static string Status(HttpResponseMessage response) =>
        "HTTP " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture);

    /// <summary>The value in a 200 answer's body, within the size limit.</summary>
    internal async Task<RemoteRead> ReadValueAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        if (response.Content.Headers.ContentLength > Options.MaxBodyBytes) return RemoteRead.Failed(TooLarge());
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var body = await ReadLimitedAsync(stream, cancel).ConfigureAwait(false);
        return body.Error != null ? RemoteRead.Failed(body.Error) : Parse(body.Bytes!);
    }

    /// <summary>The value in a body; JSON that cannot be read, or that holds a key twice in one object, is a failed read.</summary>
    public static RemoteRead Parse(byte[] body)
    {
        try
        {
            return RemoteRead.Succeeded(JsonNode.Parse(body, documentOptions: RecordJson));
        }
        catch (JsonException e)
        {
            return RemoteRead.Failed("the answer is not JSON (" + e.Message + ")");
        }
    }

    // ------------------------------------------------------------------ failures

    /// <summary>An answer the reader will not take (a redirect it does not follow).</summary>
    private sealed class RefusedAnswer(string why) : Exception(why);

    /// <summary>What a read of the network or a file can throw that makes it a failed read.</summary>
    internal static bool IsReadFailure(Exception e) => e is HttpRequestException or IOException or UnauthorizedAccessException
        or RefusedAnswer or InvalidOperationException or NotSupportedException or UriFormatException
        or System.Security.Authentication.AuthenticationException;

    internal static string Why(Exception e) => e is ObjectDisposedException ? "the reader was closed" : e.Message;

    internal static string Seconds(TimeSpan t) => t.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s";

    private RemoteRead TimedOut() => RemoteRead.Failed("timed out after " + Seconds(Options.Timeout));

    private readonly record struct Body(byte[]? Bytes, string? Error);

    private RemoteRead ReadRecordFile(string path)
    {
        // Only a regular file, up to the body limit: a pipe or a device would never end, or never start.
        var file = SideFile.Read(path, Options.MaxBodyBytes);
        return file.Outcome switch
        {
            SideFileOutcome.Read when file.Bytes.Length == 0 => RemoteRead.Failed(path + " is empty"),
            SideFileOutcome.Read => Parse(file.Bytes),
            SideFileOutcome.TooLarge => RemoteRead.Failed(TooLarge()),
            _ => RemoteRead.Failed(path + ": " + file.Reason),
        };
    }

    private async Task<Body> ReadLimitedAsync(Stream stream, CancellationToken cancel)
    {
        var buffer = new byte[Math.Min(Options.MaxBodyBytes + 1, 16 * 1024)];
        using var body = new MemoryStream();
        while (true)
        {
            int n = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false);
            if (n == 0) break;
            body.Write(buffer, 0, n);
            if (body.Length > Options.MaxBodyBytes) return new Body(null, TooLarge());
        }
        return new Body(body.ToArray(), null);
    }

    private string TooLarge() => "the answer is over " + Options.MaxBodyBytes.ToString(CultureInfo.InvariantCulture) + " bytes";
}
