using Orbitrek.Engine;

namespace Orbitrek.Game.Frontend;

/// <summary>
/// A cross-scene manager, one per host: the first one becomes <see cref="instance"/> and is kept across scene
/// loads; another one (its scene entered again) destroys itself at once; destroying the kept one clears
/// <see cref="instance"/>, so one host's manager never leaks into the next.
/// </summary>
public abstract class KeptManager<T> : Component where T : KeptManager<T>
{
    public static T? instance { get; private set; }

    /// <summary>Whether this is the kept manager rather than a second one on its way out.</summary>
    protected bool IsKept => ReferenceEquals(instance, this);

    protected override void Awake()
    {
        if (instance is not null && !IsKept)
        {
            Host.Destroy(SceneObject);
            return;
        }

        instance = (T)this;
        Host.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (IsKept)
        {
            instance = null;
        }
    }
}
