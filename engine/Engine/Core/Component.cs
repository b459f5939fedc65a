namespace Orbitrek.Engine;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle, in this order and nowhere else:
/// Awake (once, when the object is first active in the hierarchy), OnEnable (each time it becomes active and enabled),
/// Start (once, before its first FixedUpdate or Update), FixedUpdate (each physics step, before the step),
/// contact callbacks (after the step), Update (each frame), OnDisable, OnDestroy (at the end of the frame of Destroy).
/// Components added while the host iterates its lists join after the current pass.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _sceneObject;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Registered;
    internal bool Removed;
    internal int SequenceCount;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("Component is not attached to a scene object.");
    public GameHost Host => SceneObject.Host;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;

    // Services under their own type names, so game code reads `SettingsStore.GetInt(...)` without any static state.
    protected SettingsStore SettingsStore => Host.Settings;
    protected Time Time => Host.Time;
    protected ILog Log => Host.Log;
    protected Application Application => Host.Application;
    protected Device Device => Host.Device;
    protected Input Input => Host.Input;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Disabled components get no updates; their sequences keep running (only deactivating the object stops them).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_sceneObject is null || IsDestroyed)
            {
                return;
            }

            if (value)
            {
                _sceneObject.Host.EnableComponent(this);
            }
            else
            {
                _sceneObject.Host.DisableComponent(this);
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _sceneObject is not null && _sceneObject.ActiveInHierarchy;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Runs the routine up to its first wait now, then on later frames as its waits elapse.</summary>
    public Sequence StartSequence(IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Host.Sequences.Start(this, routine);
    }

    public void StopSequence(Sequence? sequence)
    {
        if (sequence is null)
        {
            return;
        }

        if (!ReferenceEquals(sequence.Owner, this))
        {
            throw new ArgumentException("Sequence belongs to another component.", nameof(sequence));
        }

        sequence.Finish();
    }

    public void StopAllSequences() => Host.Sequences.StopAll(this);

    /// <summary>Destroys the object at the end of the frame.</summary>
    protected void Destroy(SceneObject target) => Host.Destroy(target);
    protected void Destroy(Component target) => Host.Destroy(target);

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    public override string ToString() => _sceneObject is null ? GetType().Name : $"{GetType().Name} on '{_sceneObject.Name}'";
}
