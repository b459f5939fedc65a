namespace Orbitrek.Game.Gameplay;

/// <summary>The game's three scenes by the index the host loads them under; every other name for an index refers here.</summary>
public static class SceneIndices
{
    /// <summary>Scene 0: the version check, the login and the managers that live for the whole launch.</summary>
    public const int Loading = 0;

    public const int Menu = 1;

    public const int Game = 2;
}
