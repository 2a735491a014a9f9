using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// Brings the services library and its crash reporter up when the first scene loads: checks the
/// library's dependencies, and only when they are all there asks for its default app object.
/// </summary>
public class CrashReporterInit : Component
{
    // Stateless and made once: the library to start comes in as the continuation's state.
    private static readonly Action<System.Threading.Tasks.Task<DependencyStatus>, object?> OnDependenciesChecked = static (check, sdk) =>
    {
        if (check.Status == System.Threading.Tasks.TaskStatus.RanToCompletion && check.Result == DependencyStatus.Available)
            _ = ((IServicesSdk)sdk!).DefaultApp;
    };

    protected override void OnFirstFrame()
    {
        var sdk = GameServices.Sdk(Engine);
        if (sdk == null) return;
        sdk.CheckAndFixDependenciesAsync().ContinueWith(OnDependenciesChecked, sdk, CancellationToken.None,
            System.Threading.Tasks.TaskContinuationOptions.None, System.Threading.Tasks.TaskScheduler.Default);
    }
}
