using Quillmark.Plugins.Leaderboard.Client;
using Quillmark.PluginSDK.QueryBuilder.Search;

namespace Services.Tests;

/// <summary>
/// A NUL character is text no engine can store (PostgreSQL refuses it outright): wherever a caller's text reaches
/// the database it is refused as invalid input, with the same answer on both engines.
/// </summary>
public sealed class NulInputTests
{
    public const string Refusal = "Text must not contain NUL characters";
    private const string Board = "globalLeaderboard";

    public static TheoryData<Engine, string> Cases()
    {
        var data = new TheoryData<Engine, string>();
        foreach (var engine in Enum.GetValues<Engine>())
        {
            foreach (var kind in new[] { "a score search value", "a score contains value", "a leaderboard search value", "a leaderboard short code", "an achievement short code", "a document reference" })
            {
                data.Add(engine, kind);
            }
        }

        return data;
    }

    public sealed record Version(string? number);

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_nul_character_is_refused_as_invalid_input(Engine engine, string kind)
    {
        await using var backend = await LoopbackBackend.StartAsync(engine);
        using var player = await ConnectedClient.ConnectAsync(backend);
        Assert.True((await player.RegisterAsync("nul")).IsSuccessful);
        var scores = new QueryBuilder<ScoreQuery>();
        var boards = new QueryBuilder<Leaderboard>();

        var (successful, message) = kind switch
        {
            "a score search value" => Outcome(await player.Leaderboards.Search(scores.Equal(x => x.UserId, "a\0b"), Board)),
            "a score contains value" => Outcome(await player.Leaderboards.Search(scores.Contains(x => x.UserId, "\0", false), Board)),
            "a leaderboard search value" => Outcome(await player.Leaderboards.Search(boards.Contains(x => x.Name, "glo\0bal", true))),
            "a leaderboard short code" => Outcome(await player.Leaderboards.GetHighScores("global\0Leaderboard", 0, 10)),
            "an achievement short code" => Outcome(await player.Achievements.Increment("camp\0w1", 1)),
            _ => Outcome(await player.Storage.Collection("core").Document("vers\0ion").Get<Version>()),
        };

        // Document names refuse every control character already, with the answer for a name that does not exist.
        Assert.Equal((false, kind == "a document reference" ? Quillmark.Server.Documents.DocumentService.NotFound : Refusal), (successful, message));
        // The session goes on: the refusal is an answer, not a failure of the server.
        Assert.True((await player.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = Board, Value = 1 })).IsSuccessful);
    }

    private static (bool, string?) Outcome(Quillmark.PluginSDK.OperationResult result) => (result.IsSuccessful, result.Message);
}
