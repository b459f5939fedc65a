using System.Globalization;

namespace Quillmark.Server.Configuration;

/// <summary>The parsed command line: which command to run, the overrides of the configuration file and the command's own arguments.</summary>
public sealed class CommandLine
{
    public const string HelpText = """
        Usage:
          Quillmark.Server [options]                                   run the server until stopped (Ctrl+C)
          Quillmark.Server doc set COLLECTION REFERENCE JSON [options] create or replace a stored document
          Quillmark.Server doc get COLLECTION REFERENCE [options]      print a stored document

        Options:
          --config FILE                     JSON configuration file (default: quillmark.json next to the server)
          --db PATH                         SQLite database file
          --http-host HOST                  address the application directory binds to (default 127.0.0.1)
          --http-port PORT                  port of the application directory (0 = any free port)
          --tcp-host HOST                   address the session server binds to (default 127.0.0.1)
          --tcp-port PORT                   port of the session server
          --advertise HOST:PORT             TCP address the directory hands to clients
          --certificate FILE                PFX certificate; switches the directory to HTTPS
          --certificate-password-variable NAME
                                            environment variable holding the certificate password
          --pbkdf2-iterations N             password hashing iterations for new hashes
          --postgres CONNECTION             store everything in this PostgreSQL database instead of SQLite
                                            (Npgsql connection string; give the password through PGPASSWORD)
          --redis CONFIGURATION             keep rankings in this Redis ("host:port"), shared with other nodes
          --node-id NAME                    this node's name in the node list
          -h, --help                        show this text
        """;

    public ServerCommand Command { get; private init; } = ServerCommand.Run;

    public string? ConfigPath { get; private set; }

    public string? DatabasePath { get; private set; }

    public string? HttpHost { get; private set; }

    public int? HttpPort { get; private set; }

    public string? TcpHost { get; private set; }

    public int? TcpPort { get; private set; }

    public string? AdvertisedAddress { get; private set; }

    public string? CertificatePath { get; private set; }

    public string? CertificatePasswordVariable { get; private set; }

    public int? Pbkdf2Iterations { get; private set; }

    public string? PostgresConnectionString { get; private set; }

    public string? RedisConfiguration { get; private set; }

    public string? NodeId { get; private set; }

    public IReadOnlyList<string> Arguments { get; private init; } = Array.Empty<string>();

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var positional = new List<string>();
        var result = new CommandLine();
        var help = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith('-') || arg == "-")
            {
                positional.Add(arg);
                continue;
            }

            if (arg == "--")
            {
                positional.AddRange(args.Skip(i + 1));
                break;
            }

            switch (arg)
            {
                case "-h":
                case "--help":
                    help = true;
                    break;
                case "--config":
                    result.ConfigPath = Value(args, ref i);
                    break;
                case "--db":
                    result.DatabasePath = Value(args, ref i);
                    break;
                case "--http-host":
                    result.HttpHost = Value(args, ref i);
                    break;
                case "--http-port":
                    result.HttpPort = Port(args, ref i);
                    break;
                case "--tcp-host":
                    result.TcpHost = Value(args, ref i);
                    break;
                case "--tcp-port":
                    result.TcpPort = Port(args, ref i);
                    break;
                case "--advertise":
                    result.AdvertisedAddress = Value(args, ref i);
                    break;
                case "--certificate":
                    result.CertificatePath = Value(args, ref i);
                    break;
                case "--certificate-password-variable":
                    result.CertificatePasswordVariable = Value(args, ref i);
                    break;
                case "--pbkdf2-iterations":
                    result.Pbkdf2Iterations = Number(args, ref i, SecurityOptions.MinimumIterations, int.MaxValue);
                    break;
                case "--postgres":
                    result.PostgresConnectionString = Value(args, ref i);
                    break;
                case "--redis":
                    result.RedisConfiguration = Value(args, ref i);
                    break;
                case "--node-id":
                    result.NodeId = Value(args, ref i);
                    break;
                default:
                    throw new CommandLineException($"Unknown option '{arg}'. Use --help to list the options.");
            }
        }

        if (help)
        {
            return result.With(ServerCommand.Help, positional);
        }

        if (positional.Count == 0)
        {
            return result.With(ServerCommand.Run, positional);
        }

        if (positional[0] != "doc")
        {
            throw new CommandLineException($"Unknown command '{positional[0]}'. Use --help to list the commands.");
        }

        if (positional.Count >= 2 && positional[1] == "set")
        {
            if (positional.Count != 5)
            {
                throw new CommandLineException("Usage: doc set COLLECTION REFERENCE JSON");
            }

            return result.With(ServerCommand.DocumentSet, positional.Skip(2).ToArray());
        }

        if (positional.Count >= 2 && positional[1] == "get")
        {
            if (positional.Count != 4)
            {
                throw new CommandLineException("Usage: doc get COLLECTION REFERENCE");
            }

            return result.With(ServerCommand.DocumentGet, positional.Skip(2).ToArray());
        }

        throw new CommandLineException("Unknown doc command. Use 'doc set' or 'doc get'.");
    }

    private CommandLine With(ServerCommand command, IReadOnlyList<string> arguments) => new()
    {
        Command = command,
        Arguments = arguments,
        ConfigPath = ConfigPath,
        DatabasePath = DatabasePath,
        HttpHost = HttpHost,
        HttpPort = HttpPort,
        TcpHost = TcpHost,
        TcpPort = TcpPort,
        AdvertisedAddress = AdvertisedAddress,
        CertificatePath = CertificatePath,
        CertificatePasswordVariable = CertificatePasswordVariable,
        Pbkdf2Iterations = Pbkdf2Iterations,
        PostgresConnectionString = PostgresConnectionString,
        RedisConfiguration = RedisConfiguration,
        NodeId = NodeId,
    };

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count)
        {
            throw new CommandLineException($"Option '{args[i]}' needs a value.");
        }

        i++;
        return args[i];
    }

    private static int Port(IReadOnlyList<string> args, ref int i) => Number(args, ref i, 0, 65535);

    private static int Number(IReadOnlyList<string> args, ref int i, int min, int max)
    {
        var name = args[i];
        var text = Value(args, ref i);
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
        {
            throw new CommandLineException($"Option '{name}' needs a whole number from {min} to {max}, got '{text}'.");
        }

        return value;
    }
}
