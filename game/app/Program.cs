namespace Orbitrek.App;

public static class Program
{
    public const int UsageExitCode = 2;

    /// <summary>Another running copy holds the data folder.</summary>
    public const int FolderInUseExitCode = 3;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Parses the command line and runs the game; returns the process exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        AppOptions options;
        try
        {
            options = AppOptionParser.Parse(args);
        }
        catch (AppOptionException ex)
        {
            errors.WriteLine("orbitrek: " + ex.Message);
            return UsageExitCode;
        }

        if (options.ShowHelp)
        {
            output.Write(AppOptionParser.HelpText());
            return 0;
        }

        return GameLauncher.Launch(options, output, errors);
    }
}
