using System.Numerics;
using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay.Level;

/// <summary>
/// Keeps a trigger zone at a fixed height relative to the camera, placed before each physics step so obstacles
/// meet the show zone as they come into view and the hide zone once they have left it.
/// </summary>
public sealed class CameraZone : Component
{
    public float offset;
    public Transform? cameraTransform;

    protected override void FixedUpdate() => Follow();

    protected override void Start() => Follow();

    private void Follow()
    {
        var camera = cameraTransform ?? Host.MainCamera?.Transform;
        var y = camera?.Position.Y ?? 0f;
        Vector2 target = new(0f, y + offset);
        if (Transform.Position != target)
        {
            Transform.Position = target;
        }
    }
}
