/*
 * Checks how the game chooses its backend at startup: from a settings file, from an option naming
 * a remote directory, or, without either, by running one itself. The first two are table tests
 * over BackendSettingsReader. The last goes through BackendStartup.ResolveAsync, connects a client
 * to the resolved address and reads a document back. They work in a temporary folder and write to
 * a recording log.
 */
using Orbitrek.App;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Loading;
using Orbitrek.Game.Frontend.Network;
using Orbitrek.Game.Gameplay;
using Quillmark.Client;
using Quillmark.Plugins.CloudStorage.Client;
using Quillmark.Server.Documents;

namespace Services.Tests;

public sealed class BackendStartupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the folder starts empty and errors counted in
    /// the log belong to that case alone.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orbitrek-services-tests", Guid.NewGuid().ToString("N"));
    private readonly RecordingLog _log = new();

    public BackendStartupTests() => System.IO.Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // Pooled connections hold the database file open after they are closed, so they are
        // released before the folder is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            System.IO.Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open only costs disk space in the temp folder.
        }
    }

    /// <summary>
    /// The columns are a label, the file's text (null writes no file), the expected key,
    /// environment and directory, and whether an error must be logged. A bad value is dropped
    /// alone: the key that is not a GUID gives way to the default, while "staging" from the same
    /// file is kept. The remote address loses its trailing slash.
    /// </summary>
    public static TheoryData<string, string?, string, string, string?, bool> Files => new()
    {
        { "no file", null, BackendSettings.DefaultAppKey, "development", null, false },
        { "broken JSON", "{ \"appKey\": ", BackendSettings.DefaultAppKey, "development", null, true },
        { "key that is not a GUID", "{ \"appKey\": \"orbitrek\", \"environment\": \"staging\" }", BackendSettings.DefaultAppKey, "staging", null, true },
        { "remote directory", "{ \"appKey\": \"0b7e1c52-4d3a-4f86-a2c9-5e1d7f3b9a60\", \"directoryAddress\": \"https://backend.example/apps/\" }", "0b7e1c52-4d3a-4f86-a2c9-5e1d7f3b9a60", "development", "https://backend.example/apps", false },
        { "directory that is no web address", "{ \"directoryAddress\": \"file:///etc/passwd\" }", BackendSettings.DefaultAppKey, "development", null, true },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Settings_file_never_fails_and_names_what_it_ignored(string because, string? text, string appKey, string environment, string? directory, bool error)
    {
        if (text is not null)
        {
            File.WriteAllText(Path.Combine(_folder, BackendSettingsReader.FileName), text);
        }

        var settings = BackendSettingsReader.Read(_folder, _log);

        Assert.True((appKey, environment, directory) == (settings.AppKey, settings.Environment, settings.DirectoryAddress), because);
        Assert.Equal(error, _log.Errors.Count > 0);
    }

    /// <summary>
    /// Plain http is accepted for the loopback address but not for remote.example. A refused option
    /// and an absent one both leave the directory null.
    /// </summary>
    [Theory]
    [InlineData("https://remote.example/apps", "https://remote.example/apps")]
    [InlineData("not a url", null)]
    [InlineData("http://remote.example/apps", null)]
    [InlineData("http://127.0.0.1:5080/apps", "http://127.0.0.1:5080/apps")]
    [InlineData(null, null)]
    public void Backend_option_points_at_a_remote_directory(string? option, string? expected)
    {
        var settings = BackendSettingsReader.WithDirectory(new BackendSettings(), option, _log);

        Assert.Equal(expected, settings.DirectoryAddress);
        Assert.Equal(expected is not null, settings.HasDirectoryAddress);
    }

    public sealed record AppVersion(string number);

    [Fact]
    public async Task Without_a_remote_directory_the_game_serves_itself_and_its_own_version()
    {
        var data = Path.Combine(_folder, "data");
        // A database left by an older build, whose version document names that build.
        await using (var old = await EmbeddedBackend.StartAsync(data, new BackendSettings(), _log))
        {
            // The old number lets the final check tell a refreshed document from a leftover one:
            // if the next start kept it, the client would read 1.36. Leaving this block disposes
            // the first backend before the same data folder is opened again.
            await old.Host.Services.Documents.SetAsync("core", "version", "{\"number\":\"1.36\"}", DocumentAuthor.Operator);
        }

        // The folder has no settings file and the option is null, so nothing names a remote
        // directory and an embedded backend must start.
        await using var resolved = await BackendStartup.ResolveAsync(_folder, data, null, _log);
        var pluginHost = ClientFactory.GetPluginHost(resolved.Settings.AppKey, resolved.Settings.Environment, null);
        pluginHost.DirectoryBaseAddress = resolved.Settings.DirectoryAddress!;
        var storage = new CloudStorageFactory(pluginHost, ClientFactory.JsonSerializer);
        using var client = ClientFactory.GetClient(pluginHost);
        // The handlers are attached before Connect so that no early event is missed. Asynchronous
        // continuations keep the test from resuming inside the client's callback, and a failed
        // connection surfaces its reason instead of waiting for the timeout.
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        client.OnConnected += () => connected.TrySetResult();
        client.OnFailedToConnect += reason => connected.TrySetException(new InvalidOperationException(reason));
        client.Connect();
        await connected.Task.WaitAsync(ConnectedClient.ConnectTimeout);

        var version = await storage.Create(client).Collection("core").Document("version").Get<AppVersion>();

        Assert.NotNull(resolved.Embedded);
        Assert.True(File.Exists(Path.Combine(data, EmbeddedBackend.DatabaseFileName)));
        Assert.Equal(Orbitrek.Game.Gameplay.Identifiers.appVersion, version.Data!.Data!.number);
    }
}
