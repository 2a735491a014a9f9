using ZorblyTouch.Game;

namespace ZorblyTouch.Desktop.Services;

/// <summary>
/// The services library on the desktop: everything it needs is always there, so the dependency
/// check (a moment on a worker) says so, and its default app object starts the crash reporter.
/// </summary>
public sealed class DesktopServicesSdk : IServicesSdk
{
    private readonly ServiceWorkers _workers;
    private readonly CrashReporter _reporter;

    public DesktopServicesSdk(ServiceWorkers workers, CrashReporter reporter)
    {
        _workers = workers;
        _reporter = reporter;
    }

    public System.Threading.Tasks.Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var check = new System.Threading.Tasks.TaskCompletionSource<DependencyStatus>(System.Threading.Tasks.TaskCreationOptions.RunContinuationsAsynchronously);
        _workers.Run(() =>
        {
            check.SetResult(DependencyStatus.Available);
            return System.Threading.Tasks.Task.CompletedTask;
        });
        return check.Task;
    }

    public object DefaultApp
    {
        get
        {
            _reporter.Start();
            return this;
        }
    }
}

/// <summary>Push messaging on the desktop: there is no push service, so handlers are kept and never called.</summary>
public sealed class DesktopPushMessaging : IPushMessaging
{
    public event EventHandler<TokenReceivedEventArgs>? TokenReceived;
    public event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    /// <summary>How many handlers are registered (a tool's look; nothing delivers to them).</summary>
    public int Listeners => (TokenReceived?.GetInvocationList().Length ?? 0) + (MessageReceived?.GetInvocationList().Length ?? 0);
}
