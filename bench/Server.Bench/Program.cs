/*
 * Picks a run by its first argument: probe times raw store writes, load starts the submit load
 * driver, and other arguments go to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace Quillmark.Server.Bench;

public static class Program
{
    /// <summary>"load [scores] [sessions] [seconds]" runs the submit load driver; anything else goes to BenchmarkDotNet.</summary>
    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "probe")
        {
            await WriteProbe.RunAsync();
            return 0;
        }

        if (args.Length > 0 && args[0] == "load")
        {
            // Numbers left out fall back to these defaults; text that is no integer makes
            // int.Parse throw before the run starts.
            var scores = args.Length > 1 ? int.Parse(args[1]) : 1_000_000;
            var sessions = args.Length > 2 ? int.Parse(args[2]) : 100;
            var seconds = args.Length > 3 ? int.Parse(args[3]) : 10;
            await SubmitLoadDriver.RunAsync(scores, sessions, TimeSpan.FromSeconds(seconds));
            return 0;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
