namespace ZorblyTouch.Engine;

/// <summary>
/// The outside services a host hands to the game, one per interface type (an advert network, a
/// remote record reader, a share sheet, ...). The engine only keeps them; the game decides what
/// it asks for and what it does when a service is missing.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>Registers (or replaces) the service for <typeparamref name="T"/>.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
    }

    /// <summary>The service registered for <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Removes the service for <typeparamref name="T"/>.</summary>
    public void Remove<T>() where T : class => _services.Remove(typeof(T));
}

/// <summary>
/// Counts service work that is under way on other threads (a remote read, an advert loading, an
/// event on its way to the main loop), so that a script can wait for it to end before it goes on.
/// </summary>
/// <remarks>A piece of work ends once its result has been posted to the main loop.</remarks>
public sealed class ServiceWork
{
    private readonly object _gate = new();
    private int _inFlight;

    /// <summary>Pieces of work begun and not yet ended.</summary>
    public int InFlight
    {
        get { lock (_gate) return _inFlight; }
    }

    /// <summary>A piece of work begins; safe from any thread.</summary>
    public void Begin()
    {
        lock (_gate) _inFlight++;
    }

    /// <summary>A piece of work has ended; safe from any thread.</summary>
    public void End()
    {
        lock (_gate)
        {
            if (_inFlight > 0) _inFlight--;
            if (_inFlight == 0) Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Blocks until no work is in flight or the timeout passes; false when it timed out.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_inFlight > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }
}
