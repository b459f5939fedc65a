using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay.Level;

/// <summary>
/// Shows or hides the visible, colliding part of an obstacle as the obstacle's trigger passes
/// an "Enabler" or a "Disabler" zone.
/// </summary>
public sealed class Obstacle : Component
{
    public SceneObject? child;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (child is null)
        {
            return;
        }

        if (other.SceneObject.CompareTag(Tags.Enabler))
        {
            child.SetActive(true);
        }
        else if (other.SceneObject.CompareTag(Tags.Disabler))
        {
            child.SetActive(false);
        }
    }
}
