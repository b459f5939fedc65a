namespace Transport.Bench;

/// <summary>
/// calls [seconds] [repeats]: one client, small calls at 1 and 64 in flight beside a gRPC echo service and a raw socket floor.
/// metrics [seconds] [repeats]: the same calls with the server's metrics off and on, side by side.
/// instruments [iterations]: the metrics' own work per call, alone on one thread.
/// fixed [calls] [in flight] [allocations]: a fixed number of calls, to compare whole processes by their time and CPU;
/// "allocations" also prints what the calls allocate, by type.
/// load [sessions] [seconds] [ping seconds]: many idle sessions on pings (every 3 s unless said); server memory, live heap and CPU.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var mode = args.Length > 0 ? args[0] : "calls";
        switch (mode)
        {
            case "calls":
                await CallBenchmark.RunAsync(
                    TimeSpan.FromSeconds(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5),
                    args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 3);
                return 0;
            case "metrics":
                await CallBenchmark.RunMetricsAsync(
                    TimeSpan.FromSeconds(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5),
                    args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 3);
                return 0;
            case "instruments":
                CallBenchmark.RunInstrumentCost(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5_000_000);
                return 0;
            case "fixed":
                await CallBenchmark.RunFixedAsync(
                    args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 200_000,
                    args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 64,
                    args.Contains("allocations"));
                return 0;
            case "load":
                await LoadDriver.RunAsync(
                    args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10000,
                    TimeSpan.FromSeconds(args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 60),
                    TimeSpan.FromSeconds(args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 3));
                return 0;
            case "serve":
                await LoadDriver.ServeAsync();
                return 0;
            default:
                Console.Error.WriteLine("usage: dotnet Transport.Bench.dll calls [seconds] [repeats] | metrics [seconds] [repeats] | fixed [calls] [in flight] | load [sessions] [seconds] [ping seconds]");
                return 2;
        }
    }
}
