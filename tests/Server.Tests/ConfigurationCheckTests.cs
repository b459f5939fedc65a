/*
 * Runs the configuration check in-process and compares its exit code, its output and its error
 * text. CheckAsync is the common path: it parses a command line for a given file, hands
 * ConfigurationCheck two string writers and returns what was written. Files a test needs, such as
 * certificates or broken configurations, go into a temporary folder that the constructor creates
 * and Dispose deletes. The last test leaves the check aside and compares the seeds of the two JSON
 * files.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Quillmark.Server.Configuration;
using Quillmark.Server.Operator;

namespace Quillmark.Server.Tests;

/// <summary>--check-config: every problem of a configuration named at once, without starting anything; the sample passes.</summary>
public sealed class ConfigurationCheckTests : IDisposable
{
    /// <summary>
    /// The command line takes the name of a variable and not the password, so the test has to set a
    /// real process variable under this name.
    /// </summary>
    private const string PasswordVariable = "QUILLMARK_TEST_CHECK_PFX_PASSWORD";
    /// <summary>
    /// xUnit creates an instance per test, so the GUID gives each test its own folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quillmark-check-" + Guid.NewGuid().ToString("N"));

    public ConfigurationCheckTests() => System.IO.Directory.CreateDirectory(_folder);

    public void Dispose() => System.IO.Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task The_sample_configuration_passes_with_its_certificate_and_a_writable_data_folder()
    {
        // The password must equal the one put in the variable below, or the certificate could not
        // be opened.
        var certificate = WriteCertificate("check-password");
        Environment.SetEnvironmentVariable(PasswordVariable, "check-password");
        try
        {
            var (code, output, errors) = await CheckAsync(Path.Combine(AppContext.BaseDirectory, "quillmark.sample.json"),
                "--certificate", certificate, "--certificate-password-variable", PasswordVariable, "--db", Path.Combine(_folder, "data", "quillmark.db"));

            // The error text is passed as the failure message, so a failing run shows which
            // settings were refused.
            Assert.True(code == 0, errors);
            Assert.Contains("Application directory: https://0.0.0.0:5080/apps", output, StringComparison.Ordinal);
            Assert.Contains("is valid.", output, StringComparison.Ordinal);
            // The data folder does not exist beforehand. The check must find the path usable
            // without creating it.
            Assert.False(System.IO.Directory.Exists(Path.Combine(_folder, "data")), "the check created the data folder");
        }
        finally
        {
            // Setting null removes the variable, which would otherwise stay for the rest of the
            // test process.
            Environment.SetEnvironmentVariable(PasswordVariable, null);
        }
    }

    [Fact]
    public async Task Every_problem_is_listed_one_a_line_and_the_exit_code_is_2()
    {
        var file = Path.Combine(_folder, "bad.json");
        // An ordinary file where the database path needs a folder, so no folder can be made below
        // it. The relative databasePath is resolved against the folder of the configuration file.
        var notAFolder = Path.Combine(_folder, "plain-file");
        await File.WriteAllTextAsync(notAFolder, "x");
        // With two dollar signs, single braces are plain JSON and only double braces insert a
        // value. Backslashes are doubled because Windows paths would otherwise be invalid JSON.
        await File.WriteAllTextAsync(file, $$"""
            {
              "http": { "port": 70000, "certificatePath": "{{Path.Combine(_folder, "missing.pfx").Replace("\\", "\\\\", StringComparison.Ordinal)}}" },
              "tcp": { "port": -1 },
              "applications": [],
              "storage": { "databasePath": "plain-file/inside/q.db" },
              "sessions": { "pingIntervalMs": 0 },
              "operatorConsole": { "enabled": true, "certificatePath": "{{Path.Combine(_folder, "console.pfx").Replace("\\", "\\\\", StringComparison.Ordinal)}}" }
            }
            """);

        var (code, output, errors) = await CheckAsync(file);

        Assert.Equal(Program.UsageError, code);
        Assert.Equal("", output);
        // Fragments in the order they are reported: eight problems and a closing line with the
        // count. The one bad database path accounts for two of them, since the outbox defaults to
        // the same folder.
        string[] expected =
        [
            "Setting 'http.port' must be a port from 0 to 65535.",
            "Setting 'tcp.port' must be a port from 0 to 65535.",
            "Setting 'sessions.pingIntervalMs' must be greater than zero.",
            "Setting 'applications' lists no application: the directory would answer no game.",
            "missing.pfx': there is no such file.",
            "console.pfx': there is no such file.",
            "Setting 'storage.databasePath': '" + notAFolder + "' on the way to",
            "Setting 'storage.outboxPath': '" + notAFolder + "' on the way to",
            "cannot be used: 8 problem(s).",
        ];
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The count is checked first because Zip stops at the shorter sequence and would hide
        // extra or missing lines.
        Assert.Equal(expected.Length, lines.Length);
        Assert.All(expected.Zip(lines), pair => Assert.Contains(pair.First, pair.Second, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_file_that_is_not_json_is_one_line_and_code_2()
    {
        var file = Path.Combine(_folder, "broken.json");
        await File.WriteAllTextAsync(file, "{ \"http\": ");

        var (code, _, errors) = await CheckAsync(file);

        Assert.Equal(Program.UsageError, code);
        Assert.StartsWith("Configuration file '" + file + "' is not valid", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void The_sample_seeds_exactly_what_the_shipped_configuration_seeds()
    {
        // Compares raw JSON text with spaces and line breaks removed, so indentation may differ,
        // but the order of properties and the spelling of numbers may not.
        static string SeedsOf(string file)
        {
            using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, file)), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            return document.RootElement.GetProperty("seeds").GetRawText().Replace(" ", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal).Replace("\r", "", StringComparison.Ordinal);
        }

        Assert.Equal(SeedsOf("quillmark.json"), SeedsOf("quillmark.sample.json"));
    }

    private static async Task<(int Code, string Output, string Errors)> CheckAsync(string file, params string[] more)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // Extra options follow --check-config, so callers can override settings of the file.
        // RunAsync is called directly rather than through Main, which lets the writers capture the
        // text.
        var code = await ConfigurationCheck.RunAsync(CommandLine.Parse(["--config", file, "--check-config", .. more]), output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    private string WriteCertificate(string password)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=play.example.org", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // The validity starts a day in the past, so a small clock difference cannot make the
        // certificate not yet valid.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        var path = Path.Combine(_folder, "directory.pfx");
        // The PFX form carries the private key along with the certificate, protected by the
        // password. The file lies in the test folder and goes away with it.
        File.WriteAllBytes(path, certificate.Export(X509ContentType.Pfx, password));
        return path;
    }
}
