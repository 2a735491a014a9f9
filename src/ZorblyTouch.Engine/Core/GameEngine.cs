using System.Collections.Concurrent;
using System.Numerics;

namespace ZorblyTouch.Engine;

/// <summary>Everything the engine needs from its surroundings; the hosts and tests fill it in.</summary>
public sealed class EngineOptions
{
    public Log Log { get; init; } = new();
    public PreferenceStore? Prefs { get; init; }
    /// <summary>Folder of content loaded by path (templates, clips).</summary>
    public string? AssetsDir { get; init; }
    public Device? Device { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
}

/// <summary>
/// Our small engine: scenes of objects and components, the frame loop, routines, trigger physics,
/// input, UI, the store, resources and device services.
///
/// One frame (<see cref="Step"/>):
/// <list type="number">
/// <item>drain the main-loop queue (results from other threads);</item>
/// <item>first-frame handlers of components created since the last frame;</item>
/// <item>fixed steps of 0.02 s accumulated from the frame time: fixed-step handlers, trigger
/// contacts, routines waiting for a fixed step;</item>
/// <item>first-frame handlers of components created during the fixed steps;</item>
/// <item>pointer events: UI presses and clicks, taps on colliders;</item>
/// <item>per-frame handlers, then routines waiting for a frame or for seconds;</item>
/// <item>animations, trails and particles advance;</item>
/// <item>after-frame handlers;</item>
/// <item>delayed and queued destruction;</item>
/// <item>the store's periodic flush and the frame's draw list.</item>
/// </list>
/// The host then draws, calls <see cref="EndFrame"/> (end-of-frame routines, e.g. screen capture) and
/// applies a pending scene load with <see cref="ApplyPendingSceneLoad"/>.
/// </summary>
public sealed class GameEngine
{
    private readonly Dictionary<string, SceneBuilder> _builders = new();
    private readonly ConcurrentQueue<Action> _mainLoop = new();
    private readonly List<Component> _pendingCreate = new();
    private readonly List<Component> _pendingFirstFrame = new();
    private readonly List<Component> _firstFrameBatch = new();
    private readonly HandlerList _frame = new(), _afterFrame = new(), _fixed = new(), _animated = new();
    private readonly List<Component> _all = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(GameObject obj, double at)> _delayedDestroy = new();
    private readonly RecentList<SceneLoadRecord> _sceneLoads = new(KeptSceneLoads);
    private readonly List<Component> _scratch = new();
    private readonly List<IModalLayer> _modals = new();
    private int _building;
    // Bumped on every change of placement in this engine's scenes; world placements cache against it.
    internal long placementVersion;
    private long _sequence;
    private string? _pendingScene;
    private Camera? _mainCamera;

    public GameTime Time { get; } = new();
    public InputSystem Input { get; } = new();
    public RoutineRunner Routines { get; }
    public Physics2D Physics { get; }
    public UISystem Ui { get; }
    public Log Log { get; }
    /// <summary>The store the game reads and writes: its own, or the scratch copy while one is in use.</summary>
    public PreferenceStore Prefs => _scratchPrefs ?? _prefs;

    private readonly PreferenceStore _prefs;
    private PreferenceStore? _scratchPrefs;

    /// <summary>
    /// While set, the game reads and writes <paramref name="scratch"/> instead of its own store (a
    /// replay plays on a copy, so that nothing it does is kept); null goes back to the own store.
    /// The own store is still the one saved.
    /// </summary>
    public void UseScratchPrefs(PreferenceStore? scratch) => _scratchPrefs = scratch;
    public ResourceLoader Resources { get; }
    public Device Device { get; }
    public AudioSystem Audio { get; }
    public DrawList DrawList { get; } = new();

    /// <summary>The outside services the host registered for the game.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>Service work under way on other threads (a script's <c>settle</c> waits for it).</summary>
    public ServiceWork ServiceWork { get; } = new();

    /// <summary>Build the draw list each frame (a host that never draws may switch it off).</summary>
    public bool BuildsDrawList { get; set; } = true;

    /// <summary>The scene on screen; null before the first load.</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>How many of the newest scene loads <see cref="SceneLoads"/> keeps.</summary>
    public const int KeptSceneLoads = 500;

    /// <summary>The newest scene loads (at most <see cref="KeptSceneLoads"/>), with the game time of each; older ones are counted as dropped.</summary>
    public RecentList<SceneLoadRecord> SceneLoads => _sceneLoads;

