/*
 * Turns the server's arguments into one CommandLine object that cannot be changed from outside.
 * The static options, arguments and commands form a single tree under Root, and Parse runs the
 * arguments through it and has three ways out: a help result, a CommandLineException whose text
 * Describe picks, or an object carrying the command, its arguments and the overrides. The command
 * objects in the tree double as identities, so Parse and Describe recognise the chosen command by
 * reference. Nothing is executed here except the library's help action, which HelpOf runs to
 * capture its text.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Quillmark.Server.Configuration;

/// <summary>
/// The parsed command line: which command to run, the overrides of the configuration and the command's own
/// arguments. The grammar is System.CommandLine's, shared with the game: "--name value" or "--name=value",
/// "-h" and "--help", and "doc set" / "doc get" as subcommands that take the same options.
/// </summary>
public sealed partial class CommandLine
{
    private static readonly Option<string> Config = Text("--config", "FILE", "JSON configuration file (default: quillmark.json next to the server)");
    private static readonly Option<string> Database = Text("--db", "PATH", "SQLite database file");
    private static readonly Option<string> HttpHostOption = Text("--http-host", "HOST", "address the application directory binds to (default 127.0.0.1)");
    private static readonly Option<int?> HttpPortOption = Number("--http-port", "PORT", "port of the application directory (0 = any free port)", 0, 65535);
    private static readonly Option<string> TcpHostOption = Text("--tcp-host", "HOST", "address the session server binds to (default 127.0.0.1)");
    private static readonly Option<int?> TcpPortOption = Number("--tcp-port", "PORT", "port of the session server", 0, 65535);
    private static readonly Option<string> Advertise = Text("--advertise", "HOST:PORT", "TCP address the directory hands to clients");
    private static readonly Option<string> Certificate = Text("--certificate", "FILE", "PFX certificate; switches the directory to HTTPS");
    private static readonly Option<string> CertificatePassword = Text("--certificate-password-variable", "NAME", "environment variable holding the certificate password");
    /// <summary>
    /// The lower bound comes from SecurityOptions, so a smaller count is refused while parsing and
    /// never reaches Pbkdf2Iterations.
    /// </summary>
    private static readonly Option<int?> Iterations = Number("--pbkdf2-iterations", "N", "password hashing iterations for new hashes", SecurityOptions.MinimumIterations, int.MaxValue);
    private static readonly Option<string> Postgres = Text("--postgres", "CONNECTION", "store everything in this PostgreSQL database instead of SQLite (Npgsql connection string; give the password through PGPASSWORD)");
    private static readonly Option<string> Redis = Text("--redis", "CONFIGURATION", "keep rankings in this Redis (host:port), shared with the other nodes");
    private static readonly Option<string> Node = Text("--node-id", "NAME", "this node's name in the node list");
    /// <summary>
    /// Unlike the options made by Text and Number, this one is not recursive: it is recognised only
    /// before a subcommand's name, not after it.
    /// </summary>
    private static readonly Option<bool> CheckConfig = new("--check-config")
    {
        Description = "check the configuration (file, environment, options) and the files it names, print what is wrong, and exit (0 when it can be used)",
    };

    /// <summary>
    /// Collection and Reference are shared by "doc set" and "doc get", so Parse reads them the same
    /// way whichever of the two was given.
    /// </summary>
    private static readonly Argument<string> Collection = new("COLLECTION") { Description = "collection of the document" };
    private static readonly Argument<string> Reference = new("REFERENCE") { Description = "reference of the document in its collection" };
    private static readonly Argument<string> Json = new("JSON") { Description = "the document's content as JSON text" };

    private static readonly Command DocumentSet = new("set", "create or replace a stored document") { Collection, Reference, Json };
    private static readonly Command DocumentGet = new("get", "print a stored document") { Collection, Reference };
    private static readonly Command Documents = new("doc", "stored documents (the operator's commands)") { DocumentSet, DocumentGet };

    /// <summary>
    /// Shared by both operator commands. Only the name is an argument; the password stays out of
    /// the command line and so out of the parsed result.
    /// </summary>
    private static readonly Argument<string> OperatorName = new("NAME") { Description = "the operator's sign-in name" };
    private static readonly Command OperatorAdd = new("add", "create an operator account of the console; the password is read from standard input") { OperatorName };
    private static readonly Command OperatorPassword = new("password", "set a new password for an operator; read from standard input") { OperatorName };
    private static readonly Command Operators = new("operator", "operator accounts of the web console") { OperatorAdd, OperatorPassword };

    /// <summary>
    /// Must stay below the options, arguments and commands: static fields are initialised in
    /// textual order, and BuildRoot would find nulls for those declared after it.
    /// </summary>
    private static readonly Command Root = BuildRoot();

    /// <summary>The generated usage text of the server and its options.</summary>
    public static string HelpText => HelpOf(Root.Parse(["--help"]), root: true);

    /// <summary>For <see cref="ServerCommand.Help"/>: the help of the command it was asked for ("doc --help" shows doc's).</summary>
    public string Help { get; private init; } = "";

    public ServerCommand Command { get; private init; } = ServerCommand.Run;

    /// <summary>
    /// Null here, as in the nullable properties below, means the option was not given, which
    /// differs from a given value such as port 0.
    /// </summary>
    public string? ConfigPath { get; private init; }

    public string? DatabasePath { get; private init; }

    public string? HttpHost { get; private init; }

    public int? HttpPort { get; private init; }

    public string? TcpHost { get; private init; }

    public int? TcpPort { get; private init; }

    public string? AdvertisedAddress { get; private init; }

    public string? CertificatePath { get; private init; }

    /// <summary>
    /// Holds the name of an environment variable, not the password itself.
    /// </summary>
    public string? CertificatePasswordVariable { get; private init; }

    public int? Pbkdf2Iterations { get; private init; }

    public string? PostgresConnectionString { get; private init; }

    public string? RedisConfiguration { get; private init; }

    public string? NodeId { get; private init; }

    /// <summary>
    /// In the order of the usage text: collection, reference and JSON for "doc set", collection and
    /// reference for "doc get", the name for the operator commands, and empty when no subcommand
    /// was given.
    /// </summary>
    public IReadOnlyList<string> Arguments { get; private init; } = Array.Empty<string>();

    /// <summary>Parses <paramref name="args"/>; throws <see cref="CommandLineException"/> with one line to show.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // No response files: an argument starting with '@' is a value like any other.
        var result = Root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Tested before the errors, so a request for help is answered even when the rest of the
        // line is incomplete. Such a result carries only the command and the help text; its
        // overrides stay null.
        if (result.Action is HelpAction)
        {
            return new CommandLine { Command = ServerCommand.Help, Help = HelpOf(result, ReferenceEquals(result.CommandResult.Command, Root)) };
        }

        // Past this check the required arguments of the chosen command are known to be present,
        // which is what the null-forgiving reads below rely on.
        if (result.Errors.Count > 0)
        {
            throw new CommandLineException(Describe(result));
        }

        var command = result.CommandResult.Command;
        // Command and Arguments come from two separate chains over the same commands, so a new
        // subcommand needs a branch in both; without one it would be taken for a plain run with no
        // arguments. The order matters too: the doc commands are tested before the check-config
        // flag, the operator commands after it.
        return new CommandLine
        {
            Command = ReferenceEquals(command, DocumentSet) ? ServerCommand.DocumentSet
                : ReferenceEquals(command, DocumentGet) ? ServerCommand.DocumentGet
                : result.GetValue(CheckConfig) ? ServerCommand.CheckConfiguration
                : ReferenceEquals(command, OperatorAdd) ? ServerCommand.OperatorAdd
                : ReferenceEquals(command, OperatorPassword) ? ServerCommand.OperatorPassword
                : ServerCommand.Run,
            Arguments = ReferenceEquals(command, DocumentSet) ? [result.GetValue(Collection)!, result.GetValue(Reference)!, result.GetValue(Json)!]
                : ReferenceEquals(command, DocumentGet) ? [result.GetValue(Collection)!, result.GetValue(Reference)!]
                : ReferenceEquals(command, OperatorAdd) || ReferenceEquals(command, OperatorPassword) ? [result.GetValue(OperatorName)!]
                : [],
            ConfigPath = result.GetValue(Config),
            DatabasePath = result.GetValue(Database),
            HttpHost = result.GetValue(HttpHostOption),
            HttpPort = result.GetValue(HttpPortOption),
            TcpHost = result.GetValue(TcpHostOption),
            TcpPort = result.GetValue(TcpPortOption),
            AdvertisedAddress = result.GetValue(Advertise),
            CertificatePath = result.GetValue(Certificate),
            CertificatePasswordVariable = result.GetValue(CertificatePassword),
            Pbkdf2Iterations = result.GetValue(Iterations),
            PostgresConnectionString = result.GetValue(Postgres),
            RedisConfiguration = result.GetValue(Redis),
            NodeId = result.GetValue(Node),
        };
    }

    private static Command BuildRoot()
    {
        // A plain command named after the program, so the help shows its name whatever process hosts the parser.
        var root = new Command("Quillmark.Server", "The Quillmark backend server: runs until stopped (Ctrl+C), or runs one operator command.")
        {
            Config, Database, HttpHostOption, HttpPortOption, TcpHostOption, TcpPortOption, Advertise, Certificate, CertificatePassword, Iterations,
            Postgres, Redis, Node, CheckConfig,
            Documents,
            Operators,
        };
        // A plain Command brings no help option of its own, and Recursive makes "-h" and "--help"
        // work after the subcommands too.
        root.Options.Add(new HelpOption { Recursive = true });
        // The server itself runs with no command; Program decides what each command does.
        root.SetAction(static _ => 0);
        // These actions do nothing, since Parse only reads which command was matched. The groups
        // "doc" and "operator" get none, so naming one without a subcommand is a parse error,
        // which Describe answers with the group's own text.
        DocumentSet.SetAction(static _ => 0);
        DocumentGet.SetAction(static _ => 0);
        OperatorAdd.SetAction(static _ => 0);
        OperatorPassword.SetAction(static _ => 0);
        return root;
    }

    // The texts of the earlier parser, so operators' scripts that read them keep working.
    private static string Describe(ParseResult result)
    {
        // Goes from the most specific cause to the most general. A mistyped option comes first
        // because it often causes further errors: "--prot 80" is reported as the unknown option
        // '--prot', not by what its leftover tokens broke.
        var unmatched = result.UnmatchedTokens;
        if (unmatched.Count > 0 && unmatched[0].StartsWith('-'))
        {
            return $"Unknown option '{unmatched[0]}'. Use --help to list the options.";
        }

        foreach (var error in result.Errors)
        {
            // An error may hang on the option itself or on the option's inner argument, as those
            // added by Number's parser do; both lead to the same option here.
            var option = error.SymbolResult as OptionResult ?? (error.SymbolResult as ArgumentResult)?.Parent as OptionResult;
            switch (option)
            {
                // The order of the cases counts: "--db a --db b" has two identifier tokens and is
                // named a repeat, "--db" alone has no value tokens, and whatever is left, such as
                // a port out of range, already has a readable message.
                case { IdentifierTokenCount: > 1 }:
                    return $"Option '{option.Option.Name}' is given more than once.";
                case { Tokens.Count: 0 }:
                    return $"Option '{option.Option.Name}' needs a value.";
                case not null:
                    return error.Message;
            }
        }

        // No option is to blame, so the words after the command are wrong in number or unknown,
        // and the usage of the deepest command matched is the helpful answer.
        var command = result.CommandResult.Command;
        if (ReferenceEquals(command, Documents))
        {
            return "Unknown doc command. Use 'doc set' or 'doc get'.";
        }

        if (ReferenceEquals(command, DocumentSet))
        {
            return "Usage: doc set COLLECTION REFERENCE JSON";
        }

        if (ReferenceEquals(command, DocumentGet))
        {
            return "Usage: doc get COLLECTION REFERENCE";
        }

        if (ReferenceEquals(command, Operators))
        {
            return "Unknown operator command. Use 'operator add' or 'operator password'.";
        }

        if (ReferenceEquals(command, OperatorAdd) || ReferenceEquals(command, OperatorPassword))
        {
            return $"Usage: operator {command.Name} NAME (the password on standard input)";
        }

        // Reached when the root itself was matched, for example with "start", which gives "Unknown
        // command 'start'". Errors[0] exists because Parse calls this only when there is at least
        // one error.
        return unmatched.Count > 0
            ? $"Unknown command '{unmatched[0]}'. Use --help to list the commands."
            : result.Errors[0].Message;
    }

    /// <summary>The generated help of <paramref name="result"/>'s command, placeholders as they always read.</summary>
    private static string HelpOf(ParseResult result, bool root)
    {
        // Invoke runs the action that was parsed, so the result must come from a help request; its
        // output goes to this writer instead of the console.
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        result.Invoke(new InvocationConfiguration { Output = text });
        if (root)
        {
            text.WriteLine("Settings come from the configuration file, then QUILLMARK_* environment variables");
            text.WriteLine("(QUILLMARK_TCP__PORT=7071 sets tcp.port), then these options.");
        }

        return WithPlainPlaceholders(text.ToString());
    }

    /// <summary>"--db PATH", not "--db &lt;PATH&gt;"; the brackets become padding before a column, so the table still lines up.</summary>
    private static string WithPlainPlaceholders(string help)
    {
        var lines = help.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Each placeholder loses two characters, its brackets, so a line with one placeholder
            // must get two spaces back.
            var removed = Placeholder().Count(lines[i]) * 2;
            if (removed == 0)
            {
                continue;
            }

            var line = Placeholder().Replace(lines[i], "$1");
            // Finds the first double space after the indentation, which is where the next column
            // begins. "  --db <PATH>    SQLite" becomes "  --db PATH    SQLite", the gap is found
            // at index 11, and two spaces put there return the description to its old column. A
            // line without such a gap has no column to keep and is left shorter.
            var gap = line.IndexOf("  ", line.Length - line.TrimStart().Length, StringComparison.Ordinal);
            lines[i] = gap < 0 ? line : line.Insert(gap, new string(' ', removed));
        }

        return string.Join('\n', lines);
    }

    /// <summary>
    /// Matches only capitals and colons, as in HOST:PORT. A value name with a digit, hyphen or
    /// underscore would keep its brackets in the help.
    /// </summary>
    [GeneratedRegex("<([A-Z][A-Z:]*)>")]
    private static partial Regex Placeholder();

    /// <summary>
    /// Takes any text without checking its form, so even the HOST:PORT of "--advertise" passes
    /// through as typed. Recursive lets the option also stand after a subcommand.
    /// </summary>
    private static Option<string> Text(string name, string valueName, string description) => new(name)
    {
        HelpName = valueName,
        Description = description,
        Recursive = true,
    };

    /// <summary>
    /// Both bounds are inclusive. An option that is not given yields null rather than 0, so
    /// "--http-port 0" can still ask for any free port.
    /// </summary>
    private static Option<int?> Number(string name, string valueName, string description, int min, int max)
    {
        var option = new Option<int?>(name)
        {
            HelpName = valueName,
            Description = description,
            Recursive = true,
        };
        option.CustomParser = argument =>
        {
            var text = argument.Tokens.Count > 0 ? argument.Tokens[^1].Value : "";
            // NumberStyles.None admits digits only, so "+80", "8 0" and "1,000" fail, and a number
            // too large for an int fails the same way as 70000 does for a port.
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
            {
                // The null returned after the error never reaches a CommandLine, because Parse
                // throws once an error is recorded.
                argument.AddError($"Option '{name}' needs a whole number from {min} to {max}, got '{text}'.");
                return null;
            }

            return value;
        };
        return option;
    }
}
