using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.Level;
using Orbitrek.Game.Gameplay.Replay;
using Orbitrek.Levels.Tests.AutoPlay;

namespace Orbitrek.Levels.Tests;

/// <summary>
/// Replays the taps the automated player found on the real runner physics: every campaign and co-op level and the
/// tutorial must reach the finish, the daily column its line, and the long endless and versus climbs must survive.
/// A failure here means content or runner physics changed: re-plan with LEVELS_FIND_REPLAYS=1 and look at what broke.
/// </summary>
[Collection(SequentialCollection.Name)]
public sealed class AutoPlayTests
{
    private static readonly LevelContent Content = LevelContent.LoadDefault();
    private static readonly string Replays = Path.Combine(AppContext.BaseDirectory, "Replays");

    public static TheoryData<string, int, int> Finishes()
    {
        var data = new TheoryData<string, int, int>();
        for (var w = 1; w <= Identifiers.worldsPerMode; w++)
        {
            for (var l = 1; l <= 10; l++)
            {
                data.Add(Identifiers.campaignMode, w, l);
            }

            for (var l = 1; l <= 10; l++)
            {
                data.Add(Identifiers.coOpMode, w, l);
            }
        }

        data.Add(Identifiers.tutorial, 0, 0);
        data.Add(Identifiers.dailyMode, 1, 1);
        return data;
    }

    [Theory]
    [MemberData(nameof(Finishes))]
    public void Shipped_level_is_finished_by_the_automated_player(string mode, int world, int level)
    {
        var replay = LevelReplay.Load(Replays, mode, world, level);
        var outcome = ClimbRunner.Replay(Content, replay);
        Assert.False(outcome.Crashed, $"crashed at {outcome.Height:0.00} into {outcome.CrashedInto} of {outcome.CrashedIn}");
        Assert.True(outcome.Finished, $"stopped at {outcome.Height:0.00} after {outcome.Frames} frames");
        if (mode != Identifiers.tutorial)
        {
            Assert.NotEmpty(replay.Inputs);
        }
    }

    [Theory]
    [InlineData("endless")]
    [InlineData("versus")]
    public void A_long_climb_is_survived_by_the_automated_player(string mode)
    {
        var replay = LevelReplay.Load(Replays, mode, 1, 1);
        Assert.True(replay.Frames.Count >= ReplayFinder.ClimbFrames);
        var outcome = ClimbRunner.Replay(Content, replay);
        Assert.False(outcome.Crashed, $"crashed at {outcome.Height:0.00} into {outcome.CrashedInto} of {outcome.CrashedIn}");
        Assert.Equal(replay.Frames.Count, outcome.Frames);
        // 10,000 frames at 3 units a second: past every difficulty block of the part lists.
        Assert.True(outcome.Height > 580f);
    }
}
