/*
 * Checks a configuration and reports the outcome as text and an exit code. RunAsync loads it
 * without validation, so that Problems can collect the failures in one list instead of stopping at
 * the first; it then writes either those problems to the error writer or a summary of the
 * addresses and paths to the output. Problems runs its checks independently, each adding to the
 * same list, and leaves file paths to RequireWritable, which asks CanWrite about the nearest thing
 * that exists. No state is kept between calls.
 */
using Microsoft.Extensions.Options;
using Quillmark.Server.Configuration;
using Quillmark.Server.Directory;

namespace Quillmark.Server.Operator;

/// <summary>
/// --check-config: everything that would stop the server from starting with this configuration, found without
/// starting it: every failed setting (not only the first), the certificates, and whether the database and the
/// outbox can be written where they are configured. Nothing is created or opened for writing, and no database
/// server is contacted.
/// </summary>
public static class ConfigurationCheck
{
    /// <summary>
    /// Returns 0 when no problem was found and Program.UsageError otherwise, both for a
    /// configuration that cannot be loaded and for one with problems.
    /// </summary>
    public static async Task<int> RunAsync(CommandLine commandLine, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        var source = ServerConfigurationLoader.SourcePath(commandLine);
        ServerConfiguration configuration;
        try
        {
            configuration = ServerConfigurationLoader.LoadUnchecked(commandLine, Environment.GetEnvironmentVariables());
        }
        catch (ConfigurationException e)
        {
            // Without a loaded configuration there is nothing further to check, so this message is
            // the only one reported.
            await errors.WriteLineAsync(e.Message).ConfigureAwait(false);
            return Program.UsageError;
        }

        var problems = Problems(configuration);
        if (problems.Count > 0)
        {
            foreach (var problem in problems)
            {
                await errors.WriteLineAsync(problem).ConfigureAwait(false);
            }

            await errors.WriteLineAsync($"Configuration '{source}' cannot be used: {problems.Count} problem(s).").ConfigureAwait(false);
            return Program.UsageError;
        }

        var scheme = string.IsNullOrWhiteSpace(configuration.Http.CertificatePath) ? "http" : "https";
        await output.WriteLineAsync($"Application directory: {scheme}://{configuration.Http.Host}:{configuration.Http.Port}/apps").ConfigureAwait(false);
        await output.WriteLineAsync($"Session server (TCP): {configuration.Tcp.Host}:{configuration.Tcp.Port}").ConfigureAwait(false);
        await output.WriteLineAsync(configuration.Storage.Provider == StorageOptions.Postgres
            ? "Database: PostgreSQL (not contacted by the check)"
            : $"Database: {configuration.ResolvePath(configuration.Storage.DatabasePath)}").ConfigureAwait(false);
        await output.WriteLineAsync($"Operator outbox: {configuration.ResolveOutboxPath()}").ConfigureAwait(false);
        // An application "chess" with environments "live" and "test" is listed as "chess/live,
        // chess/test".
        await output.WriteLineAsync($"Applications: {string.Join(", ", configuration.Applications.SelectMany(a => a.Environments.Select(e => a.AppKey + "/" + e.Name)))}").ConfigureAwait(false);
        await output.WriteLineAsync($"Configuration '{source}' is valid.").ConfigureAwait(false);
        return 0;
    }

