/*
 * Carries nine values fixed at construction: the constructor copies each argument unchecked into
 * the get-only property of the same name, so a percentage outside 0 to 100 or a collected count
 * above its maximum is accepted as given, and showing a changed standing means building a new
 * instance.
 */
namespace Orbitrek.Game.Gameplay.Level;

/// <summary>A summary of one level's standing; kept for the level map, nothing in the game scene creates one.</summary>
public sealed class Level
{
    public Level(bool locked, int level, int procentageCompleted, int distance, int maxDistance,
        int coinsCollected, int maxCoins, int enemiesDestroyed, int maxEnemies)
    {
        this.locked = locked;
        this.level = level;
        this.procentageCompleted = procentageCompleted;
        this.distance = distance;
        this.maxDistance = maxDistance;
        this.coinsCollected = coinsCollected;
        this.maxCoins = maxCoins;
        this.enemiesDestroyed = enemiesDestroyed;
        this.maxEnemies = maxEnemies;
    }

    public bool locked { get; }
    public int level { get; }
    public int procentageCompleted { get; }
    public int distance { get; }
    public int maxDistance { get; }
    public int coinsCollected { get; }
    public int maxCoins { get; }
    public int enemiesDestroyed { get; }
    public int maxEnemies { get; }
}
