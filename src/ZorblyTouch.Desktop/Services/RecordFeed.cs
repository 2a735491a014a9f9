using System.Net;
using System.Text.Json.Nodes;
using ZorblyTouch.Engine;
using ZorblyTouch.Game;
using Task = System.Threading.Tasks.Task;

namespace ZorblyTouch.Desktop.Services;

/// <summary>
/// The value under one path of one database for as long as one caller keeps asking (a home screen):
/// one connection that streams the value and each change of it (server-sent events), answering every
/// read from the latest value it delivered. A read before the first value waits for it (at most the
/// read timeout); while the stream is down, reads fail with the reason, and the stream reconnects
/// after a delay that doubles with each drop. A server that does not stream (a plain answer, or an
/// error, to the stream's request) is read plainly instead, at most once per
/// <see cref="RestReaderOptions.PlainReadEvery"/>.
/// </summary>
/// <remarks>
/// The connection's worker applies events to a tree; reads, on the main loop, take a copy of it when
/// it changed since the last copy. Both hold one lock, each only for a moment: a flood of events
/// costs the worker what it reads, and the copies cost at most one per read.
/// </remarks>
internal sealed class RecordFeed
{
    private readonly RestRecordReader _reader;
    private readonly RestReaderOptions _o;
    private readonly TimeProvider _time;
    private readonly ServiceWork _work;
    private readonly Uri _target;
    private readonly string _shown;
    private readonly CancellationTokenSource _stop = new();

    private readonly object _gate = new();
    private readonly List<Action<RemoteRead>> _waiting = new();
    private RemoteRead? _answer;        // what a read gets now; null before the first outcome (reads wait)
    private RecordTree? _tree;          // the live stream's value
    private bool _changed, _stopped;    // _changed: the tree moved on since _answer was taken from it

    private RestRecordReader.Entry? _firstEntry;

    /// <param name="firstEntry">The first connection's entry in the record of reads, made on the main loop with the first read.</param>
    public RecordFeed(RestRecordReader reader, Uri target, string shown, ServiceWork work, RestRecordReader.Entry firstEntry)
    {
        _firstEntry = firstEntry;
        _reader = reader;
        _o = reader.Options;
        _time = _o.Time;
        _work = work;
        _target = target;
        _shown = shown;
    }

    public CancellationTokenRegistration Registration { get; set; }

    /// <summary>Answers a read: at once from the latest value or failure, or (before the first outcome) when it comes.</summary>
    public void Read(Action<RemoteRead> done)
    {
        RemoteRead answer;
        lock (_gate)
        {
            if (_stopped) answer = RemoteRead.Cancelled;
            else if (_changed)
            {
                _answer = _tree!.Snapshot();
                _changed = false;
                answer = _answer;
            }
            else if (_answer != null) answer = _answer;
            else
            {
                _waiting.Add(done);
                _work.Begin();
                return;
            }
        }
        done(answer);
    }

    /// <summary>Ends the feed: its connection closes, a read waiting is cancelled. Safe from any thread, more than once.</summary>
    public void Stop()
    {
        List<Action<RemoteRead>>? woken;
        lock (_gate)
        {
            if (_stopped) return;
            _stopped = true;
            woken = TakeWaiting();
        }
        Wake(woken, RemoteRead.Cancelled);
        Registration.Dispose();
        _stop.Cancel();
    }

    public Task RunAsync() => RunAsync(_stop.Token);

    // ------------------------------------------------------------------ the worker