    /// <summary>Every reason the server could not start with <paramref name="configuration"/>, one line each.</summary>
    public static IReadOnlyList<string> Problems(ServerConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var problems = new List<string>();
        // The validator is called directly and returns its failures as a list, so the checks below
        // still run after it fails.
        var validation = ServerConfigurationValidation.Instance.Validate(Options.DefaultName, configuration);
        if (validation.Failed)
        {
            problems.AddRange(validation.Failures);
        }

        if (configuration.Applications.Count == 0)
        {
            problems.Add("Setting 'applications' lists no application: the directory would answer no game.");
        }

        try
        {
            using var certificate = DirectoryServer.LoadCertificate(configuration.Http);
            // A null certificate does not match this pattern, so only one that was loaded without
            // its private key is reported.
            if (certificate is { HasPrivateKey: false })
            {
                problems.Add($"Certificate '{configuration.Http.CertificatePath}' has no private key, so it cannot serve HTTPS.");
            }
        }
        catch (ConfigurationException e)
        {
            problems.Add(e.Message);
        }

        if (configuration.OperatorConsole is { Enabled: true, CertificatePath: { Length: > 0 } consoleCertificate } console)
        {
            try
            {
                // Loaded only for the exception a bad file or password raises; the underscore is a
                // real variable here, so the certificate is disposed at the end of the block.
                using var _ = DirectoryServer.LoadCertificate(consoleCertificate, console.CertificatePasswordVariable, "operatorConsole");
            }
            catch (ConfigurationException e)
            {
                problems.Add(e.Message);
            }
        }

        // A blank path is skipped, as there is no file to look for.
        if (configuration.Storage.Provider == StorageOptions.Sqlite && !string.IsNullOrWhiteSpace(configuration.Storage.DatabasePath))
        {
            RequireWritable(configuration.ResolvePath(configuration.Storage.DatabasePath), "storage.databasePath", problems);
        }

        // The outbox is checked when it has its own path under any provider, or when SQLite has a
        // database path. With PostgreSQL and no outbox path it is left out.
        if (!string.IsNullOrWhiteSpace(configuration.Storage.OutboxPath)
            || (configuration.Storage.Provider == StorageOptions.Sqlite && !string.IsNullOrWhiteSpace(configuration.Storage.DatabasePath)))
        {
            RequireWritable(configuration.ResolveOutboxPath(), "storage.outboxPath", problems);
        }

        if (configuration.Ranking.Provider == RankingOptions.Redis && !string.IsNullOrWhiteSpace(configuration.Ranking.RedisConfiguration))
        {
            try
            {
                // Parsing opens no connection; the result is dropped, and only the
                // ArgumentException for unreadable text matters.
                _ = StackExchange.Redis.ConfigurationOptions.Parse(configuration.Ranking.RedisConfiguration);
            }
            catch (ArgumentException e)
            {
                problems.Add($"Setting 'ranking.redisConfiguration' cannot be read: {e.Message}");
            }

            // Runs even when the parse above failed, so both problems show in one run. The message
            // names the variable and never its value.
            if (configuration.Ranking.RedisPasswordVariable is { Length: > 0 } variable && Environment.GetEnvironmentVariable(variable) is null)
            {
                problems.Add($"Environment variable '{variable}' named by 'ranking.redisPasswordVariable' is not set.");
            }
        }

        return problems;
    }

    // The file itself, or the nearest folder that exists on its way, must be writable: the server creates the rest.
    private static void RequireWritable(string file, string setting, List<string> problems)
    {
        // Must come first: File.Exists is false for a folder, so the walk below would start at its
        // parent and accept the path. The full name is needed because Directory alone means the
        // Quillmark.Server.Directory namespace here.
        if (System.IO.Directory.Exists(file))
        {
            problems.Add($"Setting '{setting}' names a folder, not a file: '{file}'.");
            return;
        }

        var target = File.Exists(file) ? file : Path.GetDirectoryName(file);
        // Climbs to the nearest existing ancestor. For /srv/data/new/scores.db with only /srv/data
        // present, it tries /srv/data/new and stops at /srv/data. Past the root GetDirectoryName
        // gives null, which ends the loop.
        while (target is not null && !File.Exists(target) && !System.IO.Directory.Exists(target))
        {
            target = Path.GetDirectoryName(target);
        }

        if (target is null)
        {
            problems.Add($"Setting '{setting}': no folder of '{file}' exists.");
            return;
        }

        // The walk also stops at a file, so if /srv/data were a file, no folder could be created
        // beneath it. An existing target equal to the file itself is the normal case and passes
        // on.
        if (File.Exists(target) && target != file)
        {
            problems.Add($"Setting '{setting}': '{target}' on the way to '{file}' is a file, not a folder.");
            return;
        }

        // Tests the file itself when it exists, otherwise the folder in which the missing part
        // would be created.
        if (!CanWrite(target))
        {
            problems.Add($"Setting '{setting}': '{target}' is not writable by this user, so '{file}' cannot be created or written.");
        }
    }

    private static bool CanWrite(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            // Windows answers through ACLs, which the mode bits do not show; the start itself reports a refusal.
            return true;
        }

        // The libc call returns 0 when the permission is granted and -1 when it is refused or the
        // path cannot be examined. It only asks, so the file is neither opened nor changed.
        return access(path, WriteOk) == 0;
    }

    /// <summary>
    /// The write permission bit, W_OK, of the POSIX access call.
    /// </summary>
    private const int WriteOk = 2;

    /// <summary>
    /// The library is resolved on the first call, and CanWrite returns before that on Windows, so
    /// libc is not looked for there.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
#pragma warning disable CA2101, SYSLIB1054 // A path of bytes in the file system's own encoding; the check needs no marshalling beyond it.
    private static extern int access([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int mode);
#pragma warning restore CA2101, SYSLIB1054
}
