using System.Diagnostics;
using System.Threading.Channels;

namespace Services.Bench;

/// <summary>
/// The server in a child process of its own ("serve"), so the clients' work and garbage do not land on the
/// server's figures. Phases are marked over the child's standard input; it answers one line per command.
/// </summary>
public sealed class ChildServer : IServerSide
{
    private readonly Process _process;
    private readonly Channel<string> _answers = Channel.CreateUnbounded<string>();
    private readonly Task _reader;

    private ChildServer(Process process, string directoryBaseAddress)
    {
        _process = process;
        DirectoryBaseAddress = directoryBaseAddress;
        _reader = Task.Run(ReadAnswersAsync);
    }

    public string DirectoryBaseAddress { get; }

    public static async Task<ChildServer> StartAsync(int storedScores)
    {
        var start = SelfProcess.StartInfo("serve", storedScores.ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        var process = Process.Start(start) ?? throw new InvalidOperationException("The server process did not start");
        var address = await process.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("The server process ended before it was ready");
        return new ChildServer(process, address);
    }

    /// <summary>The child's side: starts the server, prints its address, then serves commands until its input closes.</summary>
    public static async Task ServeAsync(int storedScores)
    {
        await using var backend = await BenchBackend.StartAsync(storedScores);
        var probe = new ServerProbe(backend.Host.Services.Leaderboards);
        Console.Out.WriteLine(backend.DirectoryBaseAddress);
        Console.Out.Flush();
        string? command;
        while ((command = await Console.In.ReadLineAsync()) is not null)
        {
            if (command.StartsWith("begin ", StringComparison.Ordinal))
            {
                probe.Begin(command["begin ".Length..]);
                Console.Out.WriteLine("ok");
            }
            else if (command == "end")
            {
                Console.Out.WriteLine(probe.End());
            }
            else
            {
                Console.Out.WriteLine("unknown command");
            }

            Console.Out.Flush();
        }
    }

    public async Task BeginAsync(string operation)
    {
        await _process.StandardInput.WriteLineAsync("begin " + operation);
        await _process.StandardInput.FlushAsync();
        await NextLineAsync();
    }

    public async Task<string> EndAsync()
    {
        await _process.StandardInput.WriteLineAsync("end");
        await _process.StandardInput.FlushAsync();
        return await NextLineAsync();
    }

    public async ValueTask DisposeAsync()
    {
        _process.StandardInput.Close();
        await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        await _reader;
        _process.Dispose();
    }

    private async Task<string> NextLineAsync() =>
        await _answers.Reader.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(60)).ConfigureAwait(false);

    // The server's libraries write their own notices to standard output; it is read all the time, so a full pipe
    // never stalls the server, and only the answers are kept.
    private async Task ReadAnswersAsync()
    {
        string? line;
        while ((line = await _process.StandardOutput.ReadLineAsync().ConfigureAwait(false)) is not null)
        {
            if (line == "ok" || line.StartsWith("    server:", StringComparison.Ordinal))
            {
                _answers.Writer.TryWrite(line);
            }
        }

        _answers.Writer.TryComplete();
    }
}
