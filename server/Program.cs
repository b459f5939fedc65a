/*
 * Runs the server, or a single operator command, and returns the process exit code. Main parses
 * the arguments, answers help and configuration checks, then loads the configuration and picks the
 * command. RunAsync sets up logging and stop signals, starts the host, prints its addresses and
 * waits. One cancellation source serves both the start and the wait, so Ctrl+C or SIGTERM can
 * interrupt either.
 */
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Quillmark.Server.Configuration;
using Quillmark.Server.Hosting;
using Quillmark.Server.Logging;
using Quillmark.Server.Operator;

namespace Quillmark.Server;

public static class Program
{
    /// <summary>
    /// Returned when the command line or the configuration is rejected, before any command or
    /// server has run.
    /// </summary>
    public const int UsageError = 2;
    /// <summary>
    /// Returned when the host fails to start for an expected reason. It hides the type of the same
    /// name within this class, which is why RunAsync writes Hosting.StartFailure.
    /// </summary>
    public const int StartFailure = 1;

    public static async Task<int> Main(string[] args)
    {
        CommandLine commandLine;
        ServerConfiguration configuration;
        try
        {
            commandLine = CommandLine.Parse(args);
            // Answered before the configuration is loaded, so help works even when the
            // configuration is broken.
            if (commandLine.Command == ServerCommand.Help)
            {
                Console.Write(commandLine.Help);
                return 0;
            }

            // Also runs before the load below, and is handed the command line rather than a loaded
            // configuration. Its result is the exit code.
            if (commandLine.Command == ServerCommand.CheckConfiguration)
            {
                return await ConfigurationCheck.RunAsync(commandLine, Console.Out, Console.Error).ConfigureAwait(false);
            }

            // The operator commands need a valid configuration too, since the choice between them
            // comes after this.
            configuration = ServerConfigurationLoader.Load(commandLine);
        }
        catch (CommandLineException e)
        {
            await Console.Error.WriteLineAsync(e.Message).ConfigureAwait(false);
            return UsageError;
        }
        catch (ConfigurationException e)
        {
            await Console.Error.WriteLineAsync(e.Message).ConfigureAwait(false);
            return UsageError;
        }

        // Outside the try above, so an exception from a command is not turned into a usage error.
        // Adding an operator and changing a password share one method and differ in the create
        // flag. Any command without its own arm starts the server.
        return commandLine.Command switch
        {
            ServerCommand.DocumentSet => await OperatorCommands.SetDocumentAsync(configuration, commandLine.Arguments[0], commandLine.Arguments[1], commandLine.Arguments[2], Console.Out, Console.Error).ConfigureAwait(false),
            ServerCommand.OperatorAdd or ServerCommand.OperatorPassword => await OperatorCommands.SetOperatorAsync(configuration, commandLine.Arguments[0], create: commandLine.Command == ServerCommand.OperatorAdd, Console.In, Console.Out, Console.Error).ConfigureAwait(false),
            ServerCommand.DocumentGet => await OperatorCommands.GetDocumentAsync(configuration, commandLine.Arguments[0], commandLine.Arguments[1], Console.Out, Console.Error).ConfigureAwait(false),
            _ => await RunAsync(configuration).ConfigureAwait(false),
        };
    }

    private static async Task<int> RunAsync(ServerConfiguration configuration)
    {
        // Made directly rather than through a service container, which took a tenth of a start to build.
        using var loggerFactory = new LoggerFactory([], new LoggerFilterOptions
        {
            MinLevel = LogLevel.Information,
            Rules =
            {
                new LoggerFilterRule(null, "Microsoft.AspNetCore", LogLevel.Warning, null),
                new LoggerFilterRule(null, "Microsoft.Hosting.Lifetime", LogLevel.Warning, null),
            },
        });
        // The factory starts with no providers, so this one produces all the log output; the
        // filter rules above apply to it.
        loggerFactory.AddProvider(new GuardedConsoleLoggerProvider(new LogBudget(configuration.Limits.LogBudgetBytes)));
        var logger = loggerFactory.CreateLogger(typeof(Program));

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Stops the runtime from ending the process at once, so the host can still be
            // disposed.
            e.Cancel = true;
            stop.Cancel();
        };
        // Held in a using because the handler works only while its registration lives. SIGTERM
        // then takes the same orderly path as Ctrl+C.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Cancel();
        });

        BackendHost host;
        try
        {
            // An exception that IsExpected does not accept leaves RunAsync and Main uncaught, with
            // its trace.
            host = await BackendHost.StartAsync(configuration, new BackendServicesOptions { LoggerFactory = loggerFactory }, stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (Hosting.StartFailure.IsExpected(e))
        {
            // One line for the operator; the cause lies outside the program, so a trace would only bury it.
            await Console.Error.WriteLineAsync(Hosting.StartFailure.Describe(e, configuration)).ConfigureAwait(false);
            return StartFailure;
        }

        // The host is disposed at the end of this block, before the signal registration, the token
        // source and the logger factory, so it can still log while it shuts down.
        await using (host.ConfigureAwait(false))
        {
            Console.WriteLine($"Application directory: {host.DirectoryServer.DirectoryBaseAddress}");
            Console.WriteLine($"Session server (TCP): {host.SessionServer.LocalEndpoint}");
            Console.WriteLine($"Clients are sent to TCP {host.Services.TcpEndpoint.Address}");
            Console.WriteLine($"Database: {host.Services.Store.Description}");
            if (host.Console is not null)
            {
                Console.WriteLine($"Operator console: {host.Console.Address}");
            }

            if (host.DirectoryServer.MetricsAddress is { } metrics)
            {
                Console.WriteLine($"Metrics (Prometheus): {metrics}");
            }
            if (host.Membership is not null)
            {
                Console.WriteLine($"Cluster node {host.Membership.NodeId}, rankings in Redis {configuration.Ranking.DescribeRedis()}");
            }

            Console.WriteLine("Press Ctrl+C to stop.");
            try
            {
                // Ends only by cancellation, at once if the stop came before this point. That is
                // the normal way out, hence the exit code 0.
                await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                logger.LogInformation("Stopping");
            }
        }

        return 0;
    }
}
