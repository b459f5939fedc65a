using Orbitrek.Engine;

namespace Orbitrek.App.Tests;

/// <summary>
/// Runs the game inside the test process, as Program.Run does. The backend session owner is one per process,
/// so every test that starts the game this way belongs to one collection and runs alone.
/// </summary>
internal static class InProcessGame
{
    public const string Collection = "In-process game";

    public static GameRunResult Run(IReadOnlyList<string> args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(args, stdout, stderr);
        return new GameRunResult(code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>Like <see cref="Run"/>, with <paramref name="afterFrame"/> called after every frame (true ends the run).</summary>
    public static GameRunResult Run(IReadOnlyList<string> args, Func<GameHost, bool> afterFrame)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var options = AppOptionParser.Parse(args);
        options.AfterFrame = afterFrame;
        var code = GameLauncher.Launch(options, stdout, stderr);
        return new GameRunResult(code, stdout.ToString(), stderr.ToString());
    }

    public static string FinalState(GameRunResult run)
    {
        var line = run.StandardOutput.Split('\n').Select(l => l.TrimEnd('\r')).LastOrDefault(l => l.StartsWith(RunStateReport.Prefix, StringComparison.Ordinal));
        Assert.True(line is not null, "The run printed no final state.\n" + run);
        return line!;
    }
}
