namespace Orbitrek.Game.Frontend;

/// <summary>
/// A value holder whose listeners hear only when it is set to true: the ad manager uses one per
/// ad unit as its "closed" signal and resets it quietly with <see cref="SetWithoutNotifying"/>.
/// </summary>
public class ObservableValue<T>
{
    private T _value = default!;
    private event Action<T>? onChange;

    public ObservableValue()
    {
    }

    public ObservableValue(T value)
    {
        _value = value;
    }

    public T Value
    {
        get => _value;
        set
        {
            _value = value;
            // Only a stored true notifies, and it notifies every time, even when already true.
            if (value is bool flag && flag)
            {
                onChange?.Invoke(value);
            }
        }
    }

    public void SetWithoutNotifying(T value) => _value = value;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        onChange += listener;
    }

    public void RemoveListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        onChange -= listener;
    }

    public static implicit operator T(ObservableValue<T> holder) => holder.Value;
}
