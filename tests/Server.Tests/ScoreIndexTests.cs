using Quillmark.Server.Leaderboards;

namespace Quillmark.Server.Tests;

/// <summary>The kept top page must always read as if it were taken from the ranking just now.</summary>
public sealed class ScoreIndexTests
{
    private long _sequence;

    public static TheoryData<string, double?> ChangesAfterTheTopWasRead => new()
    {
        { "new", 60 },      // a newcomer takes first place
        { "new", 5 },       // a newcomer below the page
        { "p0", 1 },        // the leader falls off the page
        { "p4", 45 },       // a player from below climbs onto it
        { "p1", 41 },       // a player moves within it
        { "p0", null },     // the leader is taken off the board
        { "p4", null },     // a player below the page is taken off
    };

    [Theory]
    [MemberData(nameof(ChangesAfterTheTopWasRead))]
    public void The_top_page_follows_every_change_made_after_it_was_read(string player, double? value)
    {
        var index = new ScoreIndex("lb", 1, LeaderboardRanking.HighestToLowest);
        var model = new Dictionary<string, StoredScore>();
        foreach (var (name, points) in new[] { ("p0", 50.0), ("p1", 40.0), ("p2", 30.0), ("p3", 20.0), ("p4", 10.0) })
        {
            Put(index, model, name, points);
        }

        AssertTop(index, model, 3);
        if (value is null)
        {
            index.Remove(player);
            model.Remove(player);
        }
        else
        {
            Put(index, model, player, value.Value);
        }

        AssertTop(index, model, 3);
    }

    [Fact]
    public void A_page_longer_than_the_board_gains_the_players_who_join_at_the_bottom()
    {
        var index = new ScoreIndex("lb", 1, LeaderboardRanking.LowestToHighest);
        var model = new Dictionary<string, StoredScore>();
        Put(index, model, "first", 1);

        AssertTop(index, model, 10);
        Put(index, model, "last", 99);

        AssertTop(index, model, 10);
        Assert.Equal(["first", "last"], index.Top(10).Select(s => s.UserId));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(100)]
    public void Pages_of_any_size_stay_true_through_random_submissions_and_removals(int size)
    {
        var random = new Random(size);
        var index = new ScoreIndex("lb", 1, LeaderboardRanking.HighestToLowest);
        var model = new Dictionary<string, StoredScore>();
        for (var step = 0; step < 3000; step++)
        {
            var player = "p" + random.Next(150);
            if (random.Next(10) == 0)
            {
                index.Remove(player);
                model.Remove(player);
            }
            else
            {
                Put(index, model, player, random.Next(200));
            }

            // Mixing sizes makes the kept page change shape as well as content.
            AssertTop(index, model, step % 5 == 0 ? size + 1 : size);
        }
    }

    [Fact]
    public void Reading_the_top_twice_without_a_change_between_hands_out_the_same_page()
    {
        var index = new ScoreIndex("lb", 1, LeaderboardRanking.HighestToLowest);
        var model = new Dictionary<string, StoredScore>();
        for (var i = 0; i < 20; i++)
        {
            Put(index, model, "p" + i, i);
        }

        var first = index.Top(5);
        Put(index, model, "p0", 1.5);
        var second = index.Top(5);
        Put(index, model, "p1", 100);
        var third = index.Top(5);

        // Callers key their own renderings on the page, so an unchanged page must be the very same one.
        Assert.Same(first, second);
        Assert.NotSame(second, third);
        Assert.Equal("p1", third[0].UserId);
    }

    private void Put(ScoreIndex index, Dictionary<string, StoredScore> model, string player, double value)
    {
        var score = new StoredScore(Guid.NewGuid(), player, player, value, 0, DateTimeOffset.UnixEpoch, "lb", 1, null, ++_sequence);
        index.Put(score);
        model[player] = score;
    }

    private static void AssertTop(ScoreIndex index, Dictionary<string, StoredScore> model, int size)
    {
        var descending = index.Ranking == LeaderboardRanking.HighestToLowest;
        var expected = model.Values
            .OrderBy(s => descending ? -s.Value : s.Value)
            .ThenBy(s => s.Sequence)
            .Take(size)
            .Select((s, i) => (s.UserId, s.Value, i + 1))
            .ToList();

        Assert.Equal(expected, index.Top(size).Select(s => (s.UserId, s.Value, s.Rank)));
        Assert.Equal(expected, index.Slice(0, size).Select(s => (s.UserId, s.Value, s.Rank)));
    }
}
