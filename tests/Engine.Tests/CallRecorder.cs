/*
 * Lets tests assert the order of lifecycle callbacks by comparing one list, which several
 * recorders can share under different labels.
 */
namespace Orbitrek.Engine.Tests;

/// <summary>Writes each lifecycle call as "name:Callback" into a shared list.</summary>
internal sealed class CallRecorder : Component
{
    /// <summary>
    /// AddComponent on an active object runs Awake and OnEnable before the caller can replace this
    /// list, so those two entries land in the default one unless awakening is deferred.
    /// </summary>
    public List<string> Calls { get; set; } = new();
    public string Label { get; set; } = "c";
    public Action<CallRecorder>? OnStart { get; set; }
    public Action<CallRecorder>? OnUpdate { get; set; }

    protected internal override void Awake() => Calls.Add(Label + ":Awake");
    protected internal override void OnEnable() => Calls.Add(Label + ":OnEnable");
    protected internal override void Start()
    {
        Calls.Add(Label + ":Start");
        // The hook runs after the entry is added, so whatever it records comes later in the list.
        OnStart?.Invoke(this);
    }
    protected internal override void FixedUpdate() => Calls.Add(Label + ":FixedUpdate");
    protected internal override void Update()
    {
        Calls.Add(Label + ":Update");
        OnUpdate?.Invoke(this);
    }
    protected internal override void LateUpdate() => Calls.Add(Label + ":LateUpdate");
    protected internal override void OnDisable() => Calls.Add(Label + ":OnDisable");
    protected internal override void OnDestroy() => Calls.Add(Label + ":OnDestroy");
}
