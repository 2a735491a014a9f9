using System.Net;
using System.Net.Sockets;
using System.Text;
using Task = System.Threading.Tasks.Task;

namespace ZorblyTouch.Desktop.Tests;

/// <summary>
/// A realtime database on the loopback, spoken to byte by byte: a request for an event stream gets
/// one that stays open until the test drops it, and the test sends the events (or anything else) down
/// every stream that is open. It can also answer plainly, refuse streams, or redirect.
/// </summary>
public sealed class StreamingDatabase : IDisposable
{
    public enum Mode { Streams, Plain, RefusesStreams, Redirects }

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private readonly List<Socket> _open = new();
    private int _streamsOpened, _streamsClosed, _requests;

    public volatile Mode Answers = Mode.Streams;
    /// <summary>The body of a plain answer.</summary>
    public volatile string Body = "null";
    public volatile string RedirectTo = "";

    public StreamingDatabase()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public string Address => $"http://127.0.0.1:{Port}/";

    /// <summary>Connections and requests of every kind so far.</summary>
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>Streams opened so far.</summary>
    public int Streams
    {
        get { lock (_gate) return _streamsOpened; }
    }

    public int StreamsOpen
    {
        get { lock (_gate) return _open.Count; }
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket s;
            try { s = await _listener.AcceptSocketAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Handle(s));
        }
    }

    private async Task Handle(Socket s)
    {
        try
        {
            Interlocked.Increment(ref _requests);
            string head = await ReadHead(s);
            bool wantsStream = head.Contains("text/event-stream", StringComparison.OrdinalIgnoreCase);
            var mode = Answers;
            // What a redirect led to is served as a stream.
            if (mode == Mode.Redirects && head.StartsWith("GET /moved/", StringComparison.Ordinal)) mode = Mode.Streams;
            if (mode == Mode.Redirects)
            {
                await Write(s, $"HTTP/1.1 302 Found\r\nLocation: {RedirectTo}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
            }
            else if (wantsStream && mode == Mode.Streams)
            {
                await Write(s, "HTTP/1.1 200 OK\r\nContent-Type: text/event-stream; charset=utf-8\r\nCache-Control: no-cache\r\nConnection: close\r\n\r\n");
                lock (_gate)
                {
                    _open.Add(s);
                    _streamsOpened++;
                    Monitor.PulseAll(_gate);
                }
                // Open until the reader goes away or the test drops it.
                var sink = new byte[1024];
                try { while (await s.ReceiveAsync(sink, _stop.Token) > 0) { } }
                catch (Exception) { }
                lock (_gate)
                {
                    _open.Remove(s);
                    _streamsClosed++;
                    Monitor.PulseAll(_gate);
                }
            }
            else if (wantsStream && mode == Mode.RefusesStreams)
            {
                await Write(s, "HTTP/1.1 406 Not Acceptable\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
            }
            else
            {
                var body = Encoding.UTF8.GetBytes(Body);
                await Write(s, $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                await s.SendAsync(body, _stop.Token);
            }
        }
        catch (Exception) { }
        finally
        {
            try { s.Shutdown(SocketShutdown.Both); } catch (Exception) { }
            s.Dispose();
        }
    }

    private async Task<string> ReadHead(Socket s)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (head.Length < 16 * 1024 && !head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await s.ReceiveAsync(one, _stop.Token) == 0) break;
            head.Append((char)one[0]);
        }
        return head.ToString();
    }

    private Task Write(Socket s, string text) => s.SendAsync(Encoding.ASCII.GetBytes(text), _stop.Token).AsTask();

    /// <summary>Sends one event down every open stream.</summary>
    public void Send(string type, string data) => SendRaw(Encoding.UTF8.GetBytes($"event: {type}\ndata: {data}\n\n"));

    public void Put(string path, string data) => Send("put", $$"""{"path":"{{path}}","data":{{data}}}""");

    public void Patch(string path, string data) => Send("patch", $$"""{"path":"{{path}}","data":{{data}}}""");

    /// <summary>Sends bytes as they are down every open stream.</summary>
    public void SendRaw(byte[] bytes)
    {
        Socket[] open;
        lock (_gate) open = [.. _open];
        Assert.NotEmpty(open);
        foreach (var s in open) s.Send(bytes);
    }

    /// <summary>Closes every open stream from the database's side.</summary>
    public void Drop()
    {
        Socket[] open;
        lock (_gate) open = [.. _open];
        foreach (var s in open)
        {
            try { s.Shutdown(SocketShutdown.Both); } catch (Exception) { }
        }
    }

    /// <summary>Waits until <paramref name="count"/> streams have opened in all.</summary>
    public void WaitForStreams(int count) => WaitFor(() => _streamsOpened >= count, $"stream {count} never opened");

    /// <summary>Waits until no stream is open.</summary>
    public void WaitForNoStream() => WaitFor(() => _open.Count == 0, "a stream stayed open");

    private void WaitFor(Func<bool> condition, string what)
    {
        // A guard against a hang, not a measurement: it only ever fails a test that would never end.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        lock (_gate)
        {
            while (!condition())
            {
                var left = until - DateTime.UtcNow;
                Assert.True(left > TimeSpan.Zero, what);
                Monitor.Wait(_gate, left);
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        Drop();
    }

    public static string Record(string min, string current, string soft = "may update") => $$"""
        { "Android": { "MinVersion": {{min}}, "CurrentVersion": {{current}}, "HardMessage": "Android must update", "SoftMessage": "Android {{soft}}" },
          "iOS": { "MinVersion": {{min}}, "CurrentVersion": {{current}}, "HardMessage": "iOS must update", "SoftMessage": "iOS {{soft}}" } }
        """.ReplaceLineEndings(" ");
}

/// <summary>
/// A clock the test moves by hand: the reader's waits and timeouts only end when the test says so,
/// so a test can see a wait begin, check that nothing happens during it, then end it.
/// </summary>
internal sealed class ManualTime : TimeProvider
{
    private readonly object _gate = new();
    private readonly List<ManualTimer> _timers = new();
    private long _now;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() { lock (_gate) return _now; }
    public override DateTimeOffset GetUtcNow() => new DateTimeOffset(2026, 12, 22, 12, 0, 0, TimeSpan.Zero).AddTicks(GetTimestamp());

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new ManualTimer(this, callback, state);
        t.Change(dueTime, period);
        return t;
    }

    /// <summary>Moves the clock on, running every wait that ends on the way (on this thread).</summary>
    public void Advance(TimeSpan by)
    {
        long until;
        lock (_gate) until = _now + by.Ticks;
        while (true)
        {
            ManualTimer? next = null;
            lock (_gate)
            {
                foreach (var t in _timers)
                    if (t.DueAt <= until && (next == null || t.DueAt < next.DueAt)) next = t;
                if (next == null)
                {
                    _now = until;
                    return;
                }
                _now = Math.Max(_now, next.DueAt);
                _timers.Remove(next);
            }
            next.Fire();
        }
    }

    /// <summary>Waits until a wait of exactly <paramref name="span"/> is under way.</summary>
    public void WaitForWait(TimeSpan span)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        lock (_gate)
        {
            while (!_timers.Exists(t => t.Span == span))
            {
                var left = until - DateTime.UtcNow;
                Assert.True(left > TimeSpan.Zero, $"no wait of {span} began");
                Monitor.Wait(_gate, left);
            }
        }
    }

    /// <summary>The waits under way, by length.</summary>
    public TimeSpan[] Waits
    {
        get { lock (_gate) return _timers.Select(t => t.Span).ToArray(); }
    }

    private sealed class ManualTimer(ManualTime clock, TimerCallback callback, object? state) : ITimer
    {
        public long DueAt;
        public TimeSpan Span;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock._gate)
            {
                clock._timers.Remove(this);
                if (dueTime != Timeout.InfiniteTimeSpan)
                {
                    Span = dueTime;
                    DueAt = clock._now + dueTime.Ticks;
                    clock._timers.Add(this);
                }
                Monitor.PulseAll(clock._gate);
            }
            return true;
        }

        public void Fire() => callback(state);

        public void Dispose()
        {
            lock (clock._gate) clock._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
