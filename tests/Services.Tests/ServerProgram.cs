/*
 * StartAsync writes a changed copy of the shipped configuration into a fresh temporary folder,
 * starts the server on it and waits until it reports that it is running. The addresses are then
 * read from the printed log, and the instance handed back owns both the process and the folder.
 * Disposing it ends the process and removes the folder.
 */
using System.Net;
using System.Text.Json.Nodes;
using Quillmark.Server.Tests.Infrastructure;

namespace Services.Tests;

/// <summary>The server program itself in a child process, on a database of its own, with its log as it prints it.</summary>
public sealed class ServerProgram : IAsyncDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private ServerProgram(string folder, ChildProcess process, IPEndPoint tcp, string directory)
    {
        Folder = folder;
        Process = process;
        TcpEndpoint = tcp;
        DirectoryBaseAddress = directory;
    }

    public string Folder { get; }

    public ChildProcess Process { get; }

    public IPEndPoint TcpEndpoint { get; }

    public string DirectoryBaseAddress { get; }

    /// <summary>Starts the program with the shipped configuration changed by <paramref name="configure"/>.</summary>
    public static async Task<ServerProgram> StartAsync(Engine engine, Action<JsonObject>? configure = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "orbitrek-services-tests", Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(folder);
        var configuration = JsonNode.Parse(await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "quillmark.json")))!.AsObject();
        // Port 0 lets the system choose a free port, so servers can run side by side; the real
        // ports are known only from the output.
        configuration["http"]!["port"] = 0;
        configuration["tcp"]!["port"] = 0;
        configuration["applications"] = new JsonArray(new JsonObject { ["appKey"] = LoopbackBackend.AppKey, ["environments"] = new JsonArray(new JsonObject { ["name"] = LoopbackBackend.Environment }) });
        configuration["storage"] = engine == Engine.Postgres
            ? new JsonObject { ["provider"] = "postgres", ["connectionString"] = await (await SharedServers.PostgresAsync()).CreateDatabaseAsync(), ["outboxPath"] = "outbox.log" }
            : new JsonObject { ["databasePath"] = "backend.db" };
        configuration["security"]!["pbkdf2Iterations"] = 1000;
        // The caller's changes come last and can override every value set above.
        configure?.Invoke(configuration);
        var path = Path.Combine(folder, "server.json");
        await File.WriteAllTextAsync(path, configuration.ToJsonString());
        var process = ChildProcess.Start("dotnet", [Path.Combine(AppContext.BaseDirectory, "Quillmark.Server.dll"), "--config", path], leftover: folder);
        try
        {
            // The address lines are searched for once, right after this wait, so the server must
            // have printed them before this line.
            await process.WaitForLineAsync("Press Ctrl+C to stop.", StartTimeout);
            var tcp = IPEndPoint.Parse(Printed(process, "Session server (TCP): "));
            return new ServerProgram(folder, process, tcp, Printed(process, "Application directory: ").TrimEnd('/'));
        }
        catch
        {
            // No instance exists yet to own the process, so a failed start has to end it here.
            process.Dispose();
            throw;
        }
    }

    private static string Printed(ChildProcess process, string label)
    {
        var line = process.FindLine(label) ?? throw new InvalidOperationException($"The server did not print '{label}':\n{process.Output}");
        return line[(line.IndexOf(label, StringComparison.Ordinal) + label.Length)..].Trim();
    }

    public ValueTask DisposeAsync()
    {
        // The process goes first, because files it holds open can block the deletion. A folder
        // that still cannot be deleted does not fail the test.
        Process.Dispose();
        try
        {
            System.IO.Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }

        return ValueTask.CompletedTask;
    }
}
