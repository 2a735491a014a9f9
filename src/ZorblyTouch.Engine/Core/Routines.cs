using System.Collections;

namespace ZorblyTouch.Engine;

/// <summary>Yield this from a routine to resume it on the first frame at which the delay (game time) has passed.</summary>
public sealed class WaitSeconds
{
    public readonly float seconds;
    public WaitSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Yield this (or null) to resume on the next frame.</summary>
public sealed class WaitFrame
{
    public static readonly WaitFrame Instance = new();
    private WaitFrame() { }
}

/// <summary>Yield this to resume after the next fixed step.</summary>
public sealed class WaitFixedStep
{
    public static readonly WaitFixedStep Instance = new();
    private WaitFixedStep() { }
}

/// <summary>Yield this to resume at the end of the frame, after drawing.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
    private WaitEndOfFrame() { }
}

/// <summary>A running routine: a sequence of steps hosted by a component.</summary>
public sealed class Routine
{
    internal Component host;
    internal IEnumerator steps;
    internal double resumeAt;
    internal long waitFrame;
    internal bool done;

    /// <summary>The name it was started with, if any.</summary>
    public string? Name { get; }

    /// <summary>True once the routine ended or was stopped.</summary>
    public bool IsDone => done;

    internal Routine(Component host, IEnumerator steps, string? name)
    {
        this.host = host;
        this.steps = steps;
        Name = name;
    }
}

/// <summary>
/// Runs routines. Resumption points in a frame: after each fixed step (fixed-step waiters), after the
/// per-frame handlers (frame and seconds waiters), after drawing (end-of-frame waiters).
/// </summary>
public sealed class RoutineRunner
{
    private const double TimeEpsilon = 1e-6;
    private readonly GameEngine _engine;
    private List<Routine> _frame = new(), _frameNext = new();
    private List<Routine> _fixed = new(), _fixedNext = new();
    private List<Routine> _end = new(), _endNext = new();

    internal RoutineRunner(GameEngine engine) { _engine = engine; }

    /// <summary>How many routines are waiting.</summary>
    public int Count => _frame.Count + _fixed.Count + _end.Count;

    internal Routine Start(Component host, IEnumerator steps, string? name)
    {
        var r = new Routine(host, steps, name);
        if (host.destroyed || !host.gameObject.activeInHierarchy)
        {
            // As on a phone engine: an inactive host runs nothing; say so and carry on.
            _engine.Log.Write($"routine not started: '{host.gameObject.name}' is inactive or destroyed");
            r.done = true;
            return r;
        }
        (host.routines ??= new List<Routine>()).Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (r.done) return;
        r.done = true;
        r.host.routines?.Remove(r);
    }

    internal void StopAll(Component host)
    {
        var list = host.routines;
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--) list[i].done = true;
        list.Clear();
    }

    /// <summary>Runs one step and files the routine under what it waits for.</summary>
    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.steps.MoveNext();
        }
        catch (Exception e) when (GameEngine.IsRecoverable(e))
        {
            // The routine ends; its host is switched off like any component whose code threw.
            Stop(r);
            _engine.Fault(r.host, r.Name is null ? "a routine" : $"its routine '{r.Name}'", e);
            return;
        }
        if (r.done) return; // stopped from inside its own step
        if (!more) { Stop(r); return; }
        switch (r.steps.Current)
        {
            case WaitSeconds w:
                r.resumeAt = _engine.Time.timeAsDouble + w.seconds;
                r.waitFrame = _engine.Time.frameCount;
                _frame.Add(r);
                break;
            case WaitFixedStep:
                _fixed.Add(r);
                break;
            case WaitEndOfFrame:
                _end.Add(r);
                break;
            default: // null, WaitFrame or anything else: next frame
                r.resumeAt = double.NegativeInfinity;
                r.waitFrame = _engine.Time.frameCount;
                _frame.Add(r);
                break;
        }
    }

    internal void RunFrameWaiters() => Run(ref _frame, ref _frameNext, true);
    internal void RunFixedWaiters() => Run(ref _fixed, ref _fixedNext, false);
    internal void RunEndOfFrameWaiters() => Run(ref _end, ref _endNext, false);

    private void Run(ref List<Routine> list, ref List<Routine> spare, bool timed)
    {
        if (list.Count == 0) return;
        // Routines filed while this pass runs go into the fresh list and wait for the next pass.
        var current = list;
        list = spare;
        long frame = _engine.Time.frameCount;
        double now = _engine.Time.timeAsDouble;
        int i = 0;
        try
        {
            for (; i < current.Count; i++)
            {
                var r = current[i];
                if (r.done) continue;
                if (timed && (frame <= r.waitFrame || now + TimeEpsilon < r.resumeAt))
                {
                    list.Add(r);
                    continue;
                }
                Advance(r);
            }
        }
        finally
        {
            // A step that threw ends its own routine; the ones after it keep waiting.
            for (int k = i + 1; k < current.Count; k++)
                if (!current[k].done) list.Add(current[k]);
            current.Clear();
            spare = current;
        }
    }

    /// <summary>Drops every routine (scene change).</summary>
    internal void Clear()
    {
        foreach (var l in new[] { _frame, _fixed, _end })
        {
            foreach (var r in l) { r.done = true; r.host.routines?.Clear(); }
            l.Clear();
        }
    }
}
