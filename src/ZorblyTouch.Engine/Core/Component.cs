using System.Collections;
using System.Numerics;

namespace ZorblyTouch.Engine;

/// <summary>
/// Base of every component. The engine calls a handler only on components whose class overrides it
/// (known for each class when it is built), and only while the component is enabled and its object active.
///
/// Order of calls over a component's life:
/// <list type="number">
/// <item><see cref="OnCreate"/>: when the component is added to a live object, when its scene has been
/// built (all objects of the scene exist and carry their scene values), or when its object is copied.
/// On an inactive object it waits until the object is first active.</item>
/// <item><see cref="OnFirstFrame"/>: once, before the component's first per-frame call (at the start of
/// the frame after creation, or before the per-frame calls of the frame it was created in).</item>
/// <item>Every frame: fixed steps (<see cref="OnFixedStep"/>, then trigger contacts
/// <see cref="OnTriggerContact"/>), <see cref="OnFrame"/>, routines, <see cref="OnAfterFrame"/>.</item>
/// <item><see cref="OnTapped"/> when a pressed pointer lies over the object's collider.</item>
/// <item><see cref="OnAppPause"/> and <see cref="OnAppQuit"/> from the host.</item>
/// <item><see cref="OnDestroyed"/> once, when the object or component is destroyed (end of frame),
/// if <see cref="OnCreate"/> ran.</item>
/// </list>
/// </summary>
public abstract class Component
{
    /// <summary>The object carrying this component.</summary>
    public GameObject gameObject = null!;

    private bool _enabled = true;

    /// <summary>Disabled components get no calls; their routines keep running (as on the object's host).</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            gameObject?.Engine?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>This object's placement (an object is its own transform).</summary>
    public GameObject transform => gameObject;

    public string name => gameObject.name;
    public string tag => gameObject.tag;

    internal bool created, started, destroyed, destroyQueued, queuedForCreate;
    internal bool faulted;   // switched off because its code threw; cleared when switched on again

    internal void SwitchOffAfterFault() => _enabled = false;
    internal int order;      // execution order, then registration sequence
    internal long sequence;
    internal HandlerMask mask;
    internal List<Routine>? routines; // made on the first routine: most components never run one

    /// <summary>True once destroyed (directly or with its object).</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>Live: not null and not destroyed. The game's "is this reference still there" test.</summary>
    public static bool IsAlive(Component? c) => c != null && !c.destroyed;

    /// <summary>Active and enabled: the component receives calls.</summary>
    public bool isActiveAndEnabled => _enabled && !destroyed && gameObject.activeInHierarchy;

    /// <summary>The engine running this component. Valid once the component is in a scene.</summary>
    protected GameEngine Engine => gameObject.Engine ?? throw new InvalidOperationException($"'{GetType().Name}' on '{gameObject.name}' is not in a running scene");

    // ---------------------------------------------------------------- handlers

    /// <summary>When created or loaded (also for a copy).</summary>
    protected internal virtual void OnCreate() { }
    /// <summary>Once, before the first per-frame call.</summary>
    protected internal virtual void OnFirstFrame() { }
    /// <summary>Every frame.</summary>
    protected internal virtual void OnFrame() { }
    /// <summary>Every frame, after all per-frame calls and routines.</summary>
    protected internal virtual void OnAfterFrame() { }
    /// <summary>Every fixed step (0.02 s of game time).</summary>
    protected internal virtual void OnFixedStep() { }
    /// <summary>Another collider started overlapping a collider of this object.</summary>
    protected internal virtual void OnTriggerContact(Collider2D other) { }
    /// <summary>A pressed pointer lies over this object's collider.</summary>
    protected internal virtual void OnTapped() { }
    /// <summary>The app was paused (true) or resumed (false).</summary>
    protected internal virtual void OnAppPause(bool paused) { }
    /// <summary>The app is quitting.</summary>
    protected internal virtual void OnAppQuit() { }
    /// <summary>The component or its object was destroyed.</summary>
    protected internal virtual void OnDestroyed() { }
    /// <summary>The component became active and enabled (also right after creation).</summary>
    protected internal virtual void OnEnabled() { }
    /// <summary>The component stopped being active and enabled.</summary>
    protected internal virtual void OnDisabled() { }

    // ---------------------------------------------------------------- routines

    /// <summary>Starts a routine hosted by this component; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator steps) => Engine.Routines.Start(this, steps, null);

    /// <summary>Starts a routine and remembers its name, so that <see cref="StopRoutine(string)"/> can find it.</summary>
    public Routine StartRoutine(string name, IEnumerator steps) => Engine.Routines.Start(this, steps, name);

    public void StopRoutine(Routine? r) { if (r != null) Engine.Routines.Stop(r); }

    public void StopRoutine(string name)
    {
        if (routines == null) return;
        for (int i = routines.Count - 1; i >= 0; i--)
            if (routines[i].Name == name) Engine.Routines.Stop(routines[i]);
    }

    /// <summary>Stops every routine hosted by this component.</summary>
    public void StopAllRoutines() => gameObject.Engine?.Routines.StopAll(this);

    // ---------------------------------------------------------------- shortcuts

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    /// <summary>Destroys an object (with its children) at the end of this frame.</summary>
    public static void Destroy(GameObject? obj) => obj?.Engine?.Destroy(obj);

    /// <summary>Destroys an object after a delay in seconds of game time.</summary>
    public static void Destroy(GameObject? obj, float delay) => obj?.Engine?.Destroy(obj, delay);

    /// <summary>Destroys a single component at the end of this frame.</summary>
    public static void Destroy(Component? c) => c?.gameObject.Engine?.DestroyComponent(c);

    /// <summary>Copies a template or a live object into the active scene.</summary>
    public GameObject Instantiate(GameObject original) => Engine.Instantiate(original, null, null, null);

    public GameObject Instantiate(GameObject original, Vector3 position, float rotation) =>
        Engine.Instantiate(original, position, rotation, null);

    public GameObject Instantiate(GameObject original, GameObject parent) =>
        Engine.Instantiate(original, null, null, parent);

    public override string ToString() => $"{GetType().Name} on {gameObject?.name}";
}
