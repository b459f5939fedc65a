using System.Numerics;
using Orbitrek.Engine;

namespace Orbitrek.Game.Ui.Backdrop;

/// <summary>
/// One scenery layer: its object climbs at its own speed and its two tiles leapfrog, so the layer never ends
/// and each layer drifts past the camera at a different rate (parallax). A speed of 0 only recycles tiles.
/// </summary>
public sealed class LeapfrogTiles : Component
{
    public float Speed { get; set; }

    /// <summary>Height of one tile in world units; tiles sit one tile apart.</summary>
    public float TileHeight { get; set; } = 10f;

    public SceneObject? LowerTile { get; set; }

    public SceneObject? UpperTile { get; set; }

    public Camera? Camera { get; set; }

    protected override void Update()
    {
        if (Speed != 0f)
        {
            Transform.Position += new Vector2(0f, Speed * Host.Time.DeltaTime);
        }

        if (Camera is null || LowerTile is null || UpperTile is null)
        {
            return;
        }

        if (Camera.Transform.Position.Y > LowerTile.Transform.Position.Y + TileHeight)
        {
            LowerTile.Transform.LocalPosition += new Vector2(0f, TileHeight * 2f);
            (LowerTile, UpperTile) = (UpperTile, LowerTile);
        }
    }
}
