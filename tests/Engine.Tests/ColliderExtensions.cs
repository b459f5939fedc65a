/*
 * Compares tags through the collider's scene object, sparing tests that step.
 */
namespace Orbitrek.Engine.Tests;

internal static class ColliderExtensions
{
    public static bool CompareTagOf(this Collider2D collider, string tag) => collider.SceneObject.CompareTag(tag);
}
