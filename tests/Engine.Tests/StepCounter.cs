/*
 * Counts fixed updates and records the delta of each, then calls the hook with both already up to
 * date.
 */
namespace Orbitrek.Engine.Tests;

internal sealed class StepCounter : Component
{
    public int FixedUpdates { get; private set; }
    public List<float> FixedDeltas { get; } = new();
    public Action? OnFixedUpdate { get; set; }

    protected internal override void FixedUpdate()
    {
        FixedUpdates++;
        FixedDeltas.Add(Host.Time.DeltaTime);
        OnFixedUpdate?.Invoke();
    }
}
