/*
 * Pins down how the client services turn replies into results, using a RecordingProxy in place of
 * a server. The proxy hands back a prepared task, the AOT plugin passes it to the service, and the
 * test looks at what the caller receives. Leaderboard and storage calls turn failures into failed
 * results, while authentication lets the exception through. An exception thrown before there is a
 * task escapes from the leaderboard service too.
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
using Quillmark.PluginSDK.Exceptions;
using LeaderboardConversion = Quillmark.Plugins.Leaderboard.Client.OperationResultExtensions;
using TimeoutException = Quillmark.PluginSDK.Exceptions.TimeoutException;

namespace Services.Tests;

public class ResultConversionTests
{
    /// <summary>
    /// Expected when a failure has no text meant for the player: an unforeseen exception, an empty
    /// reply, or document content that cannot be read.
    /// </summary>
    private const string Unknown = "Unknown error occurred. Please try again later";

    /// <summary>
    /// Runs once, before the first test instance is created. The three client libraries each hold
    /// their serializer in a static container of their own, so setting one does not serve the
    /// others.
    /// </summary>
    static ResultConversionTests()
    {
        Quillmark.Plugins.Leaderboard.Client.JsonSerializerContainer.Serializer = TextJsonSerializer.Instance;
        Quillmark.Plugins.CloudStorage.Client.JsonSerializerContainer.Serializer = TextJsonSerializer.Instance;
        Quillmark.Plugins.Achievement.Client.JsonSerializerContainer.Serializer = TextJsonSerializer.Instance;
    }

    /// <summary>
    /// Each row gives a label shown when the assertion fails, the exception the call ends with, and
    /// the message the caller should see. A null exception stands for a call that completes but
    /// brings nothing back.
    /// </summary>
    public static TheoryData<string, Exception?, string> Failures => new()
    {
        { "timeout", new TimeoutException(), "Timeout occurred" },
        { "lost connection", new UserDisconnectedException(), "User disconnected" },
        { "guest", new UnauthorizedException(), "Unauthorized" },
        { "server's own text", new UnhandledException("Leaderboard not found"), "Leaderboard not found" },
        { "anything else", new InvalidOperationException("socket blew up"), Unknown },
        { "empty reply", null, Unknown },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Started_calls_that_fail_become_failed_results(string because, Exception? failure, string message)
    {
        // The task must have exactly this type, because RecordingProxy casts the reply to what the
        // plugin asked for. It is already finished, so nothing is really waited for.
        var reply = failure is null ? Task.FromResult<ScoreResult>(null!) : Task.FromException<ScoreResult>(failure);
        var proxy = new RecordingProxy<ILeaderboardPlugin> { Reply = _ => reply };

        var result = await new LeaderboardService(new AOTLeaderboardPlugin(proxy)).SubmitScore(new ScoreEntry { LeaderboardShortCode = "lb", Value = 1 });

        Assert.False(result.IsSuccessful, because);
        Assert.Equal(message, result.Message);
        Assert.Null(result.Data);
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Failed_collection_calls_become_failed_collection_results(string because, Exception? failure, string message)
    {
        // Here the empty reply is a result object that claims success but has no data, and it must
        // still come out as a failure.
        var reply = failure is null ? Task.FromResult(new ScoreCollectionResult { IsSuccessful = true, Data = null }) : Task.FromException<ScoreCollectionResult>(failure);
        var proxy = new RecordingProxy<ILeaderboardPlugin> { Reply = _ => reply };

        var result = await new LeaderboardService(new AOTLeaderboardPlugin(proxy)).GetHighScores("lb", 0, 100);

        Assert.False(result.IsSuccessful, because);
        Assert.Equal(message, result.Message);
    }

    [Fact]
    public async Task Collection_keeps_the_servers_total_count_and_drops_the_version()
    {
        var records = Enumerable.Range(1, 3).Select(rank => new ScoreResult { Rank = rank, UserName = "p" + rank, LeaderboardVersion = 4 }).ToList();
        // The flag says failure although records are present, and the result must be successful:
        // the conversion goes by the data, not the flag. The total of 57 differs from the 3
        // records, so a total counted from the list would be noticed.
        var reply = Task.FromResult(new ScoreCollectionResult { IsSuccessful = false, Data = records, TotalCount = 57 });

        var result = await LeaderboardConversion.ExecuteCollection(reply, (ScoreResult r) => r.ToModel());

        Assert.True(result.IsSuccessful);
        Assert.Equal(57, result.TotalCount);
        Assert.Equal([1, 2, 3], result.Data!.Select(s => s.Rank));
        // Looks at the model type itself, so adding any property with Version in its name breaks
        // this test.
        Assert.DoesNotContain(typeof(Score).GetProperties(), p => p.Name.Contains("Version", StringComparison.Ordinal));
    }

    [Fact]
    public void A_call_that_cannot_start_fails_the_operation_itself()
    {
        // Throws from the reply function instead of returning a failed task, so the error arises
        // while the call is being started.
        var proxy = new RecordingProxy<ILeaderboardPlugin> { Reply = _ => throw new InvalidOperationException("Unknown contract") };
        var service = new LeaderboardService(new AOTLeaderboardPlugin(proxy));

        // The task is discarded, so only an exception thrown before the method returns can satisfy
        // this assertion; one stored in the task would go unnoticed.
        Assert.Throws<InvalidOperationException>(() => { _ = service.GetMyScore("lb"); });
    }

    [Fact]
    public async Task Authentication_passes_remote_failures_on_and_failed_results_through()
    {
        var proxy = new RecordingProxy<IAuthenticationPlugin> { Reply = _ => Task.FromException<AuthenticationResult>(new TimeoutException()) };
        var service = new AuthenticationService(new AOTAuthenticationPlugin(proxy));

        var thrown = await Assert.ThrowsAsync<TimeoutException>(() => service.AuthenticateWithUsernamePasswordAsync(new AuthenticateWithUsernamePasswordLoginRequest()));
        Assert.Equal(QuillmarkExceptionCode.Timeout, thrown.Code);

        // The proxy reads Reply on each call, so the same service now gets a refusal. This one
        // arrives as an ordinary result and keeps its message.
        proxy.Reply = _ => Task.FromResult(AuthenticationResult.Fail("Invalid user name or password"));
        var refused = await service.AuthenticateWithUsernamePasswordAsync(new AuthenticateWithUsernamePasswordLoginRequest());
        Assert.False(refused.IsSuccessful);
        Assert.Equal("Invalid user name or password", refused.Message);
    }

    [Fact]
    public async Task Achievement_change_reports_new_and_previous_state_and_stats_drop_the_name()
    {
        // Answers by method name, so one proxy can serve both calls. The cast to object is there
        // because the two task types have no common type the compiler would pick.
        var proxy = new RecordingProxy<IAchievementPlugin>
        {
            Reply = method => method == "Stats"
                ? Task.FromResult(new Quillmark.Plugins.Achievement.Abstractions.AchievementStatsResult { Total = 10, Achieved = 3, Revealed = 2, Hidden = 5, UserName = "ann" })
                : (object)Task.FromResult(new UserAchievementResult { ShortCode = "tryhard", AchievementState = AchievementState.Unlocked, PreviousAchievementState = AchievementState.Revealed, Icon = null }),
        };
        var service = new AchievementService(new AOTAchievementPlugin(proxy));

        var unlocked = await service.Unlock("tryhard");
        var stats = await service.Stats();

        // The two states differ, so swapping new and previous would fail here. The four numbers
        // compared below are distinct for the same reason.
        Assert.Equal((AchievementState.Unlocked, AchievementState.Revealed), (unlocked.Data!.State, unlocked.Data.PreviousState));
        Assert.Null(unlocked.Data.Icon);
        Assert.Equal((10, 3, 2, 5), (stats.Data!.Total, stats.Data.Achieved, stats.Data.Revealed, stats.Data.Hidden));
    }

    /// <summary>
    /// The property is lower case to match the JSON key in the test data.
    /// </summary>
    public sealed record AppVersion(string number);

    /// <summary>
    /// The rows are a valid document, JSON cut off midway, and valid JSON of the wrong shape. The
    /// last two must give the same failed result rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"number\":\"1.37\"}", true, null)]
    [InlineData("{\"number\":", false, Unknown)]
    [InlineData("[1,2]", false, Unknown)]
    public async Task Document_content_is_read_as_the_callers_type(string data, bool ok, string? message)
    {
        var created = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        var proxy = new RecordingProxy<ICloudStoragePlugin>
        {
            Reply = _ => Task.FromResult(new DocumentResult { Reference = "version", Data = data, CreatedAt = created, CreatedByName = "Operator" }),
        };

        var result = await new StorageService(new AOTCloudStoragePlugin(proxy)).Collection("core").Document("version").Get<AppVersion>();

        Assert.Equal(ok, result.IsSuccessful);
        Assert.Equal(message, result.Message);
        if (ok)
        {
            // The outer Data is the document with its reference and creation details; the inner
            // one is its content read as AppVersion.
            Assert.Equal("1.37", result.Data!.Data!.number);
            Assert.Equal((created, "Operator", "version"), (result.Data.CreatedAt, result.Data.CreatedByName, result.Data.Reference));
        }
    }

    [Fact]
    public async Task Document_error_reply_keeps_the_servers_message()
    {
        // An UnhandledException carries the server's own text, which reaches the caller unchanged
        // instead of the general message.
        var proxy = new RecordingProxy<ICloudStoragePlugin> { Reply = _ => Task.FromException<DocumentResult>(new UnhandledException("Document not found")) };

        var result = await new StorageService(new AOTCloudStoragePlugin(proxy)).Collection("core").Document("nope").Get<AppVersion>();

        Assert.Equal("Document not found", result.Message);
    }
}
