using BenchmarkDotNet.Running;

namespace Quillmark.Server.Bench;

public static class Program
{
    /// <summary>
    /// "load [scores] [sessions] [seconds]" runs the submit load driver; "durable [scores] [callers] [seconds] [rounds]"
    /// the durable submit path against Redis appendfsync always; anything else goes to BenchmarkDotNet.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "probe")
        {
            await WriteProbe.RunAsync();
            return 0;
        }

        if (args.Length > 0 && args[0] == "durable")
        {
            var scores = args.Length > 1 ? int.Parse(args[1]) : 1_000_000;
            var callers = args.Length > 2 ? int.Parse(args[2]) : 100;
            var seconds = args.Length > 3 ? int.Parse(args[3]) : 5;
            var rounds = args.Length > 4 ? int.Parse(args[4]) : 5;
            await DurableSubmitProbe.RunAsync(scores, callers, TimeSpan.FromSeconds(seconds), rounds);
            return 0;
        }

        if (args.Length > 0 && args[0] == "load")
        {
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
