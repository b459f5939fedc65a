using System.Globalization;
using System.Text;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.Level;
using Orbitrek.Levels.Tests.AutoPlay;
using Xunit.Abstractions;

namespace Orbitrek.Levels.Tests;

/// <summary>
/// Each level's difficulty as the automated player meets it: replaying its stored run, it asks at every tap how many
/// 20 ms frames wide the window was in which that tap (and the best jump after it) still clears everything ahead.
/// The figure is the level's timing load, the sum over its taps of 100 ms divided by the tap's window: a tap with a
/// 100 ms window adds 1, a relaxed one with a whole second 0.1.
/// </summary>
[Collection(SequentialCollection.Name)]
public sealed class DifficultyCurve(ITestOutputHelper output)
{
    private static readonly LevelContent Content = LevelContent.LoadDefault();
    private static readonly string Replays = Path.Combine(AppContext.BaseDirectory, "Replays");

    public sealed record Figure(int Taps, int NarrowestMs, int MedianMs, double Load);

    public static Figure Measure(string mode, int world, int level)
    {
        (var outcome, var windows) = ClimbRunner.MeasureWindows(Content, LevelReplay.Load(Replays, mode, world, level));
        Assert.True(outcome.Finished, $"{mode} {world}-{level} did not finish its replay");
        windows.Sort();
        return new Figure(windows.Count, windows[0] * 20, windows[windows.Count / 2] * 20, windows.Sum(f => 100.0 / (f * 20.0)));
    }

    [Theory]
    [InlineData("campaign")]
    [InlineData("coop")]
    public void Later_worlds_rise_level_by_level_and_open_below_the_end_of_world_one(string mode)
    {
        var worldOneEnd = Measure(mode, 1, 10).Load;
        for (var w = 2; w <= Identifiers.worldsPerMode; w++)
        {
            var previous = 0.0;
            for (var l = 1; l <= Identifiers.levelsPerWorld; l++)
            {
                var load = Measure(mode, w, l).Load;
                Assert.True(load > previous, string.Create(CultureInfo.InvariantCulture, $"{mode} world {w} level {l}: load {load:0.0} is not above level {l - 1}'s {previous:0.0}"));
                previous = load;
                if (w == 2 && l == 1)
                {
                    Assert.True(load < worldOneEnd, string.Create(CultureInfo.InvariantCulture, $"{mode} world 2 opens at {load:0.0}, world 1 ends at {worldOneEnd:0.0}"));
                }
            }
        }
    }

    /// <summary>Prints the README's table; runs only with LEVELS_DIFFICULTY=1.</summary>
    [Fact]
    public void PrintDifficulty()
    {
        if (Environment.GetEnvironmentVariable("LEVELS_DIFFICULTY") != "1")
        {
            return;
        }

        var sb = new StringBuilder();
        sb.AppendLine("| World | Level | Campaign load | taps | narrowest | Co-op load | taps | narrowest |");
        sb.AppendLine("| --- | --- | --- | --- | --- | --- | --- | --- |");
        for (var w = 1; w <= Identifiers.worldsPerMode; w++)
        {
            for (var l = 1; l <= Identifiers.levelsPerWorld; l++)
            {
                var c = Measure(Identifiers.campaignMode, w, l);
                var k = Measure(Identifiers.coOpMode, w, l);
                sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {w} | {(w - 1) * 10 + l} | {c.Load:0.0} | {c.Taps} | {c.NarrowestMs} ms | {k.Load:0.0} | {k.Taps} | {k.NarrowestMs} ms |"));
            }
        }
        output.WriteLine(sb.ToString());
    }
}
