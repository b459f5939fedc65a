/*
 * Starts the server program for each engine and sends it hostile text, then inspects what reached
 * its output. A case marks the line count and character total once the server is up, then provokes
 * refusals through raw handshakes or a registered client. It waits until a refusal has been
 * printed before it checks the lines and the growth since those marks.
 */
using System.Text.Json.Nodes;
using Quillmark.Plugins.Leaderboard.Client;
using Quillmark.PluginSDK.QueryBuilder.Operations;
using Quillmark.PluginSDK.QueryBuilder.Operations.Criteria;
using Quillmark.PluginSDK.QueryBuilder.TypeConvertors;

namespace Services.Tests;

/// <summary>What peers can make the server program print, read from its own standard output.</summary>
public sealed class LogGuardTests
{
    /// <summary>
    /// Counts as a forgery only where it begins a line; the same text in the middle of an escaped
    /// line is harmless, so the check uses StartsWith.
    /// </summary>
    private const string Forged = "12:34:56 info: Quillmark.Server.Accounts.AccountService[0] Forged entry";

    public static TheoryData<Engine, string> Cases()
    {
        var data = new TheoryData<Engine, string>();
        foreach (var engine in Enum.GetValues<Engine>())
        {
            foreach (var kind in new[] { "control characters in an application key", "500 KB application keys", "900 KB unknown search fields", "a log budget of 8 KB" })
            {
                data.Add(engine, kind);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Peers_can_neither_forge_log_lines_nor_grow_the_log_past_its_caps(Engine engine, string kind)
    {
        await using var server = await ServerProgram.StartAsync(engine, kind == "a log budget of 8 KB" ? c => c["limits"] = new JsonObject { ["logBudgetBytes"] = 8192 } : null);
        var firstLine = server.Process.LineCount;
        var before = server.Process.OutputChars;

        switch (kind)
        {
            case "control characters in an application key":
                (await RawPeer.HandshakeAsync(server.TcpEndpoint, "key\u001b[2J\u001b[31m\r" + Forged + "\n" + Forged)).Peer.Dispose();
                await server.Process.WaitForLineAsync("handshake refused", RawPeer.Patience, firstLine);
                break;
            case "500 KB application keys" or "a log budget of 8 KB":
                // Sixty keys of 500,000 characters offer 30 million in all, so a single key logged
                // whole would already break both the line cap and the growth bound. The leading
                // number keeps the keys distinct.
                for (var i = 0; i < 60; i++)
                {
                    (await RawPeer.HandshakeAsync(server.TcpEndpoint, i + new string('k', 500_000))).Peer.Dispose();
                }

                await server.Process.WaitForLineAsync("handshake refused", RawPeer.Patience, firstLine);
                break;
            case "900 KB unknown search fields":
                using (var player = await ConnectedClient.ConnectAsync(server.DirectoryBaseAddress))
                {
                    Assert.True((await player.RegisterAsync("searcher")).IsSuccessful);
                    for (var i = 0; i < 40; i++)
                    {
                        var search = new CriterionContainer<ScoreQuery> { PropertyCriterion = new PropertyCriterion { Key = i + new string('f', 900_000), Op = SearchOp.Equals, Value = new IntType { Value = 1 }, Args = [] } };
                        Assert.False((await player.Leaderboards.Search(search, "globalLeaderboard")).IsSuccessful);
                    }
                }

                await server.Process.WaitForLineAsync("Unknown search field", RawPeer.Patience, firstLine);
                break;
        }

        var lines = server.Process.LinesFrom(firstLine);
        var grown = server.Process.OutputChars - before;
        Assert.DoesNotContain(lines, line => line.Contains('\u001b') || line.StartsWith(Forged, StringComparison.Ordinal));
        Assert.All(lines, line => Assert.True(line.Length < 8 * 1024, $"a line of {line.Length} characters"));
        // With the budget set, growth must stay under 9,216 characters, which is 1,024 above the
        // budget; otherwise the bound is 262,144.
        var bound = kind == "a log budget of 8 KB" ? 8192 + 1024 : 256 * 1024;
        Assert.True(grown < bound, $"the log grew by {grown} characters");
        if (kind == "control characters in an application key")
        {
            // Shows that the key was logged, with its escape and carriage return spelled out as
            // text, so the absence checks above did not pass on an empty log.
            Assert.Contains(lines, line => line.Contains("key\\u001B[2J\\u001B[31m\\r12:34:56 info:", StringComparison.Ordinal));
        }
    }
}
