/*
 * Makes one test case of each stored replay and plays it headless through the game's --replay
 * option. Files lists the cases from the folder that FindReplays located, and the test joins each
 * name to that folder again. A per-frame callback watches the runners and the dialogs until it
 * sees a finish or a loss, and the assertions then judge the flags it set.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.App.Tests;

/// <summary>The automated player's stored runs of the level tests, watched through the game's own --replay.</summary>
[Collection(InProcessGame.Collection)]
public sealed class StoredReplayTests
{
    private static readonly string Folder = FindReplays();

    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        // Sorted by ordinal value, because the file system promises no order of its own.
        foreach (var file in Directory.GetFiles(Folder, "*.json").Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetFileName(file));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_stored_level_replay_plays_through_the_apps_replay_to_its_end(string file)
    {
        // Set with |= in the callback, so a state seen in one frame still counts if it is gone in
        // the next.
        bool finished = false, crashed = false;
        var run = InProcessGame.Run(new[] { "--replay", Path.Combine(Folder, file), "--headless" }, host =>
        {
            var gm = host.FindComponent<GameManager>();
            var runners = new List<SceneObject>();
            host.FindAllWithTag(Tags.Player, runners);
            // One runner finishing or being destroyed is enough, however many there are.
            foreach (var r in runners)
            {
                var runner = r.GetComponent<PlayerController>();
                finished |= runner is { finishedLevel: true };
                crashed |= runner is { playerDestroyed: true };
            }
            // A versus hit that costs a life is part of a long match; losing the match is not.
            crashed |= gm is not null && (gm.attemptNumber > 1 || gm.GameOverDialog is { ActiveSelf: true }
                || gm.RetryPanel is { ActiveSelf: true } || gm.MatchOverDialog is { ActiveSelf: true });
            return finished || crashed;
        });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.False(crashed, "The replay crashed.\n" + run);
        // Endless and versus replays need not reach a finish; a clean exit without a crash is
        // enough for them.
        var climb = file.StartsWith("endless", StringComparison.Ordinal) || file.StartsWith("versus", StringComparison.Ordinal);
        Assert.True(climb || finished, "The replay did not reach the finish.\n" + run);
    }

    /// <summary>
    /// Climbs from the test output folder towards the root, so the depth of the build folders does
    /// not matter.
    /// </summary>
    private static string FindReplays()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Levels.Tests", "Replays");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("tests/Levels.Tests/Replays was not found above the test output.");
    }
}