    private async Task RunAsync(CancellationToken stop)
    {
        var wait = _o.ReconnectFirst;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                long began = _time.GetTimestamp();
                var end = await StreamOnceAsync(stop).ConfigureAwait(false);
                if (end.Plain)
                {
                    await ReadPlainlyAsync(end, stop).ConfigureAwait(false);
                    return;
                }
                Deliver(RemoteRead.Failed(end.Why!));
                // A connection that lived a good while was no sign of trouble: the next drop starts over.
                if (end.Delivered && _time.GetElapsedTime(began) >= _o.StableAfter) wait = _o.ReconnectFirst;
                await Task.Delay(wait, _time, stop).ConfigureAwait(false);
                wait = wait * 2 < _o.ReconnectMost ? wait * 2 : _o.ReconnectMost;
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested) { Stop(); }
        catch (ObjectDisposedException) { Stop(); }   // the reader closed under the feed: the game is quitting
        catch (Exception e)
        {
            // A fault of the reader itself: reads fail from now on (rather than wait, or look
            // called off), and the fault is reported as a crash of this worker.
            Deliver(RemoteRead.Failed("the stream's reader failed (" + e.GetType().Name + ")"));
            throw;
        }
    }

    private async Task ReadPlainlyAsync(StreamEnd end, CancellationToken stop)
    {
        // An error to the stream's request may be the stream's alone: a plain read says at once.
        Deliver(end.Answer ?? await _reader.ReadPlainAsync(_target, _shown, stop).ConfigureAwait(false));
        while (true)
        {
            await Task.Delay(_o.PlainReadEvery, _time, stop).ConfigureAwait(false);
            Deliver(await _reader.ReadPlainAsync(_target, _shown, stop).ConfigureAwait(false));
        }
    }

    /// <summary>How one connection ended: dropped (why, and whether it delivered a value), or the server does not stream.</summary>
    private readonly record struct StreamEnd(string? Why, bool Delivered, bool Plain, RemoteRead? Answer);

    private async Task<StreamEnd> StreamOnceAsync(CancellationToken stop)
    {
        var entry = _firstEntry ?? _reader.Note(_shown, ReadRecord.StreamKind);
        _firstEntry = null;
        bool delivered = false;
        // Until the first value the connection has the read timeout; after it, a silence that long
        // (the database says it is there at least every half minute) means the line is dead.
        using var silence = new CancellationTokenSource(Timeout.InfiniteTimeSpan, _time);
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(stop, silence.Token);
        silence.CancelAfter(_o.Timeout);
        try
        {
            using var response = await _reader.SendAsync(_target, RestRecordReader.EventStream, cancel.Token).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                entry.Finish("failed: " + RestRecordReader.Status(response), ReadRecord.ReadKind);
                return new StreamEnd(null, false, Plain: true, Answer: null);
            }
            if (!string.Equals(response.Content.Headers.ContentType?.MediaType, RestRecordReader.EventStream, StringComparison.OrdinalIgnoreCase))
            {
                // The value itself: the server does not stream.
                var read = await _reader.ReadValueAsync(response, cancel.Token).ConfigureAwait(false);
                entry.Finish(RestRecordReader.OutcomeOf(read), ReadRecord.ReadKind);
                return new StreamEnd(null, false, Plain: true, Answer: read);
            }

            await using var body = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            var parser = new EventStreamParser(_o.MaxBodyBytes + 1024, _o.MaxBodyBytes + 1024);
            var tree = new RecordTree(_o.MaxBodyBytes);
            var buffer = new byte[16 * 1024];
            var events = new List<ServerEvent>();
            var changes = new List<RecordTree.Change>();
            while (true)
            {
                int n = await body.ReadAsync(buffer, cancel.Token).ConfigureAwait(false);
                if (n == 0) return Dropped(entry, "the database closed the stream", delivered);
                events.Clear();
                changes.Clear();
                string? why = parser.Feed(buffer.AsSpan(0, n), events);
                long bytes = 0;
                bool heard = false;
                string? ended = null;
                foreach (var e in events)
                {
                    heard = true;
                    if (e.Type is ServerEvent.Put or ServerEvent.Patch)
                    {
                        bytes += e.Data.Length;
                        if (RecordTree.Read(e, changes) is { } bad) { why = bad; break; }
                    }
                    else if (e.Type == ServerEvent.Cancel) { ended = "the database cancelled the stream"; break; }
                    else if (e.Type == ServerEvent.AuthRevoked) { ended = "the database revoked the stream's credential"; break; }
                }
                // What arrived before a fault or an end still counts, as it would have a moment earlier.
                if (changes.Count > 0)
                {
                    // Said before a read waiting for the first value hears of it, so the record of
                    // reads is up to date once that read is.
                    if (!delivered) entry.Finish("streaming");
                    delivered = true;
                    if (Changed(tree, changes, bytes) is { } tooLarge) why ??= tooLarge;
                }
                if (why != null) return Dropped(entry, why, delivered);
                if (ended != null) return Dropped(entry, ended, delivered);
                if (heard && delivered) silence.CancelAfter(_o.Silence);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            entry.Finish(delivered ? "closed" : "cancelled");
            throw;
        }
        catch (OperationCanceledException)
        {
            return Dropped(entry, delivered
                ? "nothing heard from the database for " + RestRecordReader.Seconds(_o.Silence)
                : "timed out after " + RestRecordReader.Seconds(_o.Timeout) + " waiting for the record", delivered);
        }
        catch (Exception e) when (RestRecordReader.IsReadFailure(e))
        {
            return Dropped(entry, RestRecordReader.Why(e), delivered);
        }
    }

    private static StreamEnd Dropped(RestRecordReader.Entry entry, string why, bool delivered)
    {
        entry.Finish("failed: " + why);
        return new StreamEnd(why, delivered, Plain: false, Answer: null);
    }

    // The events of one read from the connection, applied at once. A read waiting for the first
    // value gets it here.
    private string? Changed(RecordTree tree, List<RecordTree.Change> changes, long bytes)
    {
        List<Action<RemoteRead>>? woken = null;
        RemoteRead? answer = null;
        lock (_gate)
        {
            if (_stopped) return null;
            _tree = tree;
            if (tree.Apply(changes, bytes) is { } why) return why;
            _changed = true;
            if (_waiting.Count > 0)
            {
                answer = _answer = tree.Snapshot();
                _changed = false;
                woken = TakeWaiting();
            }
        }
        Wake(woken, answer!);
        return null;
    }

    // A failure, or a value read plainly: from now on every read gets it.
    private void Deliver(RemoteRead answer)
    {
        List<Action<RemoteRead>>? woken;
        lock (_gate)
        {
            if (_stopped) return;
            _answer = answer;
            _tree = null;
            _changed = false;
            woken = TakeWaiting();
        }
        Wake(woken, answer);
    }

    private List<Action<RemoteRead>>? TakeWaiting()
    {
        if (_waiting.Count == 0) return null;
        var taken = new List<Action<RemoteRead>>(_waiting);
        _waiting.Clear();
        return taken;
    }

    private void Wake(List<Action<RemoteRead>>? woken, RemoteRead answer)
    {
        if (woken == null) return;
        foreach (var done in woken)
        {
            try { done(answer); }
            finally { _work.End(); }
        }
    }
}
