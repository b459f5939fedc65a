using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.Level;
using Orbitrek.Levels.Tests.AutoPlay;
using Xunit.Abstractions;

namespace Orbitrek.Levels.Tests;

/// <summary>
/// Re-plans every shipped run with the automated player and writes the taps to tests/Levels.Tests/Replays.
/// Runs only when LEVELS_FIND_REPLAYS=1, after content or runner physics change; the other tests replay the files.
/// </summary>
[Collection(SequentialCollection.Name)]
public sealed class ReplayFinder(ITestOutputHelper output)
{
    public const int ClimbFrames = 10000;
    public const int ClimbSeed = 20261222;
    private static readonly float[] Margins = [0.05f, 0.08f, 0.03f, 0.11f, 0.015f];

    /// <summary>The day's seed of 2027-01-02 under the test secret "orbitrek-test-daily-secret-0001" (HMAC-SHA256).</summary>
    public const int VerifiedDailySeed = 432436068;

    public static string VerifiedDailyFile => "daily_column_" + VerifiedDailySeed.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".json";

    /// <summary>A finished daily climb of one day's column, for the server's verification tests; runs with LEVELS_FIND_REPLAYS=1.</summary>
    [Fact]
    public void FindVerifiedDaily()
    {
        if (Environment.GetEnvironmentVariable("LEVELS_FIND_REPLAYS") != "1")
        {
            return;
        }

        var content = LevelContent.LoadDefault();
        foreach (var margin in Margins)
        {
            var o = ClimbRunner.Play(content, Identifiers.dailyMode, 1, 1, ClimbSeed, 2500, margin, VerifiedDailySeed);
            output.WriteLine($"daily column {VerifiedDailySeed} margin {margin}: finished {o.Finished} crashed {o.Crashed} after {o.Frames} frames");
            if (o.Finished)
            {
                // The stored seed is the column's own here: the verification tests send it as the day's.
                o.Replay.Seed = VerifiedDailySeed;
                // Kept apart from Replays/: its seed is not a launch seed, so --replay cannot play it.
                var folder = Path.Combine(SourceDirectory(), "VerifiedRuns");
                Directory.CreateDirectory(folder);
                o.Replay.Save(Path.Combine(folder, VerifiedDailyFile));
                return;
            }
        }

        Assert.Fail("No finished climb found on the column of seed " + VerifiedDailySeed);
    }

    [Fact]
    public void FindReplays()
    {
        if (Environment.GetEnvironmentVariable("LEVELS_FIND_REPLAYS") != "1")
        {
            return;
        }

        var content = LevelContent.LoadDefault();
        var target = Path.Combine(SourceDirectory(), "Replays");
        var failures = new List<string>();
        foreach ((var mode, var world, var level, var frames) in Targets())
        {
            ClimbRunner.Outcome? found = null;
            foreach (var margin in Margins)
            {
                var o = ClimbRunner.Play(content, mode, world, level, ClimbSeed, frames, margin);
                var ok = IsClimb(mode) ? !o.Crashed && o.Frames >= frames : o.Finished;
                output.WriteLine($"{mode} {world}-{level} margin {margin}: finished {o.Finished} crashed {o.Crashed} at {o.Height:0.00} into {o.CrashedInto} after {o.Frames} frames");
                if (ok) { found = o; break; }
            }
            if (found is null)
            {
                failures.Add($"{mode} {world}-{level}");
            }
            else
            {
                LevelReplay.Save(found.Replay, target);
            }
        }
        Assert.Empty(failures);
    }

    public static bool IsClimb(string mode) => mode == Identifiers.endlessMode || mode == Identifiers.versusMode;

    public static IEnumerable<(string Mode, int World, int Level, int Frames)> Targets()
    {
        var only = Environment.GetEnvironmentVariable("LEVELS_ONLY");
        var all = new List<(string, int, int, int)>();
        for (var w = 1; w <= Identifiers.worldsPerMode; w++)
        {
            for (var l = 1; l <= 10; l++)
            {
                all.Add((Identifiers.campaignMode, w, l, 2500));
            }

            for (var l = 1; l <= 10; l++)
            {
                all.Add((Identifiers.coOpMode, w, l, 2500));
            }
        }

        all.Add((Identifiers.tutorial, 0, 0, 2500));
        all.Add((Identifiers.endlessMode, 1, 1, ClimbFrames));
        all.Add((Identifiers.versusMode, 1, 1, ClimbFrames));
        all.Add((Identifiers.dailyMode, 1, 1, 2500));
        foreach (var t in all)
        {
            // "campaign3" names level 3 of world 1, as it always has; "campaign-w2-3" a level of another world.
            var name = t.Item2 > 1 ? $"{t.Item1}-w{t.Item2}-{t.Item3}" : $"{t.Item1}{t.Item3}";
            if (only is null || only.Split(',').Any(o => o.Length > 0 && (o.EndsWith('*') ? name.StartsWith(o[..^1], StringComparison.Ordinal) : name == o || (t.Item2 <= 1 && name.StartsWith(o, StringComparison.Ordinal)))))
            {
                yield return t;
            }
        }
    }

    private static string SourceDirectory()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Levels.Tests");
            if (File.Exists(Path.Combine(candidate, "Levels.Tests.csproj")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("tests/Levels.Tests was not found above the test output.");
    }
}
