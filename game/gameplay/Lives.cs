/*
 * Keeps the life count in the pictures themselves: losing a life hides the first active image,
 * gaining one shows the first inactive image, and a call that finds none to change does nothing.
 */
using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay;

/// <summary>The three life pictures of one versus player.</summary>
public sealed class Lives : Component
{
    /// <summary>
    /// Empty slots are skipped, and Shown does not count them.
    /// </summary>
    public SceneObject?[] lifeImages = new SceneObject?[3];

    public void DecreaseLife()
    {
        foreach (var image in lifeImages)
        {
            if (image is null || !image.ActiveSelf)
            {
                continue;
            }

            image.SetActive(false);
            return;
        }
    }

    public void IncreaseLife()
    {
        foreach (var image in lifeImages)
        {
            if (image is null || image.ActiveSelf)
            {
                continue;
            }

            image.SetActive(true);
            return;
        }
    }

    public void RestartLives()
    {
        foreach (var image in lifeImages)
        {
            image?.SetActive(true);
        }
    }

    public int Shown => lifeImages.Count(i => i is { ActiveSelf: true });
}
