/*
 * Checks the shipped levels and part lists against the game's own tables and the layout rules they
 * have to keep. Two static fields supply the data: the loaded content, and a GameManager that is
 * asked for token counts and the level length. The tests only read from both, so their order
 * doesn't matter. One theory takes its mode and world pairs from WorldFiles; the facts walk the
 * worlds or part lists themselves and assert on counts, kinds, positions and mirrored copies.
 */
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.Level;

namespace Orbitrek.Levels.Tests;

/// <summary>The shipped content against the run controller's tables and the shape the level builder relies on.</summary>
public sealed class ContentTests
{
    private static readonly LevelContent Content = LevelContent.LoadDefault();
    private static readonly GameManager Tables = new();

    public static TheoryData<string, int> WorldFiles()
    {
        var data = new TheoryData<string, int>();
        for (var w = 1; w <= Identifiers.worldsPerMode; w++)
        {
            data.Add(Identifiers.campaignMode, w);
            data.Add(Identifiers.coOpMode, w);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(WorldFiles))]
    public void World_levels_reach_the_completion_height_and_carry_the_tokens_of_the_tables(string mode, int world)
    {
        var levels = mode == Identifiers.campaignMode ? Content.CampaignWorld(world) : Content.CoopWorld(world);
        // One token count per level, indexed from zero like the level list, so tokens[0] belongs
        // to level 1.
        var tokens = Tables.MaxTokens(mode, world)!;
        Assert.Equal(Identifiers.levelsPerWorld, levels.Count);
        for (var i = 0; i < levels.Count; i++)
        {
            Assert.Equal(Tables.world1LevelLength, levels[i].Length);
            Assert.True(levels[i].HasFinishLine);
            Assert.Equal(tokens[i], levels[i].Tokens.Count);
            // The top edge of an obstacle, not its start, has to stay a full unit below the end:
            // in a level of length 87 it may lie anywhere from 0 to 86.
            Assert.All(levels[i].Obstacles, o => Assert.InRange(o.Y + o.Length, 0f, levels[i].Length - 1f));
        }
    }

    [Fact]
    public void Each_letter_of_the_goal_word_is_hidden_once_across_the_campaign()
    {
        // Sorting without removing duplicates lets one comparison with 1, 2, 3 and so on catch a
        // missing id as well as a repeated one: 1, 1, 3 fails just as 1, 3 does.
        var ids = Content.CampaignWorld1.SelectMany(l => l.Letters).Select(l => l.Id).Order().ToList();
        Assert.Equal(Enumerable.Range(1, Identifiers.letterFuturisticCount), ids);
        Assert.All(Content.CampaignWorld1, l => Assert.Single(l.Letters));
        Assert.All(Content.CoopWorld1, l => Assert.Empty(l.Letters));
        // Later worlds pay in tokens only, so world 1's letter keys keep meaning what they always meant.
        for (var w = 2; w <= Identifiers.worldsPerMode; w++)
        {
            Assert.All(Content.CampaignWorld(w).Concat(Content.CoopWorld(w)), l => Assert.Empty(l.Letters));
        }
        // Ordering by id ties each letter to its place in the word, so swapping the letters of two
        // ids fails here although the id check above still passes.
        Assert.Equal(Letter.LetterNames, Content.CampaignWorld1.SelectMany(l => l.Letters).OrderBy(l => l.Id).Select(l => l.Letter));
    }

    [Fact]
    public void Difficulty_rises_through_the_campaign()
    {
        // Weighted count: a timed slider or a bar asks more of the player than a spike.
        static float Load(LayoutDefinition l) => l.Obstacles.Sum(o => o.Kind switch
        {
            ObstacleKind.Slider => 2f,
            ObstacleKind.Bar => 1.5f,
            ObstacleKind.Block => 1.2f,
            _ => 1f,
        });
        // Levels are compared as three groups, 1 to 3, 4 to 7 and 8 to 10, by their average load.
        // A single level may therefore be easier than the one before it, as long as the group
        // averages rise.
        var load = Content.CampaignWorld1.Select(Load).ToArray();
        Assert.True(load.Take(3).Average() < load.Skip(3).Take(4).Average());
        Assert.True(load.Skip(3).Take(4).Average() < load.Skip(7).Average());
        Assert.DoesNotContain(Content.CampaignWorld1[0].Obstacles, o => o.Kind != ObstacleKind.Spike);
        Assert.Contains(Content.CampaignWorld1[9].Obstacles, o => o.Kind == ObstacleKind.Slider);
    }

