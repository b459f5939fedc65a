/*
 * Keeps listeners in an array that is replaced on each change and never edited in place, so Invoke
 * can walk the array it started with.
 */
namespace Orbitrek.Engine;

/// <summary>A list of listeners; listeners may add or remove listeners while it is being raised.</summary>
public sealed class UiEvent
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action listener)
    {
        // Delegates compare by target and method; only the first match goes, and an unknown
        // listener is ignored.
        var i = Array.IndexOf(_listeners, listener);
        if (i < 0)
        {
            return;
        }

        var next = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, next.Length - i);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        // A listener removed during this raise is still called; one added waits for the next.
        var snapshot = _listeners;
        for (var i = 0; i < snapshot.Length; i++)
        {
            snapshot[i]();
        }
    }
}
