namespace Orbitrek.Engine;

public enum ForceMode2D
{
    /// <summary>A force over the next step: the velocity changes by F / m * step time.</summary>
    Force,
    /// <summary>An impulse: the velocity changes by F / m at once.</summary>
    Impulse,
}
