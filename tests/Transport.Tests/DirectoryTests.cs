/*
 * Checks how a client turns an application key into a server address, both against a
 * DirectoryServer and against CannedHttpServer replies with a chosen status and body. Some tests
 * call a resolver directly to see its return value or exception. Others let a client Connect,
 * where a lookup failure is seen as an event. The last ones cover addresses given by hand and
 * which directory URLs are accepted.
 */
using Quillmark.Client;
using Quillmark.Client.Connectivity.AddressResolvers;
using Quillmark.Client.ExecutionScheduling;
using Quillmark.Server.Configuration;
using Quillmark.Server.Directory;

namespace Transport.Tests;

public sealed class DirectoryTests
{
    /// <summary>
    /// The store is filled before the server starts, so the test application is known to the first
    /// request. With port 0 the real address must be read from DirectoryBaseAddress; advertised is
    /// the address handed to clients.
    /// </summary>
    private static async Task<DirectoryServer> StartDirectory(string advertised)
    {
        var store = new InMemoryApplicationStore();
        await store.UpsertEnvironmentAsync(new ApplicationEnvironment(ServerFixture.AppKey, ServerFixture.Environment, null));
        return await DirectoryServer.StartAsync(new HttpEndpointOptions { Host = "127.0.0.1", Port = 0 }, new ApplicationDirectory(store, new AdvertisedEndpoint(advertised)));
    }

    [Fact]
    public async Task The_client_finds_the_server_through_the_directory_and_connects()
    {
        await using var server = ServerFixture.Start();
        await using var directory = await StartDirectory(server.Address);
        var host = ServerFixture.NewHost();
        host.DirectoryBaseAddress = directory.DirectoryBaseAddress.ToString();
        using var client = new EventClient(new Client(new ThreadPoolExecutionSchedulerFactory(), host));

        // Connect is given no address, so the client has to ask the directory, unlike
        // InitiateConnect, which is passed one.
        client.Client.Connect();

        Assert.Equal("connected", await client.NextEvent());
    }

    [Fact]
    public async Task An_unknown_application_key_gets_the_hint_and_the_attempt_reports_unresolved()
    {
        await using var directory = await StartDirectory("127.0.0.1:1");
        var resolver = new AddressResolver(directory.DirectoryBaseAddress.ToString().TrimEnd('/'), "0e9f3b2a-1111-4c7b-9d51-7f0a6f2c1e11", ServerFixture.Environment);

        var error = await Assert.ThrowsAnyAsync<Exception>(resolver.GetConnectionAddress);

        Assert.StartsWith("Failed to connect to the server: ", error.Message);
        Assert.Contains("404", error.Message);
        Assert.EndsWith(" Check if Application Key is valid.", error.Message);
    }

    /// <summary>
    /// Property names are matched by case: "Address" is not taken for "address", and the result is
    /// then null rather than an exception.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"address\":\"10.0.0.5:7000\"}", "10.0.0.5:7000")]
    [InlineData(200, "{\"Address\":\"10.0.0.5:7000\"}", null)]
    public async Task Only_the_camel_case_address_property_is_read(int status, string body, string? expected)
    {
        using var canned = new CannedHttpServer(status, body);
        var resolver = new AddressResolver(canned.BaseAddress, ServerFixture.AppKey, ServerFixture.Environment);

        Assert.Equal(expected, await resolver.GetConnectionAddress());
    }

    /// <summary>
    /// The hint needs the property "Errors" in exactly that case and an array of one entry. A
    /// second entry, "errors" or a body that is not JSON leaves the plain status message.
    /// </summary>
    [Theory]
    [InlineData("{\"Errors\":[\"Entity not found: app\"]}", true)]
    [InlineData("{\"Errors\":[\"Entity not found: app\",\"second\"]}", false)]
    [InlineData("{\"errors\":[\"Entity not found: app\"]}", false)]
    [InlineData("not json", false)]
    public async Task The_hint_needs_exactly_one_entity_not_found_error(string body, bool hinted)
    {
        using var canned = new CannedHttpServer(404, body);
        var resolver = new AddressResolver(canned.BaseAddress, ServerFixture.AppKey, ServerFixture.Environment);

        var error = await Assert.ThrowsAnyAsync<Exception>(resolver.GetConnectionAddress);

        Assert.StartsWith("Failed to connect to the server: Response status code does not indicate success: 404", error.Message);
        Assert.Equal(hinted, error.Message.EndsWith(" Check if Application Key is valid.", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows fail at different points: an error status, a reply with no readable address, and an
    /// address with one colon too many. The event carries the same text for each.
    /// </summary>
    [Theory]
    [InlineData(404, "{\"Errors\":[\"Entity not found: app\"]}")]
    [InlineData(200, "{\"Address\":\"10.0.0.5:7000\"}")]
    [InlineData(200, "{\"address\":\"10.0.0.5:7000:1\"}")]
    public async Task A_failed_lookup_is_reported_as_unresolved_hostname(int status, string body)
    {
        using var canned = new CannedHttpServer(status, body);
        var host = ServerFixture.NewHost();
        host.DirectoryBaseAddress = canned.BaseAddress;
        using var client = new EventClient(new Client(new ThreadPoolExecutionSchedulerFactory(), host));

        client.Client.Connect();

        Assert.Equal("failed:Unable to resolve hostname", await client.NextEvent());
    }

    /// <summary>
    /// A host and a numeric port with one colon between them are required. The rows break this with
    /// a third part, a named port, no port, and a bracketed IPv6 address.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.5:7000:1")]
    [InlineData("10.0.0.5:http")]
    [InlineData("10.0.0.5")]
    [InlineData("[::1]:7000")]
    public async Task Override_addresses_that_are_not_host_and_port_fail_to_parse(string address)
    {
        var error = await Assert.ThrowsAsync<ArgumentException>(() => new OverrideAddressResolver(address).Resolve());

        Assert.StartsWith("Unable to parse IP and Port. Requested format: ipOrAddress:port. Got " + address, error.Message);
    }

    [Theory]
    [InlineData("http://example.com/apps", false)]
    [InlineData("ftp://127.0.0.1/apps", false)]
    [InlineData("http://127.0.0.1:5080/apps", true)]
    [InlineData("https://example.com/apps", true)]
    public void Plain_http_directory_addresses_are_accepted_only_on_loopback(string url, bool accepted)
    {
        // Construction is wrapped in a delegate so that a refusal is thrown inside Assert.Throws
        // and not here.
        var create = () => new AddressResolverFactory(ServerFixture.AppKey, ServerFixture.Environment, url);

        if (accepted)
        {
            Assert.Equal(url, create().ApiUrl);
        }
        else
        {
            Assert.Equal("apiUrl", Assert.Throws<ArgumentException>(create).ParamName);
        }
    }
}
