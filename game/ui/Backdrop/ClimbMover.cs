using System.Numerics;
using Orbitrek.Engine;

namespace Orbitrek.Game.Ui.Backdrop;

/// <summary>Moves its object straight up at a constant speed in game time (the camera and the runners climb together).</summary>
public sealed class ClimbMover : Component
{
    public float Speed { get; set; } = 3f;

    protected override void Update()
    {
        Transform.Position += new Vector2(0f, Speed * Host.Time.DeltaTime);
    }
}
