/*
 * Loads the real game scene once per mode with the shipped content and checks that a level came
 * up. The mode, world and level go into the host's settings first; then the scene is registered,
 * loaded and stepped one frame, and the MapManager found in it is inspected.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.Level;

namespace Orbitrek.Levels.Tests;

/// <summary>The shipped content inside the real game scene, in every mode.</summary>
[Collection(SequentialCollection.Name)]
public sealed class GameSceneTests
{
    private static readonly LevelContent Content = LevelContent.LoadDefault();

    [Theory]
    [InlineData("campaign", 1, 1, "Level 1")]
    [InlineData("coop", 1, 7, "Level 7")]
    [InlineData("endless", 1, 1, "Endless Mode")]
    [InlineData("versus", 1, 1, "Versus Mode")]
    [InlineData("daily", 1, 1, "Daily Challenge")]
    [InlineData("tutorial", 0, 0, "Tutorial")]
    public void Every_mode_builds_its_level_in_the_game_scene(string mode, int world, int level, string title)
    {
        var log = new RecordingLog();
        using var host = new GameHost(new GameHostOptions { Log = log });
        // The choice of level reaches the scene only through these settings, so they have to be
        // stored before LoadScene.
        host.Settings.SetString(Identifiers.gameMode, mode);
        host.Settings.SetInt(Identifiers.worldChosen, world);
        host.Settings.SetInt(Identifiers.levelChosen, level);
        GameSceneBuilder.Register(host, Content);
        host.LoadScene(GameSceneBuilder.SceneIndex);
        host.Step(1, 0.02f);
        var map = host.FindComponent<MapManager>()!;
        Assert.Equal(title, map.currentLevelText!.Value);
        // Ready-made levels leave a level instance and modes built from parts leave a spawner, so
        // either one counts as built.
        Assert.True(map.levelInstance is not null || map.spawnerPosition is not null);
        Assert.NotNull(host.Find("Enabler Zone"));
        // A content or template problem may only be logged while the scene still loads, so the
        // recorded errors are searched as well.
        Assert.DoesNotContain(log.Errors, e => e.Contains("Level content") || e.Contains("template"));
    }
}
