/*
 * Runs a real Prometheus against a server's metrics endpoint and offers promtool's check of the
 * text format. Start writes the configuration, launches the process and returns at once, without
 * waiting for it to listen. WaitForAsync bridges that gap by repeating a query until the value
 * satisfies the caller. LintAsync is independent of the running instance and needs only the
 * promtool binary.
 */
using System.Globalization;
using System.Text.Json;
using Quillmark.Server.Tests.Infrastructure;

namespace OperatorConsole.Tests;

/// <summary>Debian's Prometheus, started by the test on a free port with its data in a temporary folder, scraping given targets every second.</summary>
public sealed class PrometheusServer : IAsyncDisposable
{
    public const string Binary = "/usr/bin/prometheus";
    public const string Promtool = "/usr/bin/promtool";

    private readonly ChildProcess _process;
    private readonly string _folder;
    private readonly HttpClient _http;

    private PrometheusServer(ChildProcess process, string folder, Uri address)
    {
        _process = process;
        _folder = folder;
        _http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) };
    }

    public static PrometheusServer Start(string job, Uri metrics)
    {
        // A missing binary fails the test with an install hint instead of skipping it, so absent
        // tools can't pass unnoticed.
        if (!File.Exists(Binary) || !File.Exists(Promtool))
        {
            Assert.Fail("The metrics test starts Debian's Prometheus: install the package 'prometheus' (bash .ci/run does).");
        }

        var folder = Path.Combine(Path.GetTempPath(), "orbitrek-prometheus-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prometheus.yml"), $"""
            global:
              scrape_interval: 1s
              evaluation_interval: 1s
            scrape_configs:
              - job_name: {job}
                metrics_path: {metrics.AbsolutePath}
                static_configs:
                  - targets: ['{metrics.Authority}']
            """);
        // The port is chosen here because both the listen argument and the client's base address
        // need it.
        var port = FreePort.Next();
        var process = ChildProcess.Start(Binary,
            [$"--config.file={Path.Combine(folder, "prometheus.yml")}", $"--storage.tsdb.path={Path.Combine(folder, "data")}",
             $"--web.listen-address=127.0.0.1:{port}", "--log.level=warn"],
            leftover: folder);
        return new PrometheusServer(process, folder, new Uri($"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}"));
    }

    /// <summary>
    /// The value of <paramref name="query"/> once Prometheus has scraped enough for <paramref name="ready"/> to hold,
    /// asking again after each scrape interval until the deadline.
    /// </summary>
    public async Task<double> WaitForAsync(string query, Func<double, bool> ready, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        // Holds the latest response body or connection error, so that a timeout can report what
        // was last seen.
        var last = "no answer";
        while (true)
        {
            try
            {
                using var response = await _http.GetAsync("/api/v1/query?query=" + Uri.EscapeDataString(query));
                last = await response.Content.ReadAsStringAsync();
                if (response.IsSuccessStatusCode)
                {
                    using var answer = JsonDocument.Parse(last);
                    var results = answer.RootElement.GetProperty("data").GetProperty("result");
                    // An empty result means that no series matches yet, which is normal before the
                    // first scrape, so the loop goes on.
                    if (results.GetArrayLength() > 0)
                    {
                        // Each sample is a pair of timestamp and value, the value being a string.
                        // Values of all series are added: two series at "3" and "4" give 7. The
                        // invariant culture keeps the decimal point independent of the machine.
                        var value = results.EnumerateArray().Sum(result => double.Parse(result.GetProperty("value")[1].GetString()!, CultureInfo.InvariantCulture));
                        if (ready(value))
                        {
                            return value;
                        }
                    }
                }
            }
            catch (HttpRequestException e)
            {
                // Not listening yet.
                last = e.Message;
            }

            // Checked after the query, so at least one is sent even with a zero timeout. An exited
            // process ends the wait early, since no answer can come any more.
            if (_process.HasExited || DateTime.UtcNow > deadline)
            {
                Assert.Fail($"Prometheus never answered '{query}' as expected; last answer: {last}\n{_process.Output}");
            }

            // One scrape interval: the next answer cannot differ before the next scrape.
            await Task.Delay(TimeSpan.FromMilliseconds(500));
        }
    }

    /// <summary>promtool's lint of an exposition: the lines it complains about (empty when all is well).</summary>
    public static async Task<IReadOnlyList<string>> LintAsync(string exposition)
    {
        using var process = new System.Diagnostics.Process
        {
            StartInfo = new System.Diagnostics.ProcessStartInfo(Promtool, "check metrics")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            },
        };
        process.Start();
        await process.StandardInput.WriteAsync(exposition);
        // promtool reads its input to the end, so without this close it would keep waiting for
        // more text.
        process.StandardInput.Close();
        var output = await process.StandardOutput.ReadToEndAsync() + await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        // Both output streams are joined and blank lines dropped, so a caller can assert that the
        // list is empty.
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        // The process goes before the folder, which holds the data it writes to.
        _process.Dispose();
        await Task.CompletedTask;
        try
        {
            System.IO.Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