    /// <summary>True once a quit was requested (by the game or the host).</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>True while the app is paused (focus lost): the host stops stepping.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Scene load asked for and not yet applied.</summary>
    public string? PendingSceneLoad => _pendingScene;

    public GameEngine(EngineOptions options)
    {
        Log = options.Log;
        _prefs = options.Prefs ?? new PreferenceStore(null, Log);
        Device = options.Device ?? new Device(options.Seed, Log);
        Routines = new RoutineRunner(this);
        Physics = new Physics2D(this);
        Ui = new UISystem(this);
        Resources = new ResourceLoader(options.AssetsDir, Log);
        Audio = new AudioSystem(this);
        Device.Attach(this);
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Registers the code that builds a scene.</summary>
    public void RegisterScene(string name, SceneBuilder builder) => _builders[name] = builder;

    public bool HasScene(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for a scene; the load takes effect after the current frame.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Write($"scene '{name}' does not exist; load ignored");
            return;
        }
        _pendingScene = name;
    }

    /// <summary>As <see cref="LoadScene"/>: loads are applied between frames either way.</summary>
    public void LoadSceneAsync(string name) => LoadScene(name);

    /// <summary>
    /// Applies a pending scene load: the old scene is destroyed whole, then the new one built. While
    /// a modal layer is up the load waits for it to close.
    /// </summary>
    public bool ApplyPendingSceneLoad()
    {
        if (_pendingScene == null || _modals.Count > 0) return false;
        var name = _pendingScene;
        _pendingScene = null;
        LoadSceneNow(name);
        return true;
    }

    /// <summary>Destroys the active scene whole (destruction handlers run), leaving no scene loaded.</summary>
    public void Shutdown()
    {
        UnloadActive();
        ActiveScene = null;
    }

    private void LoadSceneNow(string name)
    {
        UnloadActive();
        _prefs.Flush();

        var scene = new Scene(name, this);
        ActiveScene = scene;
        _sceneLoads.Add(new SceneLoadRecord(name, Time.timeAsDouble));
        _building++;
        try { _builders[name](scene); }
        finally { _building--; }
        FlushPendingCreates();
    }

    private void UnloadActive()
    {
        if (ActiveScene != null)
        {
            for (int i = ActiveScene.roots.Count - 1; i >= 0; i--) _destroyQueue.Add(ActiveScene.roots[i]);
            foreach (var o in _destroyQueue) o.IsDestroyQueued = true;
            ProcessDestroyQueue();
        }
        _delayedDestroy.Clear();
        // A playing back and its scratch store belong to the scene that set them up.
        Input.Source = null;
        _scratchPrefs = null;
        foreach (var c in _pendingCreate) c.queuedForCreate = false;
        _pendingCreate.Clear();
        _pendingFirstFrame.Clear();
        Routines.Clear();
        Physics.Clear();
        Ui.Clear();
        Audio.OnSceneChange();
        _modals.Clear();
        Ui.Exclusive = null;
        _mainCamera = null;
        _all.Clear();
        _frame.Clear(); _afterFrame.Clear(); _fixed.Clear(); _animated.Clear();
    }

    // ---------------------------------------------------------------- components

    internal void RegisterComponent(Component c)
    {
        var type = ComponentTypes.Of(c.GetType());
        c.mask = type.Handlers;
        c.order = type.Order;
        c.sequence = _sequence++;
        if (_building > 0) { QueueCreate(c); return; }
        if (c.gameObject.activeInHierarchy) Create(c);
        else QueueCreate(c);
    }

    private void QueueCreate(Component c)
    {
        if (c.queuedForCreate) return;
        c.queuedForCreate = true;
        _pendingCreate.Add(c);
    }

    private void FlushPendingCreates()
    {
        if (_building > 0 || _pendingCreate.Count == 0) return;
        // Created in the order they were added; those switched on inside a batch come back with
        // their old place in that order.
        if (!InSequence(_pendingCreate)) _pendingCreate.Sort(BySequence);
        // Creation handlers may add components; those are picked up by the loop too.
        for (int i = 0; i < _pendingCreate.Count; i++)
        {
            var c = _pendingCreate[i];
            if (c.created || c.destroyed) continue;
            if (!c.gameObject.activeInHierarchy) continue;
            Create(c);
        }
        // Those whose object is still off are found again when it is switched on, so a long
        // column of sleeping objects costs nothing here.
        for (int i = 0; i < _pendingCreate.Count; i++) _pendingCreate[i].queuedForCreate = false;
        _pendingCreate.Clear();
    }

