/*
 * Runs single operator commands and reports each as an exit code: 0 when done, 1 when refused,
 * with results on the output writer and refusals on the error writer. Each command opens the
 * storage named by the configuration and disposes it before returning. Document commands go
 * through DocumentService, while operator accounts go through OperatorStore and leave an audit
 * entry.
 */
using Quillmark.Server.Accounts;
using Quillmark.Server.Configuration;
using Quillmark.Server.Documents;
using Quillmark.Server.Storage;

namespace Quillmark.Server.Operator;

/// <summary>Commands an operator runs against the database, also while the server is running.</summary>
public static class OperatorCommands
{
    /// <summary>
    /// Leaves checking the JSON to the document service, whose ServiceException becomes the error
    /// text and exit code 1. The store is opened outside the try, so a failure to open it reaches
    /// the caller as an exception.
    /// </summary>
    public static async Task<int> SetDocumentAsync(ServerConfiguration configuration, string collection, string reference, string json, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        using var store = await BackendStores.OpenAsync(configuration).ConfigureAwait(false);
        var documents = new DocumentService(store.Documents, TimeProvider.System);
        try
        {
            var document = await documents.SetAsync(collection, reference, json, DocumentAuthor.Operator).ConfigureAwait(false);
            await output.WriteLineAsync($"Stored {document.Collection}/{document.Reference} version {document.Version} in {store.Description}").ConfigureAwait(false);
            return 0;
        }
        catch (ServiceException e)
        {
            await error.WriteLineAsync(e.Message).ConfigureAwait(false);
            return 1;
        }
    }

    /// <summary>
    /// Applies only when a password is set. Sign-in does not check it, so raising it does not lock
    /// out operators with shorter passwords.
    /// </summary>
    public const int MinimumOperatorPasswordLength = 12;

    /// <summary>
    /// Creates an operator account, or gives an existing one a new password. The password comes from standard input
    /// (typed without echo on a terminal, or piped), never from the command line, where other users could read it.
    /// </summary>
    public static async Task<int> SetOperatorAsync(ServerConfiguration configuration, string name, bool create, TextReader input, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(input);
        // Name and password are checked before any database is opened, so refused input changes
        // nothing.
        if (!OperatorNames.IsValid(name))
        {
            await error.WriteLineAsync(OperatorNames.InvalidName).ConfigureAwait(false);
            return 1;
        }

        var password = ReadPassword(input, output);
        // Null means the input ended before a line came. Lengths 12 and 1024 pass, 11 and 1025 do
        // not; SignInAsync turns away anything above 1024, so a longer password could never be
        // used.
        if (password is null || password.Length < MinimumOperatorPasswordLength || password.Length > 1024)
        {
            await error.WriteLineAsync($"The password must be {MinimumOperatorPasswordLength} to 1024 characters, given on standard input.").ConfigureAwait(false);
            return 1;
        }

        // Used here only for its description in the messages; the account itself is written
        // through the operator store.
        using var store = await BackendStores.OpenAsync(configuration).ConfigureAwait(false);
        using var operators = await OperatorStore.OpenAsync(configuration).ConfigureAwait(false);
        var hash = new PasswordHasher(configuration.Security.Pbkdf2Iterations).Hash(password);
        // False means the name is already taken when creating, or unknown when changing the
        // password.
        var done = create
            ? await operators.TryAddOperatorAsync(name, hash, DateTimeOffset.UtcNow).ConfigureAwait(false)
            : await operators.SetOperatorPasswordAsync(name, hash).ConfigureAwait(false);
        if (!done)
        {
            await error.WriteLineAsync(create ? $"Operator '{name}' exists already; use 'operator password {name}' to change the password." : $"No operator named '{name}'.").ConfigureAwait(false);
            return 1;
        }

        // Written only after the change has succeeded. The account's own name stands as the acting
        // operator, since no one is signed in here; the detail tells that it came from the command
        // line.
        await operators.AppendAuditAsync(new AuditEntry(DateTimeOffset.UtcNow, name, create ? "operator created" : "operator password set", "operator " + name, "from the command line", configuration.Cluster.NodeId)).ConfigureAwait(false);
        await output.WriteLineAsync(create ? $"Operator '{name}' created in {store.Description}" : $"Password of operator '{name}' changed in {store.Description}").ConfigureAwait(false);
        return 0;
    }

    /// <summary>
    /// Returns one line without its line ending, or null at the end of piped input.
    /// </summary>
    private static string? ReadPassword(TextReader input, TextWriter output)
    {
        // Console.ReadKey throws when standard input is redirected, so piped input and any other
        // reader are read as a plain line.
        if (!ReferenceEquals(input, Console.In) || Console.IsInputRedirected)
        {
            return input.ReadLine();
        }

        output.Write("Password: ");
        var text = new System.Text.StringBuilder();
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter)
            {
                output.WriteLine();
                return text.ToString();
            }

            if (key.Key == ConsoleKey.Backspace)
            {
                // Backspace on an empty entry does nothing; a negative length would throw.
                if (text.Length > 0)
                {
                    text.Length--;
                }
            }
            else if (!char.IsControl(key.KeyChar))
            {
                // Keys without a printable character, such as Escape or the arrows, do not get
                // here and leave the password unchanged.
                text.Append(key.KeyChar);
            }
        }
    }

    /// <summary>
    /// Prints the stored text first and a line with version, time and author after it, both on the
    /// output writer. A document the service cannot return gives its message and exit code 1.
    /// </summary>
    public static async Task<int> GetDocumentAsync(ServerConfiguration configuration, string collection, string reference, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        using var store = await BackendStores.OpenAsync(configuration).ConfigureAwait(false);
        var documents = new DocumentService(store.Documents, TimeProvider.System);
        try
        {
            var document = await documents.GetAsync(collection, reference).ConfigureAwait(false);
            await output.WriteLineAsync(document.Data).ConfigureAwait(false);
            await output.WriteLineAsync($"version {document.Version}, updated {document.UpdatedAt:u} by {document.UpdatedByName}").ConfigureAwait(false);
            return 0;
        }
        catch (ServiceException e)
        {
            await error.WriteLineAsync(e.Message).ConfigureAwait(false);
            return 1;
        }
    }
}
