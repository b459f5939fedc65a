/*
 * Runs a complete backend host and asks its directory over real HTTP where a client should
 * connect. InitializeAsync starts the host on a temporary folder with free ports, the tests send
 * requests built by Url, and DisposeAsync tears it all down. xUnit creates a new instance for each
 * test case, so a test may change the host's state, such as the advertised address, without
 * disturbing the others.
 */
using System.Net;
using System.Text.Json;
using Quillmark.Server.Configuration;
using Quillmark.Server.Hosting;

namespace Quillmark.Server.Tests;

public sealed class DirectoryServerTests : IAsyncLifetime
{
    // Stands for the address the session server's listener really bound.
    private const string BoundTcp = "bound";
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private string _folder = "";
    private BackendHost _host = null!;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync()
    {
        _folder = Path.Combine(Path.GetTempPath(), "quillmark-tests", Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(_folder);
        var configuration = TestBackend.ShippedConfiguration(_folder);
        // A free port: a fixed one may be held by another test run on the same machine.
        configuration.Tcp.Port = 0;
        // A second application with a fixed address, to tell a configured address from one taken
        // from the running listener.
        configuration.Applications.Add(new ApplicationOptions
        {
            AppKey = "other",
            Environments = [new EnvironmentOptions { Name = "staging", Address = "10.0.0.5:7000" }],
        });
        _host = await BackendHost.StartAsync(configuration, new BackendServicesOptions { Outbox = new RecordingOutbox() });
    }

    public async Task DisposeAsync()
    {
        // The host stops before the folder is deleted, because its data files lie in there.
        _http.Dispose();
        await _host.DisposeAsync();
        System.IO.Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Binds_loopback_on_a_free_port()
    {
        Assert.Equal("127.0.0.1", _host.DirectoryServer.BaseAddress.Host);
        Assert.NotEqual(0, _host.DirectoryServer.Port);
        Assert.Equal("/apps", _host.DirectoryServer.DirectoryBaseAddress.AbsolutePath);
    }

    /// <summary>
    /// Application key and environment match without regard to case.
    /// </summary>
    [Theory]
    [InlineData("orbitrek", "development", BoundTcp)]
    [InlineData("other", "staging", "10.0.0.5:7000")]
    [InlineData("ORBITREK", "Development", BoundTcp)]
    [InlineData("Other", "STAGING", "10.0.0.5:7000")]
    public async Task Known_application_gets_the_address_in_camel_case(string appKey, string environment, string expected)
    {
        using var response = await _http.GetAsync(Url(appKey, environment));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        // Attribute arguments must be constants, but the port is known only after the listener has
        // bound, so the marker is replaced here.
        if (expected == BoundTcp)
        {
            expected = "127.0.0.1:" + _host.SessionServer.LocalEndpoint.Port;
        }

        // Comparing the whole body also pins the lower-case property name and the absence of
        // further properties.
        Assert.Equal("{\"address\":\"" + expected + "\"}", body);
    }

    [Fact]
    public async Task Address_follows_the_advertised_endpoint_once_the_listener_has_bound()
    {
        // The address changes after the start, so the answer proves that it is looked up per
        // request and not fixed at startup.
        _host.Services.TcpEndpoint.Address = "127.0.0.1:45678";

        var body = await _http.GetStringAsync(Url("orbitrek", "development"));

        Assert.Contains("127.0.0.1:45678", body);
    }

    [Theory]
    [InlineData("unknown", "development")]
    [InlineData("orbitrek", "production")]
    public async Task Unknown_application_or_environment_is_404_with_one_entity_not_found_error(string appKey, string environment)
    {
        using var response = await _http.GetAsync(Url(appKey, environment));

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The error body spells "Errors" with a capital, unlike the camel case of a successful
        // answer.
        var errors = json.RootElement.GetProperty("Errors");
        Assert.Equal(1, errors.GetArrayLength());
        Assert.Contains("Entity not found", errors[0].GetString());
    }

    private string Url(string appKey, string environment) =>
        new Uri(_host.DirectoryServer.BaseAddress, $"/apps/api/apps/{appKey}/{environment}/ConnectionInfo").ToString();
}