    private static bool InSequence(List<Component> list)
    {
        for (int i = 1; i < list.Count; i++)
            if (list[i - 1].sequence > list[i].sequence) return false;
        return true;
    }

    private static readonly Comparison<Component> BySequence = (a, b) => a.sequence.CompareTo(b.sequence);

    private void Create(Component c)
    {
        c.created = true;
        _all.Add(c);
        if ((c.mask & HandlerMask.Frame) != 0) _frame.Add(c);
        if ((c.mask & HandlerMask.AfterFrame) != 0) _afterFrame.Add(c);
        if ((c.mask & HandlerMask.FixedStep) != 0) _fixed.Add(c);
        if (c is IAnimated) _animated.Add(c);
        if (c is Camera cam && c.gameObject.tag == "MainCamera" && _mainCamera == null) _mainCamera = cam;
        if ((c.mask & HandlerMask.Create) != 0) Call(c, HandlerMask.Create);
        if (c.destroyed) return;
        if (c.isActiveAndEnabled && (c.mask & HandlerMask.Enabled) != 0) Call(c, HandlerMask.Enabled);
        _pendingFirstFrame.Add(c);
    }

    internal void OnActiveChanged(GameObject obj, bool nowActive)
    {
        // A snapshot, rented per call: handlers called from here may switch other objects on or
        // off, or add components, and come back in here.
        var list = RentList();
        try
        {
            Collect(obj, list);
            if (nowActive)
            {
                bool any = false;
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (!c.created) { any = true; continue; }
                    if (!c.enabled || c.destroyed || !c.gameObject.activeInHierarchy) continue;
                    if ((c.mask & HandlerMask.Enabled) != 0) Call(c, HandlerMask.Enabled);
                    if (!c.started) QueueFirstFrame(c);
                }
                if (any && _building == 0)
                {
                    for (int i = 0; i < list.Count; i++)
                    {
                        var c = list[i];
                        if (!c.created && !c.destroyed && c.gameObject.activeInHierarchy) Create(c);
                    }
                }
                else if (any)
                {
                    // Inside a batch: created together when it ends.
                    for (int i = 0; i < list.Count; i++)
                        if (!list[i].created && !list[i].destroyed) QueueCreate(list[i]);
                }
            }
            else
            {
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (!c.created || c.destroyed) continue;
                    Routines.StopAll(c);
                    if (c.enabled && (c.mask & HandlerMask.Disabled) != 0) Call(c, HandlerMask.Disabled);
                }
            }
        }
        finally { ReturnList(list); }
    }

    private readonly Stack<List<Component>> _listPool = new();

    private List<Component> RentList() => _listPool.Count > 0 ? _listPool.Pop() : new List<Component>();

    private void ReturnList(List<Component> list)
    {
        list.Clear();
        _listPool.Push(list);
    }

    /// <summary>The components of an object and of the children that follow its activity.</summary>
    private static void Collect(GameObject obj, List<Component> into)
    {
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++) into.Add(comps[i]);
        var kids = obj.children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].activeSelf) Collect(kids[i], into);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.created || c.destroyed || !c.gameObject.activeInHierarchy) return;
        if (c.enabled)
        {
            c.faulted = false; // switched on again on purpose
            if ((c.mask & HandlerMask.Enabled) != 0) Call(c, HandlerMask.Enabled);
            if (!c.started) QueueFirstFrame(c);
        }
        else if ((c.mask & HandlerMask.Disabled) != 0) Call(c, HandlerMask.Disabled);
    }

    private void RunFirstFrames()
    {
        if (_pendingFirstFrame.Count == 0) return;
        _firstFrameBatch.Clear();
        _firstFrameBatch.AddRange(_pendingFirstFrame);
        _pendingFirstFrame.Clear();
        _firstFrameBatch.Sort(ByOrder);
        for (int i = 0; i < _firstFrameBatch.Count; i++)
        {
            var c = _firstFrameBatch[i];
            // A switched-off component comes back here when it is switched on (QueueFirstFrame).
            if (c.destroyed || c.started || !c.isActiveAndEnabled) continue;
            c.started = true;
            if ((c.mask & HandlerMask.FirstFrame) != 0) Call(c, HandlerMask.FirstFrame);
        }
        _firstFrameBatch.Clear();
    }

    private void QueueFirstFrame(Component c)
    {
        if (c.created && !c.started && !c.destroyed) _pendingFirstFrame.Add(c);
    }

    internal static readonly Comparison<Component> ByOrder = (a, b) =>
        a.order != b.order ? a.order.CompareTo(b.order) : a.sequence.CompareTo(b.sequence);

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="dt"/> seconds with this frame's input.</summary>
    public void Step(float dt, in InputSnapshot input)
    {
        if (ActiveScene == null) throw new InvalidOperationException("no scene is loaded");
        Device.HoldFrameMoment();
        try
        {
            if (TopModal() is { } layer) StepModal(layer, dt, input);
            else StepScene(dt, input);
        }
        finally { Device.ReleaseFrameMoment(); }
    }

    private void StepScene(float dt, in InputSnapshot input)
    {
        Time.frameCount++;
        Time.timeAsDouble += dt;
        Time.deltaTime = dt;
        Time.frameDeltaTime = dt;
        if (Input.Source is { } source) Input.Feed(source.Next(input));
        else Input.Feed(input);
        Device.AdvanceClock(dt);

        DrainMainLoop();

        RunFirstFrames();

        Time.fixedAccumulator += dt;
        while (Time.fixedAccumulator >= GameTime.FixedStep - 1e-7)
        {
            Time.fixedAccumulator -= GameTime.FixedStep;
            Time.inFixedStep = true;
            Time.deltaTime = GameTime.FixedStep;
            _fixed.Run(this, HandlerMask.FixedStep);
            Physics.Step();
            Routines.RunFixedWaiters();
            Time.inFixedStep = false;
            Time.deltaTime = dt;
        }

        RunFirstFrames();
        Ui.ProcessPointer();
        _frame.Run(this, HandlerMask.Frame);
        Routines.RunFrameWaiters();
        _animated.RunAnimated(this, dt);
        _afterFrame.Run(this, HandlerMask.AfterFrame);

        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _delayedDestroy[i];
            if (Time.timeAsDouble + 1e-6 >= at)
            {
                _delayedDestroy.RemoveAt(i);
                Destroy(obj);
            }
        }
        ProcessDestroyQueue();
        Audio.Update();
        _prefs.Tick(dt);
        if (BuildsDrawList) BuildDrawList();
    }

    /// <summary>End of the frame, after the host drew it: end-of-frame routines run here (not while a modal layer holds the game).</summary>
    public void EndFrame()
    {
        if (_modals.Count == 0) Routines.RunEndOfFrameWaiters();
    }

    // ---------------------------------------------------------------- modal layers

    /// <summary>The modal layer on top, if one is up.</summary>
    public IModalLayer? Modal => TopModal();

    /// <summary>Puts a layer over the game (see <see cref="IModalLayer"/>); its root must be an object of the active scene.</summary>
    public void OpenModal(IModalLayer layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        if (_modals.Contains(layer)) return;
        _modals.Add(layer);
        Ui.Exclusive = layer.Root;
    }

    /// <summary>Takes a layer away; the game goes on from the next frame.</summary>
    public void CloseModal(IModalLayer layer)
    {
        if (!_modals.Remove(layer)) return;
        Ui.Exclusive = TopModal()?.Root;
    }

    private IModalLayer? TopModal()
    {
        // A layer whose objects went away (destroyed by someone else) no longer holds the game.
        while (_modals.Count > 0 && _modals[^1].Root.IsDestroyed) _modals.RemoveAt(_modals.Count - 1);
        Ui.Exclusive = _modals.Count > 0 ? _modals[^1].Root : null;
        return _modals.Count > 0 ? _modals[^1] : null;
    }

    // A frame with a layer up: the layer runs, the scene beneath only shows itself. Game time and
    // the frame count stand still so that the scene resumes exactly where it stopped; the wall
    // clock does not, as the world goes on while the player looks at the layer.
    private void StepModal(IModalLayer layer, float dt, in InputSnapshot input)
    {
        Time.deltaTime = dt;
        Time.frameDeltaTime = dt;
        Input.Feed(input);
        Device.AdvanceClockBy(dt);

        DrainMainLoop();

        if (TopModal() == layer)
        {
            layer.Advance(dt);
            if (TopModal() == layer) Ui.ProcessPointer();
        }
        if (TopModal() is { } top) AdvanceAnimated(top.Root, dt);

        ProcessDestroyQueue();
        Audio.Update();
        _prefs.Tick(dt);
        if (BuildsDrawList) BuildDrawList();
    }

    // Button tints and the like of the layer's own objects; nothing of the scene moves.
    private static void AdvanceAnimated(GameObject o, float dt)
    {
        if (!o.activeSelf || o.IsDestroyed) return;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IAnimated a && comps[i].enabled && comps[i].created) a.Advance(dt);
        var kids = o.children;
        for (int i = 0; i < kids.Count; i++) AdvanceAnimated(kids[i], dt);
    }

    // Only what was posted before this frame: an action that posts again runs next frame. One that
    // throws is logged and reported; the others still run.
    private void DrainMainLoop()
    {
        for (int n = _mainLoop.Count; n > 0 && _mainLoop.TryDequeue(out var action); n--)
        {
            try { action(); }
            catch (Exception e) when (IsRecoverable(e))
            {
                Log.Write($"error: a result handed to the main loop failed: {e}");
                Faulted?.Invoke("a result handed to the main loop", e);
            }
        }
    }

    /// <summary>Queues an action for the start of the next frame; safe from any thread.</summary>
    public void Post(Action action) => _mainLoop.Enqueue(action);

    // ---------------------------------------------------------------- app events

    /// <summary>The app lost (true) or regained (false) the foreground.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Broadcast(HandlerMask.Pause, paused);
        if (paused) _prefs.Flush();
    }

    /// <summary>The app quits: quit handlers run and the store is flushed.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Broadcast(HandlerMask.Quit, false);
        _prefs.Flush();
        Log.Flush();
    }

    private void Broadcast(HandlerMask flag, bool paused)
    {
        _scratch.Clear();
        foreach (var c in _all)
            if ((c.mask & flag) != 0 && c.isActiveAndEnabled) _scratch.Add(c);
        _scratch.Sort(ByOrder);
        foreach (var c in _scratch.ToArray())
        {
            if (!c.isActiveAndEnabled) continue;
            try
            {
                if (flag == HandlerMask.Pause) c.OnAppPause(paused);
                else c.OnAppQuit();
            }
            catch (Exception e) when (IsRecoverable(e)) { Fault(c, flag, e); }
        }
    }

    internal void DispatchTrigger(GameObject obj, Collider2D other)
    {
        if (obj.IsDestroyed || !obj.activeInHierarchy) return;
        var list = obj.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.mask & HandlerMask.Trigger) == 0 || !c.created || !c.isActiveAndEnabled) continue;
            try { c.OnTriggerContact(other); }
            catch (Exception e) when (IsRecoverable(e)) { Fault(c, HandlerMask.Trigger, e); }
        }
    }

    internal void DispatchTap(GameObject obj)
    {
        var list = obj.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.mask & HandlerMask.Tapped) != 0 && c.created && c.isActiveAndEnabled) Call(c, HandlerMask.Tapped);
        }
    }

    // ---------------------------------------------------------------- failures

    // Calls one handler without arguments. A handler that throws does not end the game: see Fault.
    private void Call(Component c, HandlerMask which)
    {
        try
        {
            switch (which)
            {
                case HandlerMask.Create: c.OnCreate(); break;
                case HandlerMask.FirstFrame: c.OnFirstFrame(); break;
                case HandlerMask.Tapped: c.OnTapped(); break;
                case HandlerMask.Destroyed: c.OnDestroyed(); break;
                case HandlerMask.Enabled: c.OnEnabled(); break;
                case HandlerMask.Disabled: c.OnDisabled(); break;
            }
        }
        catch (Exception e) when (IsRecoverable(e)) { Fault(c, which, e); }
    }

    /// <summary>
    /// Code of the game threw on the main loop and was caught there (a component switched off, a
    /// result handed over that failed): what failed, and the exception. For a crash reporter.
    /// </summary>
    public event Action<string, Exception>? Faulted;

    /// <summary>Only running out of memory is beyond a component's own failure.</summary>
    internal static bool IsRecoverable(Exception e) => e is not OutOfMemoryException;

    internal void Fault(Component c, HandlerMask handler, Exception e) => Fault(c, HandlerName(handler), e);

    /// <summary>
    /// A component's code threw: the failure goes to the log with its stack trace, the component is
    /// switched off (no more calls; its routines run on, as for any switched-off component) and the
    /// game carries on, saving the store as usual.
    /// </summary>
    internal void Fault(Component c, string where, Exception e)
    {
        bool first = !c.faulted;
        if (first) Faulted?.Invoke(c.GetType().Name + " in " + where, e);
        c.faulted = true;
        // Switched off quietly: its own switch-off handler belongs to the code that just failed.
        c.SwitchOffAfterFault();
        string path = c.gameObject?.HierarchyPath ?? "?";
        Log.Write(first
            ? $"error: {c.GetType().Name} on '{path}' failed in {where} and is switched off: {e}"
            : $"error: {c.GetType().Name} on '{path}' failed again in {where}: {e}");
    }

    private static string HandlerName(HandlerMask handler) => handler switch
    {
        HandlerMask.Create => "OnCreate",
        HandlerMask.FirstFrame => "OnFirstFrame",
        HandlerMask.Frame => "OnFrame",
        HandlerMask.AfterFrame => "OnAfterFrame",
        HandlerMask.FixedStep => "OnFixedStep",
        HandlerMask.Trigger => "OnTriggerContact",
        HandlerMask.Tapped => "OnTapped",
        HandlerMask.Pause => "OnAppPause",
        HandlerMask.Quit => "OnAppQuit",
        HandlerMask.Destroyed => "OnDestroyed",
        HandlerMask.Enabled => "OnEnabled",
        HandlerMask.Disabled => "OnDisabled",
        _ => handler.ToString(),
    };

    // ---------------------------------------------------------------- destruction

    /// <summary>Destroys an object and its children at the end of the frame (once).</summary>
    public void Destroy(GameObject obj)
    {
        if (obj.IsDestroyQueued || obj.IsDestroyed) return;
        if (obj.Scene == null) { obj.IsDestroyed = true; return; } // a template: nothing live
        obj.IsDestroyQueued = true;
        _destroyQueue.Add(obj);
    }

    public void Destroy(GameObject obj, float delay)
    {
        if (delay <= 0f) { Destroy(obj); return; }
        _delayedDestroy.Add((obj, Time.timeAsDouble + delay));
    }

    public void DestroyComponent(Component c)
    {
        if (c.destroyQueued || c.destroyed) return;
        c.destroyQueued = true;
        _componentDestroyQueue.Add(c);
    }

    private void ProcessDestroyQueue()
    {
        for (int i = 0; i < _componentDestroyQueue.Count; i++)
        {
            var c = _componentDestroyQueue[i];
            if (c.destroyed) continue;
            DestroyOne(c);
            c.gameObject.components.Remove(c);
        }
        _componentDestroyQueue.Clear();
        // Destruction handlers may destroy more; the loop picks those up in the same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var obj = _destroyQueue[i];
            if (obj.IsDestroyed) continue;
            // Destruction handlers still see the object where it was, under its parent.
            DestroyTree(obj);
            obj.RemoveFromHierarchy();
        }
        _destroyQueue.Clear();
        _frame.Compact(); _afterFrame.Compact(); _fixed.Compact(); _animated.Compact();
        if (_all.Count > 64 && _removedSinceCompact > _all.Count / 4)
        {
            _all.RemoveAll(static c => c.destroyed);
            _removedSinceCompact = 0;
        }
    }

    private int _removedSinceCompact;

    private void DestroyTree(GameObject obj)
    {
        obj.IsDestroyed = true;
        obj.IsDestroyQueued = true;
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++) DestroyOne(comps[i]);
        var kids = obj.children;
        for (int i = 0; i < kids.Count; i++) DestroyTree(kids[i]);
    }

    private void DestroyOne(Component c)
    {
        if (c.destroyed) return;
        bool wasLive = c.created && c.isActiveAndEnabled;
        c.destroyed = true;
        Routines.StopAll(c);
        _removedSinceCompact++;
        if (!c.created) return;
        if (wasLive && (c.mask & HandlerMask.Disabled) != 0) Call(c, HandlerMask.Disabled);
        if ((c.mask & HandlerMask.Destroyed) != 0) Call(c, HandlerMask.Destroyed);
        if (c == _mainCamera) _mainCamera = null;
    }

    // ---------------------------------------------------------------- copies

    /// <summary>
    /// Switches several objects on as one change: their components are created together when the
    /// returned scope ends, in hierarchy order, as when they were copied in, so none of them sees
    /// a sibling that is not switched on yet.
    /// </summary>
    public CreationBatch BatchCreation()
    {
        _building++;
        return new CreationBatch(this);
    }

    /// <summary>Ends a <see cref="BatchCreation"/> scope.</summary>
    public readonly struct CreationBatch : IDisposable
    {
        private readonly GameEngine _engine;
        internal CreationBatch(GameEngine engine) { _engine = engine; }

        public void Dispose()
        {
            if (_engine == null || _engine._building <= 0) return;
            _engine._building--;
            _engine.FlushPendingCreates();
        }
    }

    /// <summary>Copies an object (template or live) into the active scene, under a parent or as a root.</summary>
    public GameObject Instantiate(GameObject original, Vector3? position, float? rotation, GameObject? parent)
    {
        if (ActiveScene == null) throw new InvalidOperationException("no scene is loaded");
        var copy = ObjectCopier.Copy(original);
        copy.SetSceneRecursive(ActiveScene, this);
        if (parent != null) parent.AddChildRaw(copy);
        else ActiveScene.roots.Add(copy);
        if (position.HasValue) copy.position = position.Value;
        if (rotation.HasValue) copy.rotation = rotation.Value;
        _building++;
        try { RegisterTree(copy); }
        finally { _building--; }
        FlushPendingCreates();
        return copy;
    }

    private void RegisterTree(GameObject obj)
    {
        foreach (var c in obj.components) RegisterComponent(c);
        foreach (var ch in obj.children) RegisterTree(ch);
    }

    // ---------------------------------------------------------------- lookups

    /// <summary>The first active object of the active scene with this name, in hierarchy order.</summary>
    public GameObject? Find(string name) => FindFirst(name, byTag: false);

    /// <summary>The first active object with this tag, in hierarchy order.</summary>
    public GameObject? FindWithTag(string tag) => FindFirst(tag, byTag: true);

    private GameObject? FindFirst(string value, bool byTag)
    {
        if (ActiveScene == null) return null;
        foreach (var r in ActiveScene.roots)
        {
            var f = FindIn(r, value, byTag);
            if (f != null) return f;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject o, string value, bool byTag)
    {
        // Objects destroyed this frame are still there until the frame ends.
        if (!o.activeSelf || o.IsDestroyed) return null;
        if ((byTag ? o.tag : o.name) == value) return o;
        var kids = o.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var f = FindIn(kids[i], value, byTag);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Every active object with this tag.</summary>
    public void FindAllWithTag(string tag, List<GameObject> into)
    {
        if (ActiveScene == null) return;
        foreach (var r in ActiveScene.roots) CollectTag(r, tag, into);
    }

    private static void CollectTag(GameObject o, string tag, List<GameObject> into)
    {
        if (!o.activeSelf || o.IsDestroyed) return;
        if (o.tag == tag) into.Add(o);
        foreach (var k in o.children) CollectTag(k, tag, into);
    }

    /// <summary>The first live component of type T on an active object, in hierarchy order.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        if (ActiveScene == null) return null;
        foreach (var r in ActiveScene.roots)
        {
            if (r.IsDestroyed) continue;
            var f = r.GetComponentInChildren<T>();
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>The camera on the object tagged "MainCamera".</summary>
    public Camera? MainCamera
    {
        get
        {
            if (_mainCamera != null && !_mainCamera.IsDestroyed) return _mainCamera;
            _mainCamera = FindWithTag("MainCamera")?.GetComponent<Camera>();
            return _mainCamera;
        }
    }

    /// <summary>Live objects in the active scene (for benchmarks and dumps).</summary>
    public int CountLiveObjects()
    {
        if (ActiveScene == null) return 0;
        int n = 0;
        foreach (var r in ActiveScene.roots) n += Count(r);
        return n;
    }

    /// <summary>Objects of the active scene that are active in the hierarchy (taking part in frames).</summary>
    public int CountActiveObjects()
    {
        if (ActiveScene == null) return 0;
        int n = 0;
        foreach (var r in ActiveScene.roots) n += CountActive(r);
        return n;
    }

    private static int CountActive(GameObject o)
    {
        if (!o.activeSelf) return 0;
        int n = 1;
        var kids = o.children;
        for (int i = 0; i < kids.Count; i++) n += CountActive(kids[i]);
        return n;
    }

    private static int Count(GameObject o)
    {
        int n = 1;
        var kids = o.children;
        for (int i = 0; i < kids.Count; i++) n += Count(kids[i]);
        return n;
    }

    // ---------------------------------------------------------------- drawing

    private void BuildDrawList()
    {
        var dl = DrawList;
        dl.Clear();
        var cam = MainCamera;
        if (cam != null && cam.gameObject.activeInHierarchy)
        {
            var p = cam.transform.position;
            dl.view.centre = new Vector2(p.X, p.Y) + Device.ShakeOffset;
            dl.view.halfHeight = cam.orthographicSize;
            dl.view.background = cam.backgroundColor;
        }
        else
        {
            dl.view.centre = Vector2.Zero;
            dl.view.halfHeight = 8f;
            dl.view.background = Color.Black;
        }
        var roots = ActiveScene!.roots;
        for (int i = 0; i < roots.Count; i++) DrawTree(roots[i], 1f, false, 0);
        dl.Sort();
    }

    private void DrawTree(GameObject o, float alpha, bool onCanvas, int canvasOrder)
    {
        if (!o.activeSelf) return;
        var comps = o.components;
        var roles = o.drawRoles;
        if ((roles & (DrawRole.Group | DrawRole.Canvas)) != 0)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is CanvasGroup g && g.enabled) alpha *= g.alpha;
                else if (c is Canvas cv && cv.enabled) { onCanvas = true; canvasOrder = cv.sortingOrder; }
            }
            if (alpha <= 0f) return;
        }
        if ((roles & DrawRole.Renderer) != 0)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Renderer r && r.enabled && r.created && !r.destroyed)
                {
                    DrawList.CurrentSortKey = onCanvas ? canvasOrder : r.sortingOrder;
                    r.Draw(DrawList, alpha);
                }
            }
        }
        var kids = o.children;
        for (int i = 0; i < kids.Count; i++) DrawTree(kids[i], alpha, onCanvas, canvasOrder);
    }

    /// <summary>Components whose per-frame calls run in order; removal is lazy.</summary>
    private sealed class HandlerList
    {
        private readonly List<Component> _items = new();
        private readonly List<Component> _adds = new();
        private bool _dirty;
        private int _running;

        public void Add(Component c)
        {
            // Components created during a pass wait for its end: inserting mid-pass would run
            // some twice and skip others. They have not had their first frame yet anyway.
            if (_running > 0) { _adds.Add(c); return; }
            Insert(c);
        }

        private void Insert(Component c)
        {
            // Keep (order, sequence) order; new components almost always go last.
            int i = _items.Count;
            while (i > 0 && ByOrder(_items[i - 1], c) > 0) i--;
            _items.Insert(i, c);
        }

        public void Clear()
        {
            _items.Clear();
            _adds.Clear();
        }

        public void Run(GameEngine engine, HandlerMask flag)
        {
            _running++;
            try
            {
                for (int i = 0; i < _items.Count; i++)
                {
                    var c = _items[i];
                    if (c.destroyed) { _dirty = true; continue; }
                    if (!c.started || !c.enabled || !c.gameObject.activeInHierarchy) continue;
                    // Entering a try block costs nothing; only a throw does.
                    try
                    {
                        switch (flag)
                        {
                            case HandlerMask.Frame: c.OnFrame(); break;
                            case HandlerMask.AfterFrame: c.OnAfterFrame(); break;
                            case HandlerMask.FixedStep: c.OnFixedStep(); break;
                        }
                    }
                    catch (Exception e) when (IsRecoverable(e)) { engine.Fault(c, flag, e); }
                }
            }
            finally { EndPass(); }
        }

        public void RunAnimated(GameEngine engine, float dt)
        {
            _running++;
            try
            {
                for (int i = 0; i < _items.Count; i++)
                {
                    var c = _items[i];
                    if (c.destroyed) { _dirty = true; continue; }
                    if (!c.enabled || !c.gameObject.activeInHierarchy) continue;
                    try { ((IAnimated)c).Advance(dt); }
                    catch (Exception e) when (IsRecoverable(e)) { engine.Fault(c, "its animation step", e); }
                }
            }
            finally { EndPass(); }
        }

        private void EndPass()
        {
            if (--_running > 0 || _adds.Count == 0) return;
            for (int i = 0; i < _adds.Count; i++) Insert(_adds[i]);
            _adds.Clear();
        }

        public void Compact()
        {
            if (!_dirty) return;
            _items.RemoveAll(static c => c.destroyed);
            _dirty = false;
        }
    }
}

/// <summary>Engine components that advance by themselves every frame (animations, trails, particles).</summary>
public interface IAnimated
{
    void Advance(float dt);
}
