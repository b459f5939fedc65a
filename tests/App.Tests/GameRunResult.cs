/*
 * Carries a finished run's exit code and output, printed together in failure messages.
 */
namespace Orbitrek.App.Tests;

internal sealed record GameRunResult(int ExitCode, string StandardOutput, string StandardError)
{
    public override string ToString() =>
        $"exit code {ExitCode}\n--- stdout ---\n{StandardOutput}\n--- stderr ---\n{StandardError}";
}
