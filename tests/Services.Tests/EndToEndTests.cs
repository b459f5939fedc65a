/*
 * Drives the client library against a real server over loopback, with no game scene in between.
 * InitializeAsync starts a backend before each test and DisposeAsync ends it, and since xUnit
 * builds a new instance of the class per test, accounts and scores do not carry over. A test
 * connects a ConnectedClient, usually registers a player, calls the storage, leaderboard or
 * achievement operations and checks the result objects they return. Tests that need a populated
 * board call SeedBoardAsync first, which writes through the server's own leaderboard service
 * rather than through a client.
 */
using Quillmark.Plugins.Achievement.Abstractions;
using Quillmark.Plugins.Leaderboard.Client;
using Quillmark.PluginSDK.QueryBuilder.Search;

namespace Services.Tests;

/// <summary>Each operation the game uses, through the real client and the real server on loopback.</summary>
public sealed class EndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the test body, so tests may
    /// use it without a check.
    /// </summary>
    private LoopbackBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await LoopbackBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// The shape that the version document in the core collection is read into; the guest test
    /// reads its text through number.
    /// </summary>
    public sealed record AppVersion(string number);

    [Fact]
    public async Task Accounts_register_refuse_duplicates_log_in_and_refuse_wrong_passwords()
    {
        using var player = await ConnectedClient.ConnectAsync(_backend);

        // The three spellings Ann, ANN and ann differ only in case, so the duplicate and the login
        // below show that names are matched without regard to case.
        var registered = await player.RegisterAsync("Ann");
        var duplicate = await player.RegisterAsync("ANN");
        var login = await player.LoginAsync("ann");
        var wrong = await player.LoginAsync("ann", "wrong");
        var unknown = await player.LoginAsync("nobody");

        Assert.True(registered.IsSuccessful && registered.Data!.UserCreated, registered.Message);
        Assert.False(string.IsNullOrEmpty(registered.Data.RememberMeToken));
        Assert.Equal((false, "User name is already taken"), (duplicate.IsSuccessful, duplicate.Message));
        // UserCreated tells the two successes apart: true from registering, false from logging in
        // to an account that exists.
        Assert.True(login.IsSuccessful && !login.Data!.UserCreated);
        Assert.Equal(registered.Data.User!.Id, login.Data.User!.Id);
        Assert.False(wrong.IsSuccessful);
        // A wrong password and an unknown name must give the same text, so the reply does not tell
        // a caller which names exist.
        Assert.Equal(wrong.Message, unknown.Message);
    }

    [Fact]
    public async Task Guests_read_the_version_but_get_unauthorized_for_the_leaderboard()
    {
        using var guest = await ConnectedClient.ConnectAsync(_backend);

        var version = await guest.Storage.Collection("core").Document("version").Get<AppVersion>();
        // This client never registered or logged in. Reading the version works in that state,
        // while submitting a score is refused.
        var submit = await guest.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = NetworkLeaderboard, Value = 10 });

        Assert.True(version.IsSuccessful, version.Message);
        Assert.Equal("1.37", version.Data!.Data!.number);
        Assert.Equal("Operator", version.Data.CreatedByName);
        Assert.Equal((false, "Unauthorized"), (submit.IsSuccessful, submit.Message));
    }

    [Fact]
    public async Task Scores_submit_top_100_and_my_rank()
    {
        using var player = await ConnectedClient.ConnectAsync(_backend);
        await player.RegisterAsync("runner");

        var submitted = await player.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = NetworkLeaderboard, Value = 1234.5 });
        // A worse score sent second. The server keeps the player's best, so the reply to this call
        // still carries 1234.5 and not 3.
        var lower = await player.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = NetworkLeaderboard, Value = 3 });
        var top = await player.Leaderboards.GetHighScores(NetworkLeaderboard, 0, 100);
        var mine = await player.Leaderboards.GetMyScore(NetworkLeaderboard);

        Assert.True(submitted.IsSuccessful, submitted.Message);
        Assert.Equal((1234.5, 1, "runner"), (submitted.Data!.Value, submitted.Data.Rank, submitted.Data.UserName));
        Assert.Equal(1234.5, lower.Data!.Value);
        // Two submissions by one player leave one entry, so the total counts players and not
        // submissions.
        Assert.Equal(1, top.TotalCount);
        Assert.Equal("runner", Assert.Single(top.Data!).UserName);
        Assert.Equal((1, 1234.5, NetworkLeaderboard), (mine.Data!.Rank, mine.Data.Value, mine.Data.LeaderboardShortCode));
    }

    [Fact]
    public async Task My_rank_counts_everyone_above_me_on_a_board_of_a_thousand()
    {
        // Stores the scores 1 to 999, one per player; the player registered below becomes the
        // thousandth entry.
        await SeedBoardAsync(999);
        using var player = await ConnectedClient.ConnectAsync(_backend);
        await player.RegisterAsync("late");

        await player.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = NetworkLeaderboard, Value = 500.5 });
        var middle = await player.Leaderboards.GetMyScore(NetworkLeaderboard);
        // 0.5 is under the player's own 500.5, so it must change neither the stored score nor the
        // rank. Had it replaced the best, the rank would drop from 500 to 1000.
        await player.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = NetworkLeaderboard, Value = 0.5 });
        var stillMiddle = await player.Leaderboards.GetMyScore(NetworkLeaderboard);
        var top = await player.Leaderboards.GetHighScores(NetworkLeaderboard, 0, 100);

        // Scores 1..999 are stored; 500.5 sits below the 499 scores 501..999.
        Assert.Equal(500, middle.Data!.Rank);
        Assert.Equal(500, stillMiddle.Data!.Rank);
        // The total covers the whole board, 999 seeded players and this one, although the page
        // holds only 100 of them.
        Assert.Equal(1000, top.TotalCount);
        Assert.Equal(100, top.Data!.Count);
        Assert.Equal(Enumerable.Range(1, 100), top.Data.Select(s => s.Rank));
    }

    [Fact]
    public async Task Many_top_pages_asked_at_once_on_one_session_each_arrive_whole()
    {
        // 300 entries are more than a page takes, so all forty replies carry a full 100 rows.
        await SeedBoardAsync(300);
        using var player = await ConnectedClient.ConnectAsync(_backend);
        await player.RegisterAsync("crowd");

        // Pages of many kilobytes each, written while others are still going out: a frame cut into another breaks the stream.
        var pages = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => player.Leaderboards.GetHighScores(NetworkLeaderboard, 0, 100)));

        Assert.All(pages, page =>
        {
            Assert.True(page.IsSuccessful, page.Message);
            // A complete run of ranks from 1 to 100 shows that no row was lost, repeated or moved
            // between replies.
            Assert.Equal(Enumerable.Range(1, 100), page.Data!.Select(s => s.Rank));
        });
    }

    [Fact]
    public async Task Score_searches_are_evaluated_on_the_server()
    {
        await SeedBoardAsync(999);
        using var player = await ConnectedClient.ConnectAsync(_backend);
        await player.RegisterAsync("searcher");
        var query = new QueryBuilder<ScoreQuery>();

        // Built from the inside out: keep values of at least 990, sort them from high to low, then
        // take three from the start. Swapping the steps would page or sort a different set.
        var best = await player.Leaderboards.Search(query.ApplyPaging(query.OrderByDescending(query.GreaterOrEqual(x => x.Value, 990.0), x => x.Value), 0, 3), NetworkLeaderboard);
        var boards = await player.Leaderboards.GetLeaderboards();

        Assert.True(best.IsSuccessful, best.Message);
        // The total counts matches before paging: 990 to 999 are ten scores, of which the page
        // returns three.
        Assert.Equal(10, best.TotalCount);
        Assert.Equal([999.0, 998.0, 997.0], best.Data!.Select(s => s.Value));
        Assert.Equal([1, 2, 3], best.Data!.Select(s => s.Rank));
        Assert.Contains(boards.Data!, b => b.ShortCode == NetworkLeaderboard && b.Mode == Quillmark.Plugins.Leaderboard.Abstractions.LeaderboardMode.HigherValue);
    }

    [Fact]
    public async Task The_top_page_shows_a_submission_that_changes_it_and_the_board_size_of_one_that_does_not()
    {
        // Seeds score 1 to 150, so the first row is 150 and the top 100 ends at 51.
        await SeedBoardAsync(150);
        using var player = await ConnectedClient.ConnectAsync(_backend);
        await player.RegisterAsync("climber");

        var before = await player.Leaderboards.GetHighScores(NetworkLeaderboard, 0, 100);
        // 0.5 lies under every seeded score and lands at 151, outside the page: the rows must stay
        // as they were while the total grows by one.
        await player.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = NetworkLeaderboard, Value = 0.5 });
        var below = await player.Leaderboards.GetHighScores(NetworkLeaderboard, 0, 100);
        // 1000 beats the best seed, so the same player moves from 151 to 1. The total stays 151
        // because the entry is replaced, not added.
        await player.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = NetworkLeaderboard, Value = 1000 });
        var onTop = await player.Leaderboards.GetHighScores(NetworkLeaderboard, 0, 100);

        Assert.Equal((150, 150.0), (before.TotalCount, before.Data![0].Value));
        Assert.Equal(151, below.TotalCount);
        Assert.Equal(before.Data.Select(s => (s.UserName, s.Rank)), below.Data!.Select(s => (s.UserName, s.Rank)));
        Assert.Equal((151, 100), (onTop.TotalCount, onTop.Data!.Count));
        Assert.Equal(("climber", 1000.0, 1), (onTop.Data[0].UserName, onTop.Data[0].Value, onTop.Data[0].Rank));
        // The former leader is pushed down one place, which shows the rest of the page was ranked
        // anew and not just given a new first row.
        Assert.Equal(("Seed 150", 2), (onTop.Data[1].UserName, onTop.Data[1].Rank));
        Assert.Equal(Enumerable.Range(1, 100), onTop.Data.Select(s => s.Rank));
    }

    [Fact]
    public async Task My_rank_is_last_on_a_board_of_a_thousand()
    {
        await SeedBoardAsync(999);
        using var player = await ConnectedClient.ConnectAsync(_backend);
        await player.RegisterAsync("slow");

        // Zero is accepted as a score and is lower than the seeded 1 to 999, which puts the player
        // at 1000.
        await player.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = NetworkLeaderboard, Value = 0 });
        var mine = await player.Leaderboards.GetMyScore(NetworkLeaderboard);

        Assert.Equal(1000, mine.Data!.Rank);
    }

    [Fact]
    public async Task Achievements_unlock_increment_to_unlocking_list_and_stats()
    {
        using var player = await ConnectedClient.ConnectAsync(_backend);
        await player.RegisterAsync("hunter");

        var unlocked = await player.Achievements.Unlock("tryhard");
        // Unlocking twice is no error; the second reply reports Unlocked as the previous state
        // too, where the first reported Revealed.
        var again = await player.Achievements.Unlock("tryhard");
        Quillmark.PluginSDK.OperationResult<Quillmark.Plugins.Achievement.Client.AchievementStateResult> step = null!;
        for (var i = 0; i < 10; i++)
        {
            // Each step adds one, and only the last reply is kept: the tenth brings the value to
            // the unlock value of 10 and turns the state to Unlocked.
            step = await player.Achievements.Increment("campw1", 1);
        }

        var stats = await player.Achievements.Stats();
        var unlockedList = await player.Achievements.List(new UserAchievementQuery { State = AchievementStateFilter.Unlocked });
        // Take limits the page to one entry while two are hidden, so the total and the page length
        // can be told apart below.
        var hiddenPage = await player.Achievements.List(new UserAchievementQuery { State = AchievementStateFilter.Hidden, Take = 1 });
        var unknown = await player.Achievements.Unlock("nope");

        Assert.Equal((AchievementState.Unlocked, AchievementState.Revealed), (unlocked.Data!.State, unlocked.Data.PreviousState));
        Assert.Equal(AchievementState.Unlocked, again.Data!.PreviousState);
        Assert.Equal((AchievementState.Unlocked, 10, 10), (step.Data!.State, step.Data.Value, step.Data.UnlockValue));
        // The two achieved are tryhard, unlocked directly, and campw1, unlocked by its increments.
        Assert.Equal((14, 2), (stats.Data!.Total, stats.Data.Achieved));
        // Sorted before comparing, so the test does not depend on the order in which the server
        // lists them.
        Assert.Equal(["campw1", "tryhard"], unlockedList.Data!.Select(a => a.ShortCode).Order());
        Assert.Equal(2, hiddenPage.TotalCount);
        Assert.Single(hiddenPage.Data!);
        Assert.Equal((false, "Achievement not found"), (unknown.IsSuccessful, unknown.Message));
    }

    private const string NetworkLeaderboard = "globalLeaderboard";

    /// <summary>
    /// Player i gets the score i under an id of its own, so with n players the rank of player i is
    /// n - i + 1: of 150, player 150 is first and player 1 last. The submissions run concurrently,
    /// which is fine because the ranking depends on the scores and not on arrival.
    /// </summary>
    private Task SeedBoardAsync(int players) =>
        Task.WhenAll(Enumerable.Range(1, players).Select(i =>
            _backend.Host.Services.Leaderboards.SubmitScoreAsync("seed" + i, "Seed " + i, NetworkLeaderboard, i, null)));
}
