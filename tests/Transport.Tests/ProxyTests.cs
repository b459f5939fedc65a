/*
 * Checks, without a server, how clients create plugin proxies and how requests are built, tracked
 * and completed. The first tests look at whether a registered proxy such as AOTTestPlugin or a
 * forwarding one is used, and at the arguments the client factory refuses. The rest work directly
 * on Request, EnvelopeFactory, RequestTracker and EnvelopeExecutor, so a test can signal, cancel
 * or deliver a reply itself at a chosen moment.
 */
using Quillmark.Client;
using Quillmark.Client.ExecutionScheduling;
using Quillmark.ConnectivitySDK;
using Quillmark.PluginExecutor.Impl;
using Quillmark.PluginSDK;
using Quillmark.PluginSDK.Exceptions;

namespace Transport.Tests;

public sealed class ProxyTests
{
    [Fact]
    public void Two_service_objects_of_one_client_share_one_plugin_object()
    {
        using var client = new Client(new ThreadPoolExecutionSchedulerFactory(), ServerFixture.NewHost());

        var first = client.GetProxy<ITestPlugin>(Invocation.Wait);
        var second = client.GetProxy<ITestPlugin>(Invocation.Wait);

        Assert.IsType<AOTTestPlugin>(first);
        Assert.Same(first, second);
    }

    [Fact]
    public void A_second_AOT_factory_for_one_contract_is_refused_and_the_first_stays()
    {
        var host = ServerFixture.NewHost();

        // The refused factory would return null, so if it had replaced the first one, the type
        // check below would fail.
        var error = Assert.Throws<InvalidOperationException>(() => host.RegisterAOTServerPlugin<ITestPlugin>(_ => null!));

        Assert.Equal("Duplicate AOT Factory", error.Message);
        Assert.IsType<AOTTestPlugin>(new Client(new ThreadPoolExecutionSchedulerFactory(), host).GetProxy<ITestPlugin>(Invocation.Wait));
    }

    [Fact]
    public void A_contract_without_hand_written_proxy_gets_a_forwarding_one()
    {
        // Only the assembly is registered on this host, with no factory for the contract, so
        // GetProxy must supply a proxy by itself.
        var host = ClientFactory.GetPluginHost(ServerFixture.AppKey, null);
        host.RegisterAssembly(typeof(ITestPlugin).Assembly);
        using var client = new Client(new ThreadPoolExecutionSchedulerFactory(), host);

        var proxy = client.GetProxy<ITestPlugin>(Invocation.FireAndForget);

        Assert.IsNotType<AOTTestPlugin>(proxy);
        Assert.Null(proxy.Notify("nobody listens"));
    }

    [Theory]
    [InlineData("not a guid")]
    [InlineData("")]
    public void Plugin_hosts_need_a_guid_app_key(string appKey)
    {
        var error = Assert.Throws<ArgumentException>(() => ClientFactory.GetPluginHost(appKey, null));

        Assert.Equal("appKey", error.ParamName);
        Assert.StartsWith("Invalid App Key", error.Message);
    }

    [Fact]
    public void Client_factory_refuses_a_missing_host_and_a_null_policy_never_reconnects()
    {
        var error = Assert.Throws<ArgumentNullException>(() => ClientFactory.GetClient(null!));
        Assert.Equal("pluginHost", error.ParamName);
        Assert.StartsWith("Plugin host must not be null", error.Message);

        Assert.IsType<NoReconnectPolicy>(ClientFactory.GetPluginHost(ServerFixture.AppKey, null).Policy);
    }

    /// <summary>
    /// A null code expects no exception at all. 7 and -4 have no exception type of their own and
    /// end as UnhandledException with the reply text. A null message beside a type is not compared.
    /// </summary>
    public static TheoryData<int?, Type?, string?> ReplyCodes() => new()
    {
        { null, null, null },
        { 0, typeof(UnhandledException), "the reply text" },
        { 1, typeof(UnauthorizedException), null },
        { 2, typeof(Quillmark.PluginSDK.Exceptions.TimeoutException), "Timeout occurred" },
        { 3, typeof(UserDisconnectedException), "User disconnected" },
        { 7, typeof(UnhandledException), "the reply text" },
        { -4, typeof(UnhandledException), "the reply text" },
    };

    [Theory]
    [MemberData(nameof(ReplyCodes))]
    public void Reply_codes_map_to_exceptions_and_unknown_codes_count_as_unhandled(int? code, Type? expected, string? message)
    {
        var request = new Request(1000);
        request.SetReturnTypeAndResetFlag(typeof(string));
        request.SetError(code, "the reply text");
        // Signal comes before Wait because both run on this thread: with the order reversed,
        // nothing here would release the wait.
        request.Signal();

        var error = Record.Exception(request.Wait);

        Assert.Equal(expected, error?.GetType());
        if (message is not null)
        {
            Assert.Equal(message, error!.Message);
        }
    }

    [Fact]
    public void Fire_and_forget_requests_are_untracked_and_waited_ones_get_distinct_ids()
    {
        var host = new ExecutorPluginHost();
        host.RegisterAssembly(typeof(ITestPlugin).Assembly);
        var tracker = new RequestTracker();
        var factory = new EnvelopeFactory(host, tracker);

        var fireAndForget = factory.Create<ITestPlugin>(Invocation.FireAndForget, nameof(ITestPlugin.Notify), null, ["x"]);
        // ToList builds the requests once. Without it each assertion below would run the query
        // again and create another hundred, with new ids and a growing tracker count.
        var waited = Enumerable.Range(0, 100).Select(_ => factory.Create<ITestPlugin>(Invocation.Wait, nameof(ITestPlugin.NoArguments), new SessionId(3), [])).ToList();

        Assert.Null(fireAndForget.Id);
        Assert.Null(fireAndForget.EnvelopeData!.RequestId);
        // 101 requests were created but only 100 are counted, so the fire-and-forget one is not
        // tracked.
        Assert.Equal(100, tracker.Count);
        Assert.Equal(100, waited.Select(r => r.EnvelopeData!.RequestId).Distinct().Count());
        Assert.All(waited, r => Assert.Equal(r.Id, r.EnvelopeData!.RequestId));
        Assert.All(waited, r => Assert.Empty(r.EnvelopeData!.Args!));

        // Cancelling session 4 must leave the requests of session 3 alone; only the second cancel
        // may give them an error code.
        tracker.CancelUserRequests(new SessionId(4));
        Assert.All(waited, r => Assert.Null(r.ErrorCode));
        tracker.CancelUserRequests(new SessionId(3));
        Assert.All(waited, r => Assert.Equal(QuillmarkExceptionCode.UserDisconnected, r.ErrorCode));
    }

    [Fact]
    public void A_reply_for_an_unknown_request_is_dropped_and_still_disposed()
    {
        var host = new ExecutorPluginHost();
        var executor = new EnvelopeExecutor(new NullHooks(), null, new RequestTracker(), host);
        var envelope = new Quillmark.Connectivity.TCP.Core.Serialization.Envelope { RequestId = Guid.NewGuid() };
        var buffer = new DisposeCounter();
        // The buffer is tied to the envelope here, so it must be released with it even though no
        // request waits for this reply.
        envelope.LockResource(buffer);
        var sent = new List<EnvelopeData>();

        executor.Execute(envelope, sent.Add);

        Assert.Empty(sent);
        Assert.Equal(1, buffer.Count);
    }

    private sealed class DisposeCounter : IDisposable
    {
        /// <summary>
        /// A count, not a flag, so that a second disposal would be noticed.
        /// </summary>
        public int Count { get; private set; }

        public void Dispose() => Count++;
    }
}
