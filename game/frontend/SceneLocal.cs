using Orbitrek.Engine;

namespace Orbitrek.Game.Frontend;

/// <summary>
/// A component its scene holds one of, reached through <see cref="instance"/> while it lives: the latest one
/// created wins, and destroying it (its scene unloading) clears <see cref="instance"/>, so a caller of the next
/// scene finds none rather than a dead one.
/// </summary>
public abstract class SceneLocal<T> : Component where T : SceneLocal<T>
{
    public static T? instance { get; private set; }

    protected override void Awake() => instance = (T)this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }
}
