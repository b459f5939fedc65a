using Orbitrek.Game.Gameplay.WordGame;

namespace Orbitrek.Game.Gameplay;

/// <summary>The tag texts that scene content and the game-scene components agree on.</summary>
public static class Tags
{
    /// <summary>A runner, as the other runner sees it on contact.</summary>
    public const string Player = "Player";

    /// <summary>The central wall that both runners are pulled against.</summary>
    public const string Ground = "Ground";

    /// <summary>Anything a runner crashes into.</summary>
    public const string Obstacle = "Obstacle";

    public const string FinishLine = "FinishLine";
    public const string Token = "Token";

    /// <summary>A tutorial zone; entering it opens the tutorial panel.</summary>
    public const string Tutorial = "Tutorial";

    /// <summary>The pickup collider of a letter; the letter component sits on its parent.</summary>
    public const string Letter = "Letter";

    /// <summary>Zones that show or hide an obstacle's visible part as the obstacle passes them.</summary>
    public const string Enabler = "Enabler";
    public const string Disabler = "Disabler";

    /// <summary>The letter display of the game scene.</summary>
    public const string WordGame = "WordGame";

    public const string TutorialPanel = "TutorialPanel";

    /// <summary>Any text showing the wallet; refreshed when an achievement pays out.</summary>
    public const string TokenCount = "tokenCount";

    /// <summary>Name of the scene object that carries the run controller.</summary>
    public const string GameManagerObject = "GameManager";
}
