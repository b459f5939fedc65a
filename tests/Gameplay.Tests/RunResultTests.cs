/*
 * Checks the result texts of the game-over dialog and the progress shown in the pause dialog. Both
 * tests store an earlier best before the scene loads, bring up the dialog by calling GameManager
 * directly, and compare its texts with the known values.
 */
using System.Globalization;
using Orbitrek.Engine;
using Orbitrek.Game.Rig;

namespace Orbitrek.Game.Gameplay.Tests;

/// <summary>What a run's end and the pause dialog tell the player about the run.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class RunResultTests
{
    /// <summary>
    /// Only a score above the stored best is a new best: 412 against 0 is one, while 412 against
    /// 412 still shows the old line.
    /// </summary>
    [Theory]
    [InlineData(0, 412f, "New best!")]
    [InlineData(500, 412f, "Best: 500")]
    [InlineData(412, 412f, "Best: 412")]
    public void Endless_game_over_shows_the_score_the_best_and_the_tokens_of_the_run(int storedBest, float score, string bestLine)
    {
        using var rig = SceneRig.Start("endless", arrange: s => s.SetInt(Identifiers.LeaderboardKey(1), storedBest));
        rig.Seconds(0.1f);
        // Score and tokens are set directly, so the expected texts do not depend on how the run
        // went.
        rig.Gm.ScoreCounter!.score = score;
        rig.Gm.tokensCollected = 7;
        rig.Gm.GameOver();
        Assert.Equal("Score: 412", rig.Gm.gameOverTexts[0]!.Value);
        Assert.Equal(bestLine, rig.Gm.bestScoreText!.Value);
        Assert.Equal("Tokens: +7", rig.Gm.runTokensText!.Value);
        // A guest has no global rank to show.
        Assert.Equal("", rig.Gm.rankText!.Value);
    }

    [Theory]
    [InlineData("campaign", true)]
    [InlineData("coop", true)]
    [InlineData("daily", true)]
    [InlineData("endless", false)]
    [InlineData("versus", false)]
    public void The_pause_dialog_shows_this_runs_progress_apart_from_the_best(string mode, bool level)
    {
        using var rig = SceneRig.Start(mode, arrange: s => s.SetFloat(Identifiers.LevelProcentage(mode, 1, 1), 12.5f));
        rig.UntilRunning();
        rig.Seconds(4f);
        rig.Gm.PauseOpen();
        // Only modes with a finish line show run progress; in endless and versus both the text and
        // the bar stay hidden.
        Assert.Equal(level, rig.Gm.runProgressText!.SceneObject.ActiveInHierarchy);
        Assert.Equal(level, rig.Gm.runProgressBar!.SceneObject.ActiveInHierarchy);
        if (!level)
        {
            return;
        }

        var progress = rig.Gm.RunProgress;
        Assert.True(progress > 0f);
        // The percentage is cut, not rounded: 7.9 reads as 7%, while the bar is filled to 0.079.
        Assert.Equal("This run: " + ((int)progress).ToString(CultureInfo.InvariantCulture) + "%", rig.Gm.runProgressText.Value);
        Assert.Equal(progress / 100f, rig.Gm.runProgressBar.FillAmount, 3);
        if (mode != "daily")
        {
            Assert.Equal("Best run: 12.50%", rig.Gm.procentageCompletedText!.Value);
        }
    }
}
