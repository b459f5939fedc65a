namespace Orbitrek.Game.Frontend;

/// <summary>The argument-less member of the family: a bare event with add and remove.</summary>
public class ObservableValue
{
    private event Action? onChange;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        onChange += listener;
    }

    public void RemoveListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        onChange -= listener;
    }

    public void Notify() => onChange?.Invoke();
}
