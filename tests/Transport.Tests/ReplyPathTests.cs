using Quillmark.ConnectivitySDK;
using Quillmark.PluginSDK;

namespace Transport.Tests;

/// <summary>How replies travel: callers woken on the thread that read their reply, and replies of calls read together.</summary>
public sealed class ReplyPathTests
{
    [Fact]
    public async Task A_caller_that_blocks_on_another_call_where_its_reply_woke_it_does_not_stop_replies_being_read()
    {
        await using var server = ServerFixture.Start();
        using var client = server.NewClient();
        await client.ConnectTo(server.Address);
        var proxy = client.Client.GetProxy<ITestPlugin>(Invocation.Wait);

        // No synchronization context, so each caller goes on wherever its reply released it.
        var (answers, wokenWhereRead) = await Task.Run(async () =>
        {
            var answers = new List<string>();
            var wokenWhereRead = 0;
            for (var i = 0; i < 20; i++)
            {
                answers.Add(await proxy.Echo("outer" + i));
                wokenWhereRead += ReplyThread.LoopHandedOn ? 1 : 0;

                // Blocks the thread this caller was woken on until a later reply is read.
                var inner = proxy.Echo("inner" + i);
                Assert.True(inner.Wait(EventClient.Patience), "the reply to a call made by a blocked caller was never read");
                answers.Add(inner.Result);
            }

            return (answers, wokenWhereRead);
        });

        Assert.Equal(Enumerable.Range(0, 20).SelectMany(i => new[] { "echo:outer" + i, "echo:inner" + i }), answers);
        Assert.True(wokenWhereRead > 0, "no caller went on on the thread that read its reply");
    }
}
