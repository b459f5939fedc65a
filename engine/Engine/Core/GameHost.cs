/*
 * Drives component lifecycles from two directions: Tick walks the lists in ComponentList once per
 * pass, while activation changes reach components at once through Activate and DisableComponent.
 * Destruction is two-phased: Destroy only queues, and FlushDestroys later runs the callbacks and
 * detaches the objects. The _ticking flag is shared by Tick, SwitchScene and Dispose, and turns a
 * LoadScene made from a callback into a pending request instead of a nested switch. User callbacks
 * go through Invoke or RunPass, which log failures with ReportException and then carry on or
 * rethrow. An object whose Scene is null is one kept across loads, and the root bookkeeping
 * depends on that.
 */
namespace Orbitrek.Engine;

/// <summary>
/// Owns the clock, the current scene, the objects kept across loads, the physics world and the services.
/// A frame (<see cref="Tick"/>) runs, in order: input and UI pointer events, pending Starts, the main-thread
/// continuations (what awaited calls resume with), fixed steps (FixedUpdate, physics step, contact callbacks),
/// Update, timed sequences, LateUpdate, deferred destructions,
/// a settings save when something changed (at most once per the store's save interval), and finally a pending scene switch. Drawing reads the scene afterwards.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly Dictionary<int, ISceneBuilder> _builders = new();
    private readonly Dictionary<Type, object> _services = new();
    /// <summary>
    /// Roots whose Scene is null; SwitchScene leaves this list alone, and only Dispose destroys it
    /// wholesale.
    /// </summary>
    private readonly List<SceneObject> _keptRoots = new();
    private readonly ComponentList _components = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    /// <summary>
    /// Kept in registration order, which decides MainCamera; MarkRemoved takes a camera out as soon
    /// as it is destroyed.
    /// </summary>
    private readonly List<Camera> _cameras = new();
    private readonly bool _throwOnComponentException;
    /// <summary>
    /// Also set by SwitchScene and Dispose, so it means "callbacks may be running", not just
    /// "inside Tick".
    /// </summary>
    private bool _ticking;
    private bool _disposed;
    /// <summary>
    /// -1 means no request; a later LoadScene in the same frame overwrites an earlier one.
    /// </summary>
    private int _pendingSceneIndex = -1;
    private Scene? _transientScene;

    public GameHost(GameHostOptions? options = null)
    {
        options ??= new GameHostOptions();
        // Assigned before the services below, because Settings, Device and MainThread receive it
        // in their constructors.
        Log = options.Log ?? new PlatformLog();
        _throwOnComponentException = options.ThrowOnComponentException;
        Time = new Time();
        Input = new Input();
        Settings = new SettingsStore(options.DataDirectory, Log);
        Application = new Application(this, options.UrlLauncher ?? new ProcessUrlLauncher());
        Device = new Device(Log);
        Audio = new AudioService();
        Physics = new PhysicsWorld(this, options.Gravity);
        Ui = new UiEventSystem(this);
        Sequences = new SequenceRunner(this);
        RenderQueue = new RenderQueue();
        MainThread = new MainThreadContext(Log);
    }

    public Time Time { get; }
    public ILog Log { get; }
    public SettingsStore Settings { get; }
    public Application Application { get; }
    public Device Device { get; }
    public Input Input { get; }
    public AudioService Audio { get; }
    public PhysicsWorld Physics { get; }
    public UiEventSystem Ui { get; }

    /// <summary>
    /// The game's main thread as a synchronization context: current during every tick and scene switch, pumped
    /// once per tick after the pending Starts, so an awaited call resumes inside a frame on the game's thread.
    /// </summary>
    public MainThreadContext MainThread { get; }

    /// <summary>Makes <see cref="MainThread"/> current on this thread until the scope is disposed.</summary>
    public MainThreadScope EnterMainThread() => new(MainThread);

    /// <summary>Scratch queue the renderer may fill with <see cref="RenderQueue.Build"/> after each tick.</summary>
    public RenderQueue RenderQueue { get; }

    internal SequenceRunner Sequences { get; }

    /// <summary>Fills <see cref="RenderQueue"/> from the scene as it stands and returns it.</summary>
    public RenderQueue BuildRenderQueue()
    {
        RenderQueue.Build(this);
        return RenderQueue;
    }

    public float TimeScale
    {
        get => Time.TimeScale;
        set => Time.TimeScale = value;
    }

    public Scene? CurrentScene { get; private set; }
    public int CurrentSceneIndex => CurrentScene?.Index ?? -1;
    public bool IsSceneLoadPending => _pendingSceneIndex >= 0;
    public bool IsDisposed => _disposed;

    /// <summary>Raised after a scene has been built and its objects awoken.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>The first active, enabled camera, in the order cameras were added.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (var i = 0; i < _cameras.Count; i++)
            {
                if (_cameras[i].IsActiveAndEnabled)
                {
                    return _cameras[i];
                }
            }

            return null;
        }
    }

    /// <summary>Roots of the objects kept across loads first, then the current scene's roots.</summary>
    public int RootCount => _keptRoots.Count + SceneRoots.Count;

    public SceneObject GetRoot(int index)
    {
        // The cast turns a negative index into a huge unsigned number, so one comparison rejects
        // both ends of the range.
        if ((uint)index >= (uint)RootCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "Root index is out of range.");
        }

        // With 2 kept roots, index 1 is the second kept root and index 3 is SceneRoots[1].
        return index < _keptRoots.Count ? _keptRoots[index] : SceneRoots[index - _keptRoots.Count];
    }

    /// <summary>
    /// Reading this before a scene is loaded creates the transient scene, so callers get a list and
    /// never null.
    /// </summary>
    private List<SceneObject> SceneRoots => (CurrentScene ?? TransientScene).Roots;

    // Objects made before any scene is loaded (tests, tools) live in an unnamed scene of index -1.
    private Scene TransientScene => _transientScene ??= new Scene(-1, "");

    public void RegisterScene(int index, ISceneBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        if (index < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "Scene index must not be negative.");
        }

        // Registering an index again replaces its builder; a scene already built from the old one
        // is not touched.
        _builders[index] = builder;
    }

    public void RegisterScene(int index, string name, Action<GameHost> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        RegisterScene(index, new DelegateSceneBuilder(name, build));
    }

    public bool HasScene(int index) => _builders.ContainsKey(index);

    /// <summary>Inside a frame the switch happens at the end of the frame; outside one it happens now.</summary>
    public void LoadScene(int index)
    {
        ThrowIfDisposed();
        // Checked at the request, so a bad index fails in the caller and not at the end of the
        // frame.
        if (!_builders.ContainsKey(index))
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"No scene is registered under index {index}.");
        }

        if (_ticking)
        {
            _pendingSceneIndex = index;
        }
        else
        {
            SwitchScene(index);
        }
    }

    public void LoadScene(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var pair in _builders)
        {
            // Returning straight after the load matters: outside a frame the builder runs inside
            // this call and may register scenes, and the enumeration must not continue after that.
            if (pair.Value.Name == name) { LoadScene(pair.Key); return; }
        }
        throw new ArgumentException($"No scene is registered under the name '{name}'.", nameof(name));
    }

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(name);
        if (parent is not null && (parent.IsDestroyed || !ReferenceEquals(parent.Host, this)))
        {
            throw new ArgumentException("Parent is destroyed or belongs to another host.", nameof(parent));
        }

        // A child takes its parent's Scene, which is null under a kept root, so it is kept across
        // loads too.
        var obj = new SceneObject(this, name, parent is null ? CurrentScene ?? TransientScene : parent.Scene);
        if (parent is null)
        {
            AddRoot(obj, obj.Scene);
        }
        else
        {
            obj.SetParentRaw(parent);
            parent.Children.Add(obj);
            // Only the flag is computed here; no callbacks run. Components added later are
            // activated by OnComponentAdded if the object is active.
            obj.UpdateActiveInHierarchy(parent.ActiveInHierarchy);
        }
        return obj;
    }

    /// <summary>Keeps a root object (and its children) alive when another scene is loaded.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        // A null Scene means the object is kept already; returning here stops its root from
        // entering _keptRoots twice.
        if (obj.IsDestroyed || obj.Scene is null)
        {
            return;
        }

        // Only roots are listed, so asking for a child keeps the whole tree it belongs to.
        var root = obj;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        // Must come before the scene is cleared, since the root's Scene is what leads to the list
        // it has to leave.
        root.Scene?.Roots.Remove(root);
        root.SetSceneRecursive(null);
        _keptRoots.Add(root);
    }

    /// <summary>
    /// Opens a batch during which Activate queues components instead of waking them. Batches nest
    /// by count, and EndAwakeBatch works through the queue when the outermost one closes.
    /// </summary>
    public AwakeBatch DeferAwake()
    {
        _components.OpenAwakeBatch();
        return new AwakeBatch(this);
    }

    /// <summary>First active object of that name, kept objects first, searched depth-first.</summary>
    public SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (var i = 0; i < RootCount; i++)
        {
            var found = FindIn(GetRoot(i), name, byTag: false);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Same order and same skipping of inactive or destroy-pending branches as Find, but compares
    /// tags.
    /// </summary>
    public SceneObject? FindWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        for (var i = 0; i < RootCount; i++)
        {
            var found = FindIn(GetRoot(i), tag, byTag: true);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it, so results can be gathered over several
    /// calls.
    /// </summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(results);
        for (var i = 0; i < RootCount; i++)
        {
            CollectTagged(GetRoot(i), tag, results);
        }
    }

    public T? FindComponent<T>() where T : class
    {
        for (var i = 0; i < RootCount; i++)
        {
            var found = GetRoot(i).GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Destroys the object and its children at the end of the current (or next) frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        // The pending flag keeps an object from being queued twice; a second call in the same
        // frame does nothing.
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending)
        {
            return;
        }

        if (!ReferenceEquals(obj.Host, this))
        {
            throw new ArgumentException("Object belongs to another host.", nameof(obj));
        }

        obj.IsDestroyPending = true;
        _destroyObjects.Add(obj);
    }

    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed)
        {
            return;
        }

        if (component is RectTransform)
        {
            throw new ArgumentException("A RectTransform goes with its object.", nameof(component));
        }

        // Components have no pending flag, so the queue itself is searched to keep out duplicates.
        if (!_destroyComponents.Contains(component))
        {
            _destroyComponents.Add(component);
        }
    }

    public void AddService<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        // The key is the type argument, not the object's runtime type: a service added as an
        // interface must be asked for as that interface. Adding again under the same type replaces
        // it.
        _services[typeof(T)] = service;
    }

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Runs several frames of the same length; the headless way tests drive a host.</summary>
    public void Step(int frames, float deltaSeconds)
    {
        if (frames < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frames), "Frame count must not be negative.");
        }

        for (var i = 0; i < frames; i++)
        {
            Tick(deltaSeconds);
        }
    }

    public void Tick(float realSeconds)
    {
        ThrowIfDisposed();
        // A nested frame would run passes and destructions in the middle of the outer one, so it
        // is refused.
        if (_ticking)
        {
            throw new InvalidOperationException("Tick was called from inside a frame.");
        }

        // NaN needs its own test because it fails the comparison with zero; either way the frame
        // still runs, with zero length.
        if (float.IsNaN(realSeconds) || realSeconds < 0f)
        {
            realSeconds = 0f;
        }

        // A long stall is cut to the maximum frame length, so one late frame cannot throw the game
        // far ahead.
        if (realSeconds > Time.MaxFrameSeconds)
        {
            realSeconds = Time.MaxFrameSeconds;
        }

        _ticking = true;
        var mainThread = EnterMainThread();
        try
        {
            Time.FrameCount++;
            Time.UnscaledDeltaTime = realSeconds;
            Time.RealTime += realSeconds;
            Input.BeginFrame();
            Ui.ProcessInput();
            // Starts what was added since the last round, including by the input events just
            // handled, before awaited calls resume.
            RunStarts();
            if (MainThread.Pending > 0)
            {
                MainThread.Pump();
                _components.ApplyPending();
            }

            // After the input pass: a tap that resumes the game (a time scale set back to 1) moves this very frame.
            var scaled = realSeconds * Time.TimeScale;

            RunFixedSteps(scaled);

            // A callback of the steps may have paused the game; the rest of the frame sees the new scale.
            scaled = realSeconds * Time.TimeScale;
            // RunFixedSteps leaves DeltaTime at the fixed step length, so it is set here to the
            // frame's own length before Update reads it.
            Time.DeltaTime = scaled;
            Time.GameTime += scaled;
            // Components added during the fixed steps get their Start here, since RunPass skips
            // those not yet started.
            RunStarts();
            RunPass(PassKind.Update);
            Sequences.Tick();
            // Likewise for components added by Update or by a sequence, so they can take part in
            // this frame's LateUpdate.
            RunStarts();
            RunPass(PassKind.LateUpdate);

            FlushDestroys();
            Settings.SaveIfDue(Time.RealTime);
            if (_pendingSceneIndex >= 0)
            {
                // Cleared before the switch, so a LoadScene made while the new scene is built or
                // awoken survives as a request for the end of the next frame.
                var index = _pendingSceneIndex;
                _pendingSceneIndex = -1;
                SwitchScene(index);
            }
        }
        finally
        {
            // Reset even when a callback's exception is rethrown; otherwise each later Tick would
            // be refused as nested.
            _ticking = false;
            mainThread.Dispose();
        }
    }

    /// <summary>Destroys every object (OnDisable and OnDestroy run), saves pending settings and frees the physics world.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // Makes a LoadScene from an OnDisable or OnDestroy callback a mere request, so no scene is
        // built during shutdown.
        _ticking = true;
        var mainThread = EnterMainThread();
        try
        {
            // Destroy only queues, so the root lists do not change under these loops; the objects
            // go in FlushDestroys, queued from last root to first.
            for (var i = _keptRoots.Count - 1; i >= 0; i--)
            {
                Destroy(_keptRoots[i]);
            }

            if (CurrentScene is not null)
            {
                for (var i = CurrentScene.Roots.Count - 1; i >= 0; i--)
                {
                    Destroy(CurrentScene.Roots[i]);
                }
            }

            if (_transientScene is not null)
            {
                for (var i = _transientScene.Roots.Count - 1; i >= 0; i--)
                {
                    Destroy(_transientScene.Roots[i]);
                }
            }

            FlushDestroys();
            // After the callbacks, so settings changed in OnDisable or OnDestroy are written as
            // well.
            Settings.SaveIfDirty();
        }
        finally
        {
            _ticking = false;
            // Set only after teardown: CreateObject and LoadScene throw on a disposed host, and
            // the callbacks above may still call them.
            _disposed = true;
            mainThread.Dispose();
            Physics.Dispose();
        }
    }

    /// <summary>Calls the callback on every live component of active objects, for application-wide events.</summary>
    internal void Broadcast(Action<Component> call, string callback)
    {
        // A broadcast may come from outside a frame, where the main-thread context would not be
        // current for the callbacks.
        using var mainThread = EnterMainThread();
        // Holds back additions and removals, so the live list keeps its length and order while
        // callbacks run.
        _components.BeginPass();
        try
        {
            var live = _components.Live;
            for (var i = 0; i < live.Count; i++)
            {
                var c = live[i];
                // Started is not required: a component that is awake but still waiting for Start
                // gets the event too.
                if (!c.Removed && c.Awoken && c.IsActiveAndEnabled)
                {
                    Invoke(c, call, callback);
                }
            }
        }
        finally
        {
            _components.EndPass();
        }
    }

    private void RunFixedSteps(float scaledSeconds)
    {
        double step = Time.FixedDeltaTime;
        // Unspent time carries over: with a step of 0.02 s, a 0.05 s frame runs 2 steps and leaves
        // 0.01 s for the next frame.
        Time.Accumulator += scaledSeconds;
        // A small tolerance keeps frames of exactly n steps (0.04 s = 2 steps) from losing one to rounding.
        var steps = (int)Math.Floor(Time.Accumulator / step + 1e-6);
        if (steps > Time.MaxStepsPerFrame)
        {
            // Beyond the limit the backlog is dropped, not carried over; otherwise a slow frame
            // would cause more steps, and so more slow frames.
            steps = Time.MaxStepsPerFrame;
            Time.Accumulator = 0;
        }
        else
        {
            Time.Accumulator -= steps * step;
            // The tolerance above can grant a step slightly before its time is fully there, which
            // leaves a tiny negative remainder.
            if (Time.Accumulator < 0)
            {
                Time.Accumulator = 0;
            }
        }
        Time.StepsThisFrame = steps;
        if (steps == 0)
        {
            return;
        }

        Time.InFixedStep = true;
        // Code that reads DeltaTime in FixedUpdate, a Start or a contact callback sees the step
        // length; Tick sets the frame's length again afterwards.
        Time.DeltaTime = Time.FixedDeltaTime;
        try
        {
            for (var i = 0; i < steps; i++)
            {
                // Tested before each step because a FixedUpdate or contact callback of the
                // previous one may have set the scale to zero.
                if (Time.TimeScale == 0f)
                {
                    // Paused by a callback of an earlier step: the remaining steps never happen.
                    Time.StepsThisFrame = i;
                    Time.Accumulator = 0;
                    break;
                }
                // Run for each step, so a component added in one step can have its FixedUpdate in
                // the next.
                RunStarts();
                RunPass(PassKind.FixedUpdate);
                Physics.Step(Time.FixedDeltaTime);
            }
        }
        finally
        {
            Time.InFixedStep = false;
        }
    }

    private enum PassKind { FixedUpdate, Update, LateUpdate }

    // Only the components whose type overrides the call are in its list (see ComponentList).
    private void RunPass(PassKind kind)
    {
        // Keeps the list stable: a component added in a callback joins after the pass, and a
        // removed one stays in place but is skipped by its flag.
        _components.BeginPass();
        try
        {
            var list = kind switch
            {
                PassKind.FixedUpdate => _components.FixedUpdates,
                PassKind.Update => _components.Updates,
                _ => _components.LateUpdates,
            };
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                // Tested just before each call, since an earlier component in this pass may have
                // disabled, deactivated or removed this one.
                if (c.Removed || !c.Started || !c.IsActiveAndEnabled)
                {
                    continue;
                }

                try
                {
                    switch (kind)
                    {
                        case PassKind.FixedUpdate: c.FixedUpdate(); break;
                        case PassKind.Update: c.Update(); break;
                        default: c.LateUpdate(); break;
                    }
                }
                catch (Exception ex) when (ReportException(ex, c, kind.ToString()))
                {
                }
            }
        }
        finally
        {
            _components.EndPass();
        }
    }

    private void RunStarts()
    {
        var queue = _components.StartQueue;
        if (queue.Count == 0)
        {
            return;
        }

        // Only the live and per-frame lists are held back by the pass; new components still enter
        // the start queue directly, so the loop below reaches them.
        _components.BeginPass();
        try
        {
            // Start may add components; those join the queue and run in this same pass.
            for (var i = 0; i < queue.Count; i++)
            {
                var c = queue[i];
                if (c.Started || c.IsDestroyed)
                {
                    continue;
                }

                // Inactive or disabled components stay queued round after round until they can
                // start, so their Start comes late but is not lost.
                if (!c.Awoken || !c.IsActiveAndEnabled) { _components.KeepForLaterStart(c); continue; }
                // Set before the call, so a Start that throws is not tried again.
                c.Started = true;
                Invoke(c, static x => x.Start(), "Start");
            }
            _components.EndStartRound();
        }
        finally
        {
            _components.EndPass();
        }
    }

    /// <summary>
    /// The component must already be attached, since its SceneObject is read here. On an inactive
    /// object it is only registered and queued for Start; Awake waits until RefreshActive finds the
    /// object active.
    /// </summary>
    internal void OnComponentAdded(Component c)
    {
        _components.Add(c);
        c.Registered = true;
        if (c is Camera camera)
        {
            _cameras.Add(camera);
        }

        if (c.SceneObject.ActiveInHierarchy)
        {
            Activate(c);
        }
    }

    internal void EnableComponent(Component c)
    {
        if (c.SceneObject.ActiveInHierarchy)
        {
            Activate(c);
        }
    }

    internal void DisableComponent(Component c)
    {
        // Pairs the calls: OnDisable runs only after an OnEnable that has not been answered yet,
        // so a component that was never enabled gets none.
        if (!c.EnabledCalled)
        {
            return;
        }

        // Cleared first, so an OnDisable that leads back here does not run a second time.
        c.EnabledCalled = false;
        Invoke(c, static x => x.OnDisable(), "OnDisable");
    }

    /// <summary>
    /// May be called repeatedly: the Awoken and EnabledCalled flags make each callback run only
    /// when due. Awake does not depend on Enabled, so a disabled component on an active object is
    /// still awoken.
    /// </summary>
    private void Activate(Component c)
    {
        if (_components.DefersAwake)
        {
            _components.DeferAwake(c);
            return;
        }
        if (!c.Awoken)
        {
            // Set before the call, so an Awake that toggles its own object or component does not
            // awaken it twice.
            c.Awoken = true;
            Invoke(c, static x => x.Awake(), "Awake");
        }
        // All conditions are read after Awake, which may have disabled the component or
        // deactivated its object, or already brought about OnEnable through a nested call.
        if (c.Enabled && !c.EnabledCalled && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
        {
            c.EnabledCalled = true;
            Invoke(c, static x => x.OnEnable(), "OnEnable");
        }
    }

    internal void EndAwakeBatch()
    {
        if (!_components.CloseAwakeBatch())
        {
            return;
        }

        var due = _components.DeferredAwakes;
        for (var i = 0; i < due.Count; i++)
        {
            var c = due[i];
            // Things may have changed since queueing. A component whose object is now inactive is
            // dropped here and awoken by RefreshActive when the object becomes active.
            if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
            {
                Activate(c);
            }
        }
        due.Clear();
    }

    /// <summary>Applies a change of hierarchy activation to the object and its descendants.</summary>
    internal void RefreshActive(SceneObject obj, bool parentActive)
    {
        // An unchanged state ends the walk for this branch: a child switched off by itself stays
        // inactive when its parent turns on, so its descendants need no visit.
        if (!obj.UpdateActiveInHierarchy(parentActive))
        {
            return;
        }

        var active = obj.ActiveInHierarchy;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            if (active)
            {
                Activate(c);
            }
            else
            {
                // Stopped before OnDisable and regardless of Enabled, because sequences of a
                // disabled component would otherwise still be running.
                Sequences.StopAll(c);
                DisableComponent(c);
            }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            // Children follow the object's own components, so a parent is awoken or disabled
            // before its descendants.
            RefreshActive(children[i], active);
        }
    }

    internal void AddRoot(SceneObject obj, Scene? scene)
    {
        // A null scene stands for "kept across loads", the same convention RootListOf reads back.
        if (scene is null)
        {
            _keptRoots.Add(obj);
        }
        else
        {
            scene.Roots.Add(obj);
        }

        obj.SetSceneRecursive(scene);
        // A root has no parent to switch it off, so its own active state alone decides.
        obj.UpdateActiveInHierarchy(true);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        // The kept list is tried first; only if the object is not there is its scene's list
        // searched.
        if (!_keptRoots.Remove(obj))
        {
            obj.Scene?.Roots.Remove(obj);
        }
    }

    internal List<SceneObject> RootListOf(SceneObject obj) => obj.Scene is null ? _keptRoots : obj.Scene.Roots;

    internal int RootIndexOf(SceneObject obj) => RootListOf(obj).IndexOf(obj);

    internal void Invoke(Component c, Action<Component> call, string callback)
    {
        try
        {
            call(c);
        }
        catch (Exception ex) when (ReportException(ex, c, callback))
        {
        }
    }

    /// <summary>Logs a failing callback; the frame carries on with the next component unless the host was told to rethrow.</summary>
    internal bool ReportException(Exception ex, Component c, string callback)
    {
        // Called from exception filters. Returning true lets the catch swallow the exception;
        // returning false leaves it uncaught, so it travels on after being logged.
        Log.Error($"{callback} of {c.GetType().Name} on '{c.SceneObject.Name}' failed: {ex}");
        return !_throwOnComponentException;
    }

    private void FlushDestroys()
    {
        // OnDestroy may destroy more; keep going until nothing is left.
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            // Count is read on each round, so a component queued by an OnDestroy in this loop is
            // handled before the list is cleared. Objects queued here fall to the loop below.
            for (var i = 0; i < _destroyComponents.Count; i++)
            {
                DestroyComponentNow(_destroyComponents[i]);
            }

            _destroyComponents.Clear();
            for (var i = 0; i < _destroyObjects.Count; i++)
            {
                var obj = _destroyObjects[i];
                // A child queued on its own may already have been torn down along with its parent.
                if (obj.IsDestroyed)
                {
                    continue;
                }

                DestroyObjectNow(obj);
            }
            _destroyObjects.Clear();
        }
        // The destroyed components were only flagged so far; this takes them out of the live and
        // per-frame lists.
        _components.ApplyPending();
    }

    private void DestroyObjectNow(SceneObject obj)
    {
        obj.IsDestroyPending = true;
        // TearDown calls no OnDisable itself, so the object is deactivated first, while it is
        // still in the hierarchy.
        if (obj.ActiveSelf)
        {
            obj.SetActive(false);
        }

        if (obj.Parent is null)
        {
            RemoveRoot(obj);
        }
        else
        {
            obj.Parent.Children.Remove(obj);
        }

        // The object is unlinked by now, so searches from the roots made in OnDestroy no longer
        // reach it.
        TearDown(obj);
    }

    private void TearDown(SceneObject obj)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            Sequences.StopAll(c);
            // A component that never had its Awake gets no OnDestroy either.
            if (c.Awoken)
            {
                Invoke(c, static x => x.OnDestroy(), "OnDestroy");
            }

            MarkRemoved(c);
        }
        obj.IsDestroyed = true;
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            // Children are torn down after their parent, and need no unlinking because the whole
            // branch has left the tree.
            TearDown(children[i]);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        Sequences.StopAll(c);
        // OnDisable comes before OnDestroy, and both run while the component is still in its
        // object's list.
        DisableComponent(c);
        if (c.Awoken)
        {
            Invoke(c, static x => x.OnDestroy(), "OnDestroy");
        }

        MarkRemoved(c);
        c.SceneObject.Components.Remove(c);
    }

    private void MarkRemoved(Component c)
    {
        // Takes effect at once, whereas leaving the component lists may wait for the end of a
        // pass.
        c.IsDestroyed = true;
        if (c is Camera camera)
        {
            _cameras.Remove(camera);
        }

        _components.Remove(c);
    }

    private void SwitchScene(int index)
    {
        var builder = _builders[index];
        using var mainThread = EnterMainThread();
        // End-of-frame saves may be waiting out their interval; a scene switch is a natural point to write them.
        Settings.SaveIfDirty();
        var old = CurrentScene;
        // Restored afterwards, since a switch may run inside a frame or on its own. A LoadScene
        // made by a callback during a switch outside a frame waits for the end of the next Tick.
        var wasTicking = _ticking;
        _ticking = true;
        try
        {
            if (old is not null)
            {
                for (var i = old.Roots.Count - 1; i >= 0; i--)
                {
                    Destroy(old.Roots[i]);
                }
            }

            if (_transientScene is not null)
            {
                for (var i = _transientScene.Roots.Count - 1; i >= 0; i--)
                {
                    Destroy(_transientScene.Roots[i]);
                }
            }

            // The old objects get their last callbacks before the new scene exists, so those still
            // see the old CurrentScene.
            FlushDestroys();
            _components.ForgetKeptStarts();

            var scene = new Scene(index, builder.Name);
            // Set before building, because CreateObject puts parentless objects into CurrentScene.
            CurrentScene = scene;
            // Activations wait until the builder is done, so an Awake can find objects the builder
            // made after its own. Start comes later still, in the next RunStarts.
            using (DeferAwake())
            {
                try
                {
                    builder.Build(this);
                }
                catch (Exception ex)
                {
                    // Unless the host rethrows, a partly built scene is kept: its objects are
                    // awoken and SceneLoaded is raised as usual.
                    Log.Error($"Building scene {index} ('{builder.Name}') failed: {ex}");
                    if (_throwOnComponentException)
                    {
                        throw;
                    }
                }
            }
        }
        finally
        {
            _ticking = wasTicking;
        }
        // By now _ticking is restored, so a handler that calls LoadScene outside a frame switches
        // at once.
        SceneLoaded?.Invoke(CurrentScene);
    }

    private static SceneObject? FindIn(SceneObject obj, string key, bool byTag)
    {
        // Cuts off the whole branch, so nothing below an inactive or destroy-pending object is
        // found.
        if (!obj.ActiveInHierarchy || obj.IsDestroyPending)
        {
            return null;
        }

        if (byTag ? obj.CompareTag(key) : obj.Name == key)
        {
            return obj;
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindIn(children[i], key, byTag);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static void CollectTagged(SceneObject obj, string tag, List<SceneObject> results)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyPending)
        {
            return;
        }

        // Unlike FindIn, a match does not end the descent, so tagged objects below a tagged one
        // are collected too, parents first.
        if (obj.CompareTag(tag))
        {
            results.Add(obj);
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectTagged(children[i], tag, results);
        }
    }

    private void ThrowIfDisposed()
    {
        if (_disposed)
        {
            throw new ObjectDisposedException(nameof(GameHost));
        }
    }
}
