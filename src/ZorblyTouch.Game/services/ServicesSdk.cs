namespace ZorblyTouch.Game;

public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailablePermission, UnavailableUpdating, UnavailableUpdaterequired, UnavailableOther }

/// <summary>The services library: its dependency check, and its default app object that brings it (and its crash reporter) up.</summary>
public interface IServicesSdk
{
    /// <summary>Checks, and fixes where it can, what the library needs on this device; finishes on any thread.</summary>
    System.Threading.Tasks.Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The default app object; the first time it is asked for, the library and its crash reporter start.</summary>
    object DefaultApp { get; }
}
