namespace Orbitrek.Engine;

/// <summary>
/// While open, components added to objects get Awake and OnEnable only when the batch closes,
/// so the code assembling a group of objects can wire their fields first.
/// </summary>
public readonly struct AwakeBatch : IDisposable
{
    private readonly GameHost? _host;

    internal AwakeBatch(GameHost host) => _host = host;

    public void Dispose() => _host?.EndAwakeBatch();
}
