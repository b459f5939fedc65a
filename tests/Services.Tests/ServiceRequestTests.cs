/*
 * Drives the client services without a server. Each service calls its plugin through an AOT
 * wrapper, and a RecordingProxy underneath notes the method name and arguments in Calls and
 * answers with the task that its Reply delegate returns. The tests then compare the recorded names
 * in order, and encode the recorded arguments with Wire.Hex to compare them with expected
 * MessagePack bytes.
 */
using Quillmark.Plugins.Achievement.Abstractions;
using Quillmark.Plugins.Achievement.Client;
using Quillmark.Plugins.Authentication.Abstractions;
using Quillmark.Plugins.Authentication.Client;
using Quillmark.Plugins.CloudStorage.Abstraction;
using Quillmark.Plugins.CloudStorage.Client;
using Quillmark.Plugins.Leaderboard.Abstractions;
using Quillmark.Plugins.Leaderboard.Client;
using Quillmark.PluginSDK;
using static Services.Tests.Wire;

namespace Services.Tests;

/// <summary>What each service operation puts on the wire: the contract method's name and its one argument, encoded.</summary>
public class ServiceRequestTests
{
    [Fact]
    public async Task Leaderboard_operations_the_game_uses_send_their_queries()
    {
        // The reply has to be a task of the result type the called method returns: a collection
        // for GetHighScore, a single score for the other two. The cast to object gives both
        // branches a common type.
        var proxy = new RecordingProxy<ILeaderboardPlugin>
        {
            Reply = method => method == "GetHighScore" ? Task.FromResult(new ScoreCollectionResult { Data = [] }) : (object)Task.FromResult(new ScoreResult()),
        };
        var service = new LeaderboardService(new AOTLeaderboardPlugin(proxy));

        await service.SubmitScore(new ScoreEntry { LeaderboardShortCode = "lb", Value = 1234.5 });
        await service.GetHighScores("lb", 0, 100);
        await service.GetMyScore("lb");

        Assert.Equal(["SubmitScore", "GetHighScore", "GetMyScore"], proxy.Calls.Select(c => c.Method));
        Assert.All(proxy.Calls, call => Assert.Single(call.Args));
        // 93 opens an array of three: the board, CB with the eight bytes of the double 1234.5, and
        // C0 (nil) for the member the caller did not set.
        Assert.Equal("93" + Str("lb") + "CB40934A0000000000C0", Hex((InsertScoreCommand)proxy.Calls[0].Args[0]!));
        // 94 opens an array of four: page 0, page size 64 hex = 100, the board, and FF = -1. The
        // caller gave no version, so the service supplied the -1.
        Assert.Equal("940064" + Str("lb") + "FF", Hex((HighScoreQuery)proxy.Calls[1].Args[0]!));
        Assert.Equal("93" + Str("lb") + "FFC0", Hex((UserScoreQuery)proxy.Calls[2].Args[0]!));
    }

    [Fact]
    public async Task Leaderboard_list_sends_the_empty_restriction()
    {
        var proxy = new RecordingProxy<ILeaderboardPlugin> { Reply = _ => Task.FromResult(new LeaderboardCollectionResult { Data = [] }) };

        await new LeaderboardService(new AOTLeaderboardPlugin(proxy)).GetLeaderboards();

        Assert.Equal("FilterLeaderboards", proxy.Calls[0].Method);
        // An array of five nils: the service sends a container with nothing set in it. A null
        // argument would be a single C0.
        Assert.Equal("95C0C0C0C0C0", Hex((Quillmark.PluginSDK.QueryBuilder.Operations.Criteria.CriterionContainer)proxy.Calls[0].Args[0]!));
    }

    [Fact]
    public async Task Achievement_operations_send_their_commands_and_stats_sends_nothing()
    {
        var proxy = new RecordingProxy<IAchievementPlugin>
        {
            Reply = method => method switch
            {
                "List" => Task.FromResult(new AchievementCollectionResult { Data = [] }),
                "Stats" => Task.FromResult(new Quillmark.Plugins.Achievement.Abstractions.AchievementStatsResult()),
                _ => (object)Task.FromResult(new UserAchievementResult()),
            },
        };
        var service = new AchievementService(new AOTAchievementPlugin(proxy));

        await service.Increment("campw1", 1);
        await service.Unlock("tryhard");
        await service.List();
        await service.Stats();

        Assert.Equal(["Increment", "Unlock", "List", "Stats"], proxy.Calls.Select(c => c.Method));
        Assert.Equal("92" + Str("campw1") + "01", Hex((IncrementCommand)proxy.Calls[0].Args[0]!));
        Assert.Equal("91" + Str("tryhard"), Hex((UnlockCommand)proxy.Calls[1].Args[0]!));
        // List has no arguments here, so the query's defaults travel: 0, then CE with the
        // four-byte number 000186A0 = 100000, then 0.
        Assert.Equal("9300CE000186A000", Hex((UserAchievementQuery)proxy.Calls[2].Args[0]!));
        Assert.Empty(proxy.Calls[3].Args);
    }

    /// <summary>
    /// LogOutAsync calls the contract method LogOut. Its argument list must have no elements, which
    /// differs from a list holding one null.
    /// </summary>
    [Fact]
    public async Task Authentication_log_out_sends_an_empty_argument_list()
    {
        var proxy = new RecordingProxy<IAuthenticationPlugin> { Reply = _ => Task.FromResult(OperationResult.Success()) };

        await new AuthenticationService(new AOTAuthenticationPlugin(proxy)).LogOutAsync();

        Assert.Equal("LogOut", proxy.Calls[0].Method);
        Assert.Empty(proxy.Calls[0].Args);
    }

    /// <summary>
    /// The second chain is built after the first but before the first is read. If the service kept
    /// the names itself, the request would carry "other" and "x". Building a chain sends nothing,
    /// so the first recorded call is already the read.
    /// </summary>
    [Fact]
    public async Task Document_chain_sends_names_and_each_chain_has_its_own()
    {
        // Get turns Data into the requested type, so the reply must hold valid JSON; "{}" becomes
        // an empty dictionary.
        var proxy = new RecordingProxy<ICloudStoragePlugin> { Reply = _ => Task.FromResult(new DocumentResult { Data = "{}" }) };
        var storage = new StorageService(new AOTCloudStoragePlugin(proxy));

        var first = storage.Collection("core").Document("version");
        storage.Collection("other").Document("x");
        await first.Get<Dictionary<string, string>>();

        Assert.Equal("GetDocument", proxy.Calls[0].Method);
        Assert.Equal("92" + Str("core") + Str("version"), Hex((GetDocumentQuery)proxy.Calls[0].Args[0]!));
    }
}
