using System.Numerics;

namespace Orbitrek.Engine.Bench;

/// <summary>Runs a never-ending timed sequence, as the game's blinking and spawning routines do.</summary>
public sealed class Pulser : Component
{
    public Rigidbody2D? Body { get; set; }
    public int Beats { get; private set; }

    protected override void Start() => StartSequence(Beat());

    private IEnumerator<Wait> Beat()
    {
        while (true)
        {
            yield return Wait.Seconds(0.1f);
            Beats++;
            Body?.AddForce(new Vector2(0f, 1f));
        }
    }
}
