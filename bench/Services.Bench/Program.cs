using BenchmarkDotNet.Running;

namespace Services.Bench;

public static class Program
{
    // A few processes share the callers of a phase, so one process's collections hold up only part of them.
    private const int DefaultDrivers = 4;

    /// <summary>
    /// "load [scores] [sessions] [seconds] [child|inproc] [redis] [rounds=N] [drivers=N]" runs the load driver, by default against a server in a
    /// child process, and with "redis" the same phases against Redis sorted sets ("rounds=N": N rounds of ours then Redis's,
    /// A B A B, with each round's ratios and their median and range); with a child server each phase of each side is driven
    /// by its own "drive" processes ("drivers=N", 4 by default; 0 drives everything from this one process, as "inproc" always does);
    /// "serve [scores]" is the server's child;
    /// "abuse [sessions] [seconds] [phases]" (polite, never-read, flood, partial, comma-separated, or all) runs the abuse driver against its child "abuse-serve";
    /// "hostile [seconds] [phases]" runs the second round of abuse against the server program. Anything else goes to BenchmarkDotNet.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "load")
        {
            var scores = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1_000_000;
            var sessions = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 100;
            var seconds = args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 5;
            var separate = args.Length <= 4 || args[4] != "inproc";
            var redis = args.Skip(4).Contains("redis");
            var rounds = args.Skip(4).FirstOrDefault(a => a.StartsWith("rounds=", StringComparison.Ordinal)) is { } r
                ? int.Parse(r.AsSpan(7), System.Globalization.CultureInfo.InvariantCulture) : 1;
            var drivers = args.Skip(4).FirstOrDefault(a => a.StartsWith("drivers=", StringComparison.Ordinal)) is { } d
                ? int.Parse(d.AsSpan(8), System.Globalization.CultureInfo.InvariantCulture) : DefaultDrivers;
            if (redis && rounds > 1)
            {
                await LoadDriver.RunRoundsAsync(scores, sessions, TimeSpan.FromSeconds(seconds), separate, rounds, drivers);
                return 0;
            }

            await LoadDriver.RunAsync(scores, sessions, TimeSpan.FromSeconds(seconds), separate, redis, drivers);
            return 0;
        }

        if (args.Length > 0 && args[0] == "drive")
        {
            await PhaseDriver.DriveAsync(args[1..]);
            return 0;
        }

        if (args.Length > 0 && args[0] == "cluster")
        {
            // "cluster [nodes,...] [scores] [sessions,...] [seconds]", for example "cluster 1,3 1000000 100,1000 5".
            var nodes = (args.Length > 1 ? args[1] : "1,3").Split(',').Select(n => int.Parse(n, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            var scores = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1_000_000;
            var sessions = (args.Length > 3 ? args[3] : "100,1000").Split(',').Select(n => int.Parse(n, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            var seconds = args.Length > 4 ? int.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture) : 5;
            await ClusterDriver.RunAsync(nodes, scores, sessions, TimeSpan.FromSeconds(seconds));
            return 0;
        }

        if (args.Length > 0 && args[0] == "abuse")
        {
            var abusers = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 100;
            var seconds = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 10;
            await AbuseDriver.RunAsync(Math.Min(abusers, 200), TimeSpan.FromSeconds(Math.Min(seconds, 30)), args.Length > 3 ? args[3] : "all");
            return 0;
        }

        if (args.Length > 4 && args[0] == "abuse-peers")
        {
            await AbuseDriver.PeersAsync(
                int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture),
                args[2],
                Math.Min(int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture), 300),
                TimeSpan.FromSeconds(Math.Min(double.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture), 30)));
            return 0;
        }

        if (args.Length > 0 && args[0] == "hostile")
        {
            // "hostile [seconds] [phases]": searches, never-read, logs, shared-login, registrations, comma-separated, or all.
            var seconds = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10;
            await HostileLoadDriver.RunAsync(args.Length > 2 ? args[2] : "all", TimeSpan.FromSeconds(Math.Min(seconds, 30)));
            return 0;
        }

        if (args.Length > 0 && args[0] == "abuse-serve")
        {
            await AbuseDriver.ServeAsync();
            return 0;
        }

        if (args.Length > 0 && args[0] == "serve")
        {
            await ChildServer.ServeAsync(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1_000_000);
            return 0;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
