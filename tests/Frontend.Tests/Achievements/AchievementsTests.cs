/*
 * Runs the Achievements component inside a started level scene and checks what reaches the
 * settings, the pop-up and the backend. Most tests attach a ScriptedBackend whose callback records
 * its calls in a list, let a short step pass and then use the static Achievements.instance.
 * SendAchievement covers one-time awards and ProgressAchievement covers steps towards a world's
 * achievement; finishing a level through rig.Gm leads to the second. Tests without a backend check
 * that the local effect or the queued step survives.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Achievements;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Rig;

namespace Orbitrek.Frontend.Tests;

/// <summary>
/// Achievements.instance is static, so these tests share a collection; xUnit does not run tests of
/// one collection in parallel with each other.
/// </summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class AchievementsTests
{
    [Fact]
    public void Sending_grants_flag_reward_and_pop_up_and_reports_the_short_code()
    {
        var unlocked = new List<string>();
        // The three tokens stored beforehand show that a reward is added to the balance and does
        // not replace it: 3 + 100 = 103.
        using var rig = SceneRig.Start("campaign", arrange: s => s.SetInt(Identifiers.tokenCount, 3));
        ScriptedBackend.Attach(rig.Host).UnlockAchievement = unlocked.Add;
        rig.Seconds(0.02f);
        var sender = Achievements.instance!;
        sender.SendAchievement(5, "Big pockets", 100);
        Assert.Equal(103, rig.Int(Identifiers.tokenCount));
        Assert.Equal(1, rig.Int("achievement-5"));
        Assert.Equal(["bigpockets"], unlocked);
        Assert.Equal("Big pockets", sender.nameTxt!.Value);
        Assert.Equal("100", sender.rewardTxt!.Value);
        Assert.Equal("achievement-5", sender.icon!.SpriteName);
        Assert.Equal(Achievements.PopUpState, sender.GetComponent<Animator>()!.CurrentState);
    }

    [Fact]
    public void An_unknown_id_is_granted_locally_and_logged()
    {
        var unlocked = new List<string>();
        using var rig = SceneRig.Start("campaign");
        ScriptedBackend.Attach(rig.Host).UnlockAchievement = unlocked.Add;
        rig.Seconds(0.02f);
        // Id 15 has no short code. The reward is still paid, 0 + 7 = 7, but the backend is not
        // called and an error is logged.
        Achievements.instance!.SendAchievement(15, "Nothing", 7);
        Assert.Equal(7, rig.Int(Identifiers.tokenCount));
        Assert.Contains("Wrong achievement id", rig.Log.Errors);
        Assert.Empty(unlocked);
    }

    /// <summary>
    /// Odd ids stand for campaign worlds and even ids for co-op worlds, 1 to 3 each. Id 7 is the
    /// first past the end and must send nothing.
    /// </summary>
    [Theory]
    [InlineData(1, "campw1")]
    [InlineData(2, "coopw1")]
    [InlineData(3, "campw2")]
    [InlineData(4, "coopw2")]
    [InlineData(5, "campw3")]
    [InlineData(6, "coopw3")]
    [InlineData(7, null)]
    public void Progress_steps_go_to_the_world_achievements(int id, string? code)
    {
        var steps = new List<(string, int)>();
        using var rig = SceneRig.Start("campaign");
        ScriptedBackend.Attach(rig.Host).IncrementAchievement = (c, v) => steps.Add((c, v));
        rig.Seconds(0.02f);
        Achievements.instance!.ProgressAchievement(id);
        if (code is null)
        {
            Assert.Empty(steps);
            Assert.Contains("Wrong achievement id", rig.Log.Errors);
        }
        else
        {
            Assert.Equal([(code, 1)], steps);
        }
    }

    [Theory]
    [InlineData(1, "campw1")]
    [InlineData(6, "coopw3")]
    public void A_progress_step_without_the_backend_is_kept_for_the_player_s_next_login(int id, string code)
    {
        // No backend is attached, so the step has to wait in the offline queue. The remembered
        // user name is stored before the scene starts.
        using var rig = SceneRig.Start("campaign", arrange: s => s.SetString(Identifiers.rememberUsername, "ann"));
        rig.Seconds(0.02f);
        Achievements.instance!.ProgressAchievement(id);
        Assert.Equal(1, Orbitrek.Game.Frontend.Network.OfflineQueue.PendingProgress(rig.Settings, code));
    }

    [Fact]
    public void Without_the_backend_the_grant_still_happens_and_a_line_says_so()
    {
        using var rig = SceneRig.Start("campaign");
        rig.Seconds(0.02f);
        Achievements.instance!.SendAchievement(9, "You only live twice!", 5);
        Assert.Equal(5, rig.Int(Identifiers.tokenCount));
        // Playing without a backend is a normal state: the reward is paid and nothing is logged as
        // an error.
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void Campaign_world_1_finish_reports_progress()
    {
        var steps = new List<(string, int)>();
        using var rig = SceneRig.Start("campaign", 1, 2);
        ScriptedBackend.Attach(rig.Host).IncrementAchievement = (c, v) => steps.Add((c, v));
        rig.Seconds(0.02f);
        rig.Gm.FinishLevel();
        Assert.Equal([("campw1", 1)], steps);
    }

    [Fact]
    public void The_instance_goes_with_its_scene()
    {
        // The block form of using disposes the rig before the last assertion, which is what clears
        // the static instance.
        using (var rig = SceneRig.Start("campaign"))
        {
            rig.Seconds(0.02f);
            Assert.NotNull(Achievements.instance);
        }
        Assert.Null(Achievements.instance);
    }

    [Theory]
    [InlineData("campaign", "campw1")]
    [InlineData("coop", "coopw1")]
    public void World_progress_is_reported_on_a_level_s_first_completion_only(string mode, string code)
    {
        var steps = new List<(string, int)>();
        // Level 4 starts out at 100 percent and so counts as completed already, while level 3 has
        // no stored result.
        using var rig = SceneRig.Start(mode, 1, 3, arrange: s => s.SetFloat(Identifiers.LevelProcentage(mode, 1, 4), 100f));
        ScriptedBackend.Attach(rig.Host).IncrementAchievement = (c, v) => steps.Add((c, v));
        rig.Seconds(0.02f);
        rig.Gm.FinishLevel();
        // Of the three finishes only the first reports a step: this one repeats level 3, and the
        // next is for level 4, completed beforehand.
        rig.Gm.FinishLevel();
        rig.Settings.SetInt(Identifiers.levelChosen, 4);
        rig.Gm.FinishLevel();

        Assert.Equal([(code, 1)], steps);
    }

    [Fact]
    public void Sending_an_achievement_already_granted_changes_nothing()
    {
        var unlocked = new List<string>();
        using var rig = SceneRig.Start("campaign");
        ScriptedBackend.Attach(rig.Host).UnlockAchievement = unlocked.Add;
        rig.Seconds(0.02f);
        Achievements.instance!.SendAchievement(5, "Big pockets", 100);
        // The repeat must neither pay again, which would give 200 tokens, nor call the backend a
        // second time.
        Achievements.instance!.SendAchievement(5, "Big pockets", 100);

        Assert.Equal(100, rig.Int(Identifiers.tokenCount));
        Assert.Equal(["bigpockets"], unlocked);
    }
}
