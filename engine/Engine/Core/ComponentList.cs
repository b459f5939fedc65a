using System.Collections.Concurrent;
using System.Reflection;

namespace Orbitrek.Engine;

/// <summary>
/// The host's live components, after Nez's component list: a component added or removed while a pass walks
/// the list is held back and applied after the pass, so a pass sees the list as it began. A component takes
/// part in the FixedUpdate, Update and LateUpdate passes only if its type overrides that call, so a frame
/// visits the components with per-frame work and not the rest. Order is always the order of registration.
/// It also holds the lifecycle's queues: components waiting for Start, and activations held back by an awake batch.
/// </summary>
internal sealed class ComponentList
{
    private static readonly ConcurrentDictionary<Type, FrameCalls> CallsByType = new();

    private readonly List<Component> _live = new();
    private readonly List<Component> _fixedUpdates = new();
    private readonly List<Component> _updates = new();
    private readonly List<Component> _lateUpdates = new();
    private readonly List<Component> _pendingAdd = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startKeep = new();
    private readonly List<Component> _deferredAwakes = new();
    private int _passes;
    private int _removedCount;
    private int _awakeBatches;

    [Flags]
    private enum FrameCalls
    {
        None = 0,
        FixedUpdate = 1,
        Update = 2,
        LateUpdate = 4,
    }

    /// <summary>Every registered component (for application-wide broadcasts).</summary>
    public List<Component> Live => _live;

    public List<Component> FixedUpdates => _fixedUpdates;

    public List<Component> Updates => _updates;

    public List<Component> LateUpdates => _lateUpdates;

    /// <summary>Components waiting for their Start; Start may add components, which join this same queue.</summary>
    public List<Component> StartQueue => _startQueue;

    public bool IsWalking => _passes > 0;

    public void Add(Component c)
    {
        if (_passes > 0)
        {
            _pendingAdd.Add(c);
        }
        else
        {
            Insert(c);
        }

        _startQueue.Add(c);
    }

    /// <summary>Marks the component gone; it leaves the lists once no pass is walking them.</summary>
    public void Remove(Component c)
    {
        if (c.Removed)
        {
            return;
        }

        c.Removed = true;
        _removedCount++;
    }

    public void BeginPass() => _passes++;

    /// <summary>Ends a pass and, when it was the outermost, applies what was added and removed during it.</summary>
    public void EndPass()
    {
        _passes--;
        ApplyPending();
    }

    public void ApplyPending()
    {
        if (_passes > 0)
        {
            return;
        }

        if (_pendingAdd.Count > 0)
        {
            for (var i = 0; i < _pendingAdd.Count; i++)
            {
                Insert(_pendingAdd[i]);
            }

            _pendingAdd.Clear();
        }
        if (_removedCount > 0)
        {
            _live.RemoveAll(static c => c.Removed);
            _fixedUpdates.RemoveAll(static c => c.Removed);
            _updates.RemoveAll(static c => c.Removed);
            _lateUpdates.RemoveAll(static c => c.Removed);
            _removedCount = 0;
        }
    }

    /// <summary>Keeps a component that could not start yet for the next round of Starts.</summary>
    public void KeepForLaterStart(Component c) => _startKeep.Add(c);

    /// <summary>After a round of Starts: what was kept back becomes the queue.</summary>
    public void EndStartRound()
    {
        _startQueue.Clear();
        _startQueue.AddRange(_startKeep);
        _startKeep.Clear();
    }

    /// <summary>A scene switch forgets what was kept back for a later start; those components are gone.</summary>
    public void ForgetKeptStarts() => _startKeep.Clear();

    /// <summary>True while an awake batch is open: activations wait until the outermost batch closes.</summary>
    public bool DefersAwake => _awakeBatches > 0;

    /// <summary>The activations held back by the open batches, in the order they were asked for.</summary>
    public List<Component> DeferredAwakes => _deferredAwakes;

    public void OpenAwakeBatch() => _awakeBatches++;

    /// <summary>Closes a batch; true when it was the outermost, so the held-back activations are due.</summary>
    public bool CloseAwakeBatch()
    {
        if (_awakeBatches == 0)
        {
            return false;
        }

        return --_awakeBatches == 0;
    }

    public void DeferAwake(Component c)
    {
        if (!_deferredAwakes.Contains(c))
        {
            _deferredAwakes.Add(c);
        }
    }

    private void Insert(Component c)
    {
        _live.Add(c);
        var calls = CallsByType.GetOrAdd(c.GetType(), static type => CallsOf(type));
        if ((calls & FrameCalls.FixedUpdate) != 0)
        {
            _fixedUpdates.Add(c);
        }

        if ((calls & FrameCalls.Update) != 0)
        {
            _updates.Add(c);
        }

        if ((calls & FrameCalls.LateUpdate) != 0)
        {
            _lateUpdates.Add(c);
        }
    }

    // Overriding a per-frame call is how a component asks for it; the base class's empty ones are never called.
    private static FrameCalls CallsOf(Type type)
    {
        var calls = FrameCalls.None;
        if (Overrides(type, nameof(Component.FixedUpdate)))
        {
            calls |= FrameCalls.FixedUpdate;
        }

        if (Overrides(type, nameof(Component.Update)))
        {
            calls |= FrameCalls.Update;
        }

        if (Overrides(type, nameof(Component.LateUpdate)))
        {
            calls |= FrameCalls.LateUpdate;
        }

        return calls;
    }

    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);
}
