using Orbitrek.Engine;
using Orbitrek.Game.Frontend;
using Orbitrek.Game.Frontend.Audio;

namespace Orbitrek.Game.Gameplay.Level;

/// <summary>
/// The key of a lock: the first runner to touch it opens the lock, wherever the lock stands. In co-op the key lies
/// in the other player's lane, so one player's pickup is what lets the other one through.
/// </summary>
public sealed class LockKey : Component
{
    public SceneObject? lockBody;
    public Collider2D? lockCollider;
    public SceneObject? opened;
    public SceneObject? picture;

    /// <summary>The lock lets runners through.</summary>
    public bool IsOpen => lockCollider is { Enabled: false };

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.SceneObject.CompareTag(Tags.Player) || IsOpen)
        {
            return;
        }

        Open();
    }

    public void Open()
    {
        if (lockCollider is not null)
        {
            lockCollider.Enabled = false;
        }

        lockBody?.SetActive(false);
        opened?.SetActive(true);
        picture?.SetActive(false);
        var own = GetComponent<CircleCollider2D>();
        if (own is not null)
        {
            own.Enabled = false;
        }

        GetComponent<ParticleBurst>()?.Play();
        Replay.ReplaySandbox.Reach(Host, AudioManager.instance)?.PlaySound(GameSound.UnlockSound);
    }
}
