using ZorblyTouch.Engine;

namespace ZorblyTouch.Desktop.Services;

/// <summary>
/// Where the desktop services do their waiting and their talking: work on the thread pool, counted
/// while it is under way (a script's <c>settle</c> waits for it), and one ordered line of events,
/// so that a reward is always heard before the closing of the advert that paid it. An exception
/// that escapes a piece of work is a crash of that worker: it is reported, and the game goes on.
/// </summary>
public sealed class ServiceWorkers
{
    private readonly ServiceWork _work;
    private readonly CrashReporter _reporter;
    private readonly object _lineGate = new();
    private System.Threading.Tasks.Task _line = System.Threading.Tasks.Task.CompletedTask;

    public ServiceWorkers(ServiceWork work, CrashReporter reporter)
    {
        _work = work;
        _reporter = reporter;
    }

    /// <summary>Runs <paramref name="work"/> on the thread pool.</summary>
    public void Run(Func<System.Threading.Tasks.Task> work)
    {
        _work.Begin();
        System.Threading.Tasks.Task.Run(async () =>
        {
            try { await work().ConfigureAwait(false); }
            catch (Exception e) { _reporter.ReportWorkerCrash(e); }
            finally { _work.End(); }
        });
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the thread pool without counting it as work under way: for work
    /// that lasts as long as a screen does (a connection kept open), which a script's <c>settle</c>
    /// must not wait for. What it hands to the game counts on its own.
    /// </summary>
    public void RunLong(Func<System.Threading.Tasks.Task> work)
    {
        System.Threading.Tasks.Task.Run(async () =>
        {
            try { await work().ConfigureAwait(false); }
            catch (Exception e) { _reporter.ReportWorkerCrash(e); }
        });
    }

    /// <summary>Raises an event on a worker thread, after every event raised before it.</summary>
    public void Raise(Action raise)
    {
        _work.Begin();
        lock (_lineGate)
        {
            _line = _line.ContinueWith(_ =>
            {
                try { raise(); }
                catch (Exception e) { _reporter.ReportWorkerCrash(e); }
                finally { _work.End(); }
            }, CancellationToken.None, System.Threading.Tasks.TaskContinuationOptions.None, System.Threading.Tasks.TaskScheduler.Default);
        }
    }
}
