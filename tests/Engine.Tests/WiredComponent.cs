/*
 * Reports, from Awake, the Target value it holds at that moment.
 */
namespace Orbitrek.Engine.Tests;

internal sealed class WiredComponent : Component
{
    public string? Target { get; set; }
    public Action<string?>? Seen { get; set; }

    protected internal override void Awake() => Seen?.Invoke(Target);
}
