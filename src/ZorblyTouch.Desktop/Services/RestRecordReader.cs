using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using ZorblyTouch.Engine;
using ZorblyTouch.Game;

namespace ZorblyTouch.Desktop.Services;

/// <summary>Limits of a remote read.</summary>
public sealed record RestReaderOptions(TimeSpan Timeout, int MaxBodyBytes)
{
    public static readonly RestReaderOptions Default = new(TimeSpan.FromSeconds(5), 64 * 1024);
}

/// <summary>
/// Reads a value of a realtime database through its REST form: <c>GET address/PATH.json</c> gives
/// the value as JSON. An address <c>file://FILE</c> reads FILE instead, which holds the value itself,
/// so a build or a tester can give the game a record without a server. A read that takes too long,
/// a body over the size limit, an answer other than 200 and JSON that cannot be read all fail.
/// Every read goes into the device's record of reads, without the address's query (where a
/// database keeps its access key) or user part.
/// </summary>
public sealed class RestRecordReader : IRemoteRecordReader, IDisposable
{
    private readonly GameEngine _engine;
    private readonly ServiceWorkers _workers;
    private readonly RestReaderOptions _options;
    private readonly HttpClient _http;

    public RestRecordReader(GameEngine engine, ServiceWorkers workers, RestReaderOptions options)
    {
        _engine = engine;
        _workers = workers;
        _options = options;
        _http = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 3,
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

    public void Dispose() => _http.Dispose();

    public void ReadOnce(string address, string path, Action<RemoteRead> done, CancellationToken cancel)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var baseUri) || !RemoteAddress.IsReadable(address))
        {
            _engine.Device.RecordRead("(not an http, https or file address)").Outcome = "failed: not an http, https or file address";
            done(RemoteRead.Failed("not an http, https or file address"));
            return;
        }
        bool isFile = baseUri.IsFile;
        var target = isFile ? baseUri : ValueAddress(baseUri, path);
        var record = _engine.Device.RecordRead(isFile ? baseUri.LocalPath : Shown(target));

        // No connection: fails at once, decided on the main loop, so a script run offline is the same in every host.
        if (!isFile && !_engine.Device.IsOnline)
        {
            Finish(record, RemoteRead.Failed("no internet connection"), done);
            return;
        }
        _workers.Run(async () =>
        {
            RemoteRead read;
            try
            {
                read = await ReadAsync(target, isFile, cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                read = RemoteRead.Cancelled;
            }
            Finish(record, read, done);
        });
    }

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

    private void Finish(ReadRecord record, RemoteRead read, Action<RemoteRead> done)
    {
        string outcome = read.Status switch
        {
            RemoteReadStatus.Succeeded => "ok",
            RemoteReadStatus.Cancelled => "cancelled",
            _ => "failed: " + read.Error,
        };
        _engine.Post(() => record.Outcome = outcome);
        done(read);
    }

    private async System.Threading.Tasks.Task<RemoteRead> ReadAsync(Uri target, bool isFile, CancellationToken cancel)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(_options.Timeout);
        try
        {
            var body = isFile ? await ReadFileAsync(target.LocalPath, limit.Token).ConfigureAwait(false)
                              : await ReadHttpAsync(target, limit.Token).ConfigureAwait(false);
            if (body.Error != null) return RemoteRead.Failed(body.Error);
            return Parse(body.Bytes!);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return RemoteRead.Failed("timed out after " + _options.Timeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
        }
        catch (HttpRequestException e)
        {
            return RemoteRead.Failed(e.Message);
        }
        catch (IOException e)
        {
            return RemoteRead.Failed(e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            return RemoteRead.Failed(e.Message);
        }
        catch (ObjectDisposedException)
        {
            // The game is quitting: the reader went away under the read.
            return RemoteRead.Failed("the reader was closed");
        }
    }

    /// <summary>The value in a body; JSON that cannot be read is a failed read.</summary>
    public static RemoteRead Parse(byte[] body)
    {
        try
        {
            return RemoteRead.Succeeded(JsonNode.Parse(body, documentOptions: new JsonDocumentOptions { MaxDepth = 32 }));
        }
        catch (JsonException e)
        {
            return RemoteRead.Failed("the answer is not JSON (" + e.Message + ")");
        }
    }

    private readonly record struct Body(byte[]? Bytes, string? Error);

    private async System.Threading.Tasks.Task<Body> ReadHttpAsync(Uri target, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, target);
        request.Headers.Accept.ParseAdd("application/json");
        using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.OK)
            return new Body(null, "HTTP " + ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (response.Content.Headers.ContentLength > _options.MaxBodyBytes) return new Body(null, TooLarge());
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        return await ReadLimitedAsync(stream, cancel).ConfigureAwait(false);
    }

    private async System.Threading.Tasks.Task<Body> ReadFileAsync(string path, CancellationToken cancel)
    {
        // Only a plain file: a pipe or a device would never end, or never start.
        var info = new FileInfo(path);
        if (!info.Exists) return new Body(null, "no file " + path);
        if (info.LinkTarget != null)
        {
            var final = info.ResolveLinkTarget(returnFinalTarget: true);
            if (final is not FileInfo { Exists: true } f) return new Body(null, path + " does not lead to a file");
            info = f;
        }
        if ((info.Attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0) return new Body(null, path + " is not a plain file");
        // Pipes and devices report no length, and an empty file holds no JSON anyway: neither is opened,
        // as opening a pipe would wait for a writer forever.
        if (info.Length == 0) return new Body(null, path + " is empty or not a plain file");
        if (info.Length > _options.MaxBodyBytes) return new Body(null, TooLarge());
        await using var stream = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.Asynchronous);
        return await ReadLimitedAsync(stream, cancel).ConfigureAwait(false);
    }

    private async System.Threading.Tasks.Task<Body> ReadLimitedAsync(Stream stream, CancellationToken cancel)
    {
        var buffer = new byte[Math.Min(_options.MaxBodyBytes + 1, 16 * 1024)];
        using var body = new MemoryStream();
        while (true)
        {
            int n = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false);
            if (n == 0) break;
            body.Write(buffer, 0, n);
            if (body.Length > _options.MaxBodyBytes) return new Body(null, TooLarge());
        }
        return new Body(body.ToArray(), null);
    }

    private string TooLarge() => "the answer is over " + _options.MaxBodyBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes";
}