    [Fact]
    public void Every_kind_of_obstacle_ships_and_each_world_brings_two_of_its_own()
    {
        // Distinct and Order turn the kinds in use into a sorted list, which is also how
        // Enum.GetValues returns them. A new enum member that no layout uses makes the two
        // sequences differ.
        var all = Enumerable.Range(1, Identifiers.worldsPerMode)
            .SelectMany(w => Content.CampaignWorld(w).Concat(Content.CoopWorld(w)))
            .Concat(Content.EndlessParts)
            .SelectMany(l => l.Obstacles).Select(o => o.Kind).Distinct().Order();
        Assert.Equal(Enum.GetValues<ObstacleKind>(), all);

        // Row w - 1 lists the kinds that world w introduces; a new world needs a new row here, or
        // the index below runs past the end.
        ObstacleKind[][] introduced =
        [
            [ObstacleKind.Spike, ObstacleKind.Block, ObstacleKind.Bar, ObstacleKind.Slider],
            [ObstacleKind.Gate, ObstacleKind.Lock],
            [ObstacleKind.Drifter, ObstacleKind.Crosser],
        ];
        for (var w = 1; w <= Identifiers.worldsPerMode; w++)
        {
            // The allowed kinds accumulate: world 2 may use the first two rows, which makes six
            // kinds, while world 1 is held to its own four.
            var allowed = introduced.Take(w).SelectMany(k => k).ToHashSet();
            foreach (var levels in new[] { Content.CampaignWorld(w), Content.CoopWorld(w) })
            {
                var kinds = levels.SelectMany(l => l.Obstacles).Select(o => o.Kind).ToHashSet();
                // Both assertions take the expected set first. This one says that nothing outside
                // the allowed kinds appears, the next one that the world's own new kinds are all
                // present, and campaign and co-op have to satisfy them separately.
                Assert.Subset(allowed, kinds);
                Assert.Superset(introduced[w - 1].ToHashSet(), kinds);
            }
        }
    }

    [Fact]
    public void Every_co_op_level_after_world_one_needs_both_players()
    {
        for (var w = 2; w <= Identifiers.worldsPerMode; w++)
        {
            // A lock keyed from the other face: the lane stays shut unless the other player takes the key.
            Assert.All(Content.CoopWorld(w), l => Assert.Contains(l.Obstacles, o => o.Kind == ObstacleKind.Lock && o.KeySide != o.Side));
        }
    }

    [Fact]
    public void Generated_part_lists_keep_the_difficulty_blocks()
    {
        foreach (var parts in new[] { Content.EndlessParts, Content.VersusParts })
        {
            // Tier is read without a null check, so a generated part that lacks a tier fails the
            // test at this line.
            var counts = parts.GroupBy(p => p.Tier!.Value).ToDictionary(g => g.Key, g => g.Count());
            Assert.Equal(5, counts[PartTier.Intro]);
            Assert.Equal(5, counts[PartTier.Tier2]);
            Assert.Equal(5, counts[PartTier.Tier3]);
            Assert.Equal(5, counts[PartTier.Tier4]);
            Assert.True(counts[PartTier.Beyond] >= 5);
            // Part coordinates run from -5 to 5 around the part's centre. The upper bound
            // subtracts the length so that the top edge stays inside too: an obstacle 0.5 long may
            // start no higher than 4.5.
            Assert.All(parts, p => Assert.All(p.Obstacles, o => Assert.InRange(o.Y, -5f, 5f - o.Length)));
        }
        Assert.NotEmpty(Content.DailyParts);
        Assert.All(Content.DailyParts, p => Assert.Null(p.Tier));
    }

    [Fact]
    public void Versus_parts_give_both_players_the_same_climb()
    {
        foreach (var part in Content.VersusParts)
        {
            // Moving the left obstacles to the right side makes both lists comparable by value;
            // every field other than Side has to match as it stands. OrderBy is stable, so
            // obstacles at the same height are compared in their file order.
            var left = part.Obstacles.Where(o => o.Side == WallSide.Left).Select(o => o with { Side = WallSide.Right }).ToList();
            var right = part.Obstacles.Where(o => o.Side == WallSide.Right).ToList();
            Assert.Equal(left.OrderBy(o => o.Y), right.OrderBy(o => o.Y));
        }
    }

    [Fact]
    public void The_tutorial_teaches_both_sides_and_ends_at_a_finish_line()
    {
        var t = Content.Tutorial;
        Assert.True(t.HasFinishLine);
        Assert.Contains(t.TutorialZones, z => z.Player == 1 && z.Jump);
        Assert.Contains(t.TutorialZones, z => z.Player == 2 && z.Jump);
        Assert.Contains(t.TutorialZones, z => z.Player == 0);
        // Every hazard on the wall path is announced by a jump zone of its side just below it.
        foreach (var o in t.Obstacles.Where(o => o.Kind is ObstacleKind.Spike or ObstacleKind.Block))
        {
            // Zones name a player where obstacles name a side: the left wall belongs to player 1,
            // the right wall to player 2.
            var player = o.Side == WallSide.Left ? 1 : 2;
            Assert.Contains(t.TutorialZones, z => z.Player == player && z.Jump && z.Y < o.Y && o.Y - z.Y < 1f);
        }
    }
}
