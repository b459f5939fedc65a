/*
 * Drives MapManager through whole climbs in a MapScene and checks what it builds, moves, recycles
 * and announces. Column tests climb to a height and look at the two tracked parts or the spawner's
 * children; others restart the map, end a match or finish a level and read the title, the sent
 * achievements or the scenery. A few work on a PartPool of their own to fix its reuse rules. Each
 * test creates and disposes its own scene.
 */
using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.Level;

namespace Orbitrek.Levels.Tests;

public sealed class MapManagerTests
{
    private static readonly LevelContent ShippedContent = LevelContent.LoadDefault();

    /// <summary>
    /// Tracked parts are renamed to "FirstPart" and "SecondPart", so the template has to be read
    /// from PartReset instead of the object's name.
    /// </summary>
    private static string NameOf(SceneObject part) => part.GetComponent<PartReset>()!.TemplateName;

    /// <summary>Every tracked part placed during a climb, with the difficulty it was drawn at.</summary>
    private static List<(int Difficulty, string Template, float Y)> Placements(MapScene scene, float height, Action? watch = null)
    {
        var placed = new List<(int, string, float)>();
        SceneObject? first = scene.Map.firstPart, second = scene.Map.secondPart;
        // The first two parts stand before the climb begins, so -1 marks them as not drawn at any
        // difficulty; callers skip them with Skip(2).
        placed.Add((-1, NameOf(first!), first!.Transform.Position.Y));
        placed.Add((-1, NameOf(second!), second!.Transform.Position.Y));
        scene.Climb(height, () =>
        {
            foreach (var now in new[] { scene.Map.firstPart, scene.Map.secondPart })
            {
                // A part that moves from second to first place is still the same object, so each
                // tracked part is compared with both earlier ones; otherwise it would be recorded
                // twice.
                if (now is null || ReferenceEquals(now, first) || ReferenceEquals(now, second))
                {
                    continue;
                }

                // By the time the callback looks, the draw has already raised the counter, so the
                // part was drawn at one less: a counter of 1 means difficulty 0.
                placed.Add((scene.Map.difficulty - 1, NameOf(now), now.Transform.Position.Y));
            }
            // The remembered pair changes only after both parts have been compared with the old
            // one.
            first = scene.Map.firstPart;
            second = scene.Map.secondPart;
            watch?.Invoke();
        });
        return placed;
    }

    [Fact]
    public void Endless_draws_climb_the_difficulty_blocks()
    {
        using var scene = new MapScene(Identifiers.endlessMode);
        Assert.Equal("Endless Mode", scene.Title.Value);
        Assert.Equal(new Vector2(0f, 10f), scene.Map.firstPart!.Transform.Position);
        Assert.Equal(new Vector2(0f, 20f), scene.Map.secondPart!.Transform.Position);
        Assert.Equal("FirstPart", scene.Map.firstPart.Name);
        Assert.Equal("SecondPart", scene.Map.secondPart.Name);

        var mostLeftBehind = 0;
        // LeftBehindCount goes up and down as parts are recycled, so the peak is tracked during
        // the climb; its value at the end would not show it.
        var placed = Placements(scene, 1300f, () => mostLeftBehind = Math.Max(mostLeftBehind, scene.Map.LeftBehindCount));
        Assert.All(placed.Take(2), p => Assert.Equal("intro", TestContent.TierOf(p.Template)));
        foreach (var (d, template, _) in placed.Skip(2))
        {
            var tier = TestContent.TierOf(template);
            // Difficulties 0 to 14 draw tier2, 15 to 29 tier3 and 30 to 44 tier4. From 45 on the
            // tracked part is tier2 again, since the harder part is the extra one placed below it.
            var expected = d < 15 ? "tier2" : d < 30 ? "tier3" : d < 45 ? "tier4" : "tier2";
            Assert.Equal(expected, tier);
        }
        // Without a draw at 45 or more, the last case of the loop above would pass untested.
        Assert.Contains(placed, p => p.Difficulty >= 45);
        // At the top difficulty each draw also leaves a harder part below the tracked one; those are recycled out of sight.
        Assert.InRange(mostLeftBehind, 1, 2);
    }

    [Fact]
    public void Parts_keep_leapfrogging_without_gaps()
    {
        using var scene = new MapScene(Identifiers.endlessMode);
        // Collects every height at which a part ever stood, since parts low in the column are
        // recycled before the climb ends. The set drops repeated sightings and keeps the heights
        // sorted, and rounding absorbs small float differences, so neighbours can be compared
        // exactly.
        var heights = new SortedSet<float>();
        scene.Climb(900f, () =>
        {
            var holder = scene.Map.spawnerPosition!;
            for (var i = 0; i < holder.ChildCount; i++)
            {
                heights.Add(MathF.Round(holder.GetChild(i).Transform.Position.Y));
            }
        });
        var ys = heights.ToArray();
        for (var i = 1; i < ys.Length; i++)
        {
            Assert.Equal(10f, ys[i] - ys[i - 1]);
        }
    }

    [Fact]
    public void Versus_draws_follow_their_own_ranges_and_stop_counting_at_forty()
    {
        using var scene = new MapScene(Identifiers.versusMode);
        Assert.Equal("Versus Mode", scene.Title.Value);
        var placed = Placements(scene, 1000f);
        // The list is needed because the versus rule is about positions in it, not tiers. A name
        // that is not in the list gives index -1 and fails the range check.
        var parts = TestContent.Parts("versus", 5);
        foreach (var (d, template, _) in placed.Skip(2))
        {
            // Difficulties 0 to 19 may draw indices 5 to 9, later ones anything from 5 to the end;
            // the first five parts are never drawn during the climb. The upper bound is exclusive,
            // hence max - 1 below.
            var index = parts.FindIndex(p => p.Name == template);
            (var min, var max) = d < 20 ? (5, 10) : d < 40 ? (5, parts.Count) : (5, parts.Count);
            Assert.InRange(index, min, max - 1);
        }
        Assert.Equal(40, scene.Map.difficulty);
    }

    [Fact]
    public void The_daily_column_stops_below_the_finish_line()
    {
        using var scene = new MapScene(Identifiers.dailyMode);
        Assert.Equal("Daily Challenge", scene.Title.Value);
        Assert.Equal(new Vector2(0f, MapManager.DailyFinishHeight), scene.Map.finishLineRefference!.Transform.Position);
        var highest = 0f;
        scene.Climb(160f, () =>
        {
            var holder = scene.Map.spawnerPosition!;
            for (var i = 0; i < holder.ChildCount; i++)
            {
                highest = Math.Max(highest, holder.GetChild(i).Transform.Position.Y);
            }
        });
        Assert.True(highest < MapManager.DailyFinishHeight);
        // The exact height also catches a column that ends too early, which the comparison with
        // the finish line alone would accept.
        Assert.Equal(70f, highest);
    }

    [Theory]
    [InlineData("endless", "Endless Mode")]
    [InlineData("versus", "Versus Mode")]
    [InlineData("daily", "Daily Challenge")]
    public void An_empty_part_list_builds_nothing_but_the_title(string mode, string title)
    {
        using var scene = new MapScene(mode, TestContent.Small(withParts: false));
        Assert.Null(scene.Map.spawnerPosition);
        Assert.Null(scene.Map.firstPart);
        Assert.Null(scene.Map.finishLineRefference);
        Assert.Equal(title, scene.Title.Value);
        // Climbing and restarting have to get by without a spawner, parts or a finish line; an
        // exception in either fails the test.
        scene.Climb(40f);
        scene.Map.Restart();
        Assert.Null(scene.Map.spawnerPosition);
    }

    [Fact]
    public void The_fifth_versus_load_in_a_row_grants_competitive_spirit_once()
    {
        using var scene = new MapScene(Identifiers.versusMode);
        // Creating the scene is already the first load, so three restarts make four and nothing
        // may be sent yet. The next restart is the fifth.
        for (var i = 0; i < 3; i++)
        {
            scene.Map.Restart();
        }

        Assert.Empty(scene.Sent);
        scene.Map.Restart();
        Assert.Equal([(7, "Competitive Spirit", 25)], scene.Sent);
        Assert.Equal(1, scene.Host.Settings.GetInt(Identifiers.AchievementKey(7)));
        // Six more loads are enough to complete another run of five, so a single sent entry shows
        // that the achievement is not granted again.
        for (var i = 0; i < 6; i++)
        {
            scene.Map.Restart();
        }

        Assert.Single(scene.Sent);
    }

    [Fact]
    public void Restarts_of_a_completed_level_are_not_completions_and_grant_nothing()
    {
        // The stored progress of 100 is in place before the first load, so the level counts as
        // completed from the start, and eight restarts go well past the five loads that earn the
        // versus achievement.
        using var scene = new MapScene(Identifiers.campaignMode, level: 4,
            settings: s => s.SetFloat(Identifiers.LevelProcentage("campaign", 1, 4), 100f));
        for (var i = 0; i < 8; i++)
        {
            scene.Map.Restart();
        }

        Assert.Empty(scene.Sent);
    }

    [Theory]
    [InlineData("campaign", 1, 3, "campaign-3", "Level 3")]
    [InlineData("coop", 1, 10, "coop-10", "Level 10")]
    [InlineData("tutorial", 0, 0, "tutorial", "Tutorial")]
    public void Ready_made_layouts_load_with_their_title(string mode, int world, int level, string layout, string title)
    {
        using var scene = new MapScene(mode, world: world, level: level);
        Assert.Equal(layout, scene.Map.levelInstance!.Name);
        Assert.Equal(title, scene.Title.Value);
        Assert.NotNull(scene.Map.levelInstance.Find("FinishLine"));
    }

    [Theory]
    [InlineData(2, 3, "Level 13")]
    [InlineData(3, 1, "Level 21")]
    [InlineData(3, 10, "Level 30")]
    public void Levels_of_later_worlds_are_numbered_over_all_worlds(int world, int level, string title)
    {
        // The title counts ten levels per world: world 3, level 1 gives 2 * 10 + 1 = 21. Nothing
        // is built at first because this scene has no layouts for later worlds; the list is filled
        // by hand and a restart then loads from it.
        using var scene = new MapScene(Identifiers.campaignMode, world: world, level: level);
        Assert.Null(scene.Map.levelInstance);
        var template = LayoutBuilder.LevelTemplate(TestContent.Part("w" + world, null) with { HasFinishLine = false });
        var list = world == 2 ? scene.Map.CampaignWorld2Levels : scene.Map.CampaignWorld3Levels;
        // The chosen level is looked up by its position, so the list has to hold at least that
        // many entries. The same template serves for each, since only the title is checked.
        for (var i = 0; i < level; i++)
        {
            list.Add(template);
        }

        scene.Map.Restart();
        Assert.Equal(title, scene.Title.Value);
    }

    [Fact]
    public void Without_a_stored_mode_nothing_is_built_and_the_reason_is_logged()
    {
        // An empty text stands for a mode that was never chosen.
        using var scene = new MapScene("");
        Assert.Null(scene.Map.levelInstance);
        Assert.Null(scene.Map.spawnerPosition);
        Assert.Contains("game must be started from the menu scene", string.Join("\n", scene.Log.Errors));
    }

    [Fact]
    public void Wall_and_scenery_leapfrog_and_a_restart_puts_them_back()
    {
        using var scene = new MapScene(Identifiers.campaignMode);
        var level = scene.Map.levelInstance;
        scene.Climb(11f);
        // The two wall segments start at 0 and at one segment length. Once the lower one is out of
        // sight it jumps over the other, to two lengths, and index 1 becomes the current segment.
        Assert.Equal(2f * MapManager.WallSegmentLength, scene.Map.ground[0]!.Transform.Position.Y, 3);
        Assert.Equal(1, scene.Map.currentGround);
        Assert.True(scene.Map.backgroundParent!.Transform.Position.Y > 0f);
        // The scenery layers move at different speeds, so after the same climb the hexagons have
        // to be higher than the triangles.
        Assert.True(scene.Map.hexagonParent!.Transform.Position.Y > scene.Map.triangleParent!.Transform.Position.Y);
        // The background drifts 0.3 units a second against the camera, so its first tile comes round after about 33 s.
        scene.Climb(110f);
        Assert.Equal(2f * MapManager.TileSpacing, scene.Map.background[0]!.Transform.LocalPosition.Y);
        Assert.Equal(1, scene.Map.currentBackground);

        // The run controller puts the camera back together with the level.
        scene.Map.Quit();
        // The camera has to be back at zero before the frame that follows the restart; from its
        // old height, the leapfrogging would move the wall and tiles up again.
        scene.Camera.Position = Vector2.Zero;
        scene.Map.Restart();
        scene.Host.Step(1, MapScene.Frame);
        Assert.Equal(0f, scene.Map.ground[0]!.Transform.LocalPosition.Y);
        Assert.Equal(MapManager.WallSegmentLength, scene.Map.ground[1]!.Transform.LocalPosition.Y);
        Assert.Equal(0, scene.Map.currentGround);
        Assert.Equal(Vector2.Zero, scene.Map.backgroundParent.Transform.Position);
        Assert.Equal(MapManager.TileSpacing, scene.Map.background[1]!.Transform.LocalPosition.Y);
        // A restart builds a new level instance and destroys the old one, so a reference kept
        // across a restart points to a dead object.
        Assert.True(level!.IsDestroyed);
        Assert.NotSame(level, scene.Map.levelInstance);
    }

    [Theory]
    [InlineData(true, null, "Player One Won!")]
    [InlineData(false, null, "Player Two Won!")]
    [InlineData(false, "Ana", "Ana Won!")]
    public void The_end_of_a_match_names_the_winner(bool playerOneWon, string? secondName, string expected)
    {
        using var scene = new MapScene(Identifiers.versusMode, settings: s =>
        {
            // The name is stored only when the case gives one, so the cases without a name check
            // the fallback "Player Two".
            if (secondName is not null)
            {
                s.SetString(Identifiers.player2name, secondName);
            }
        });
        scene.Map.Play();
        scene.Map.BattleEnded(playerOneWon);
        Assert.Equal(expected, scene.Title.Value);
        Assert.False(scene.Map.playing);
        Assert.Equal("levelCompleted", scene.Title.SceneObject.GetComponent<Animator>()!.CurrentState);
    }

    [Fact]
    public void Finishing_shows_level_completed_and_stops_the_scenery()
    {
        using var scene = new MapScene(Identifiers.campaignMode);
        scene.Climb(3f);
        scene.Map.FinishLevel();
        // The height is taken after FinishLevel, so the ten frames that follow would show any
        // drift that goes on.
        var y = scene.Map.backgroundParent!.Transform.Position.Y;
        scene.Host.Step(10, MapScene.Frame);
        Assert.Equal("Level Completed", scene.Title.Value);
        Assert.Equal(y, scene.Map.backgroundParent.Transform.Position.Y);
    }

    [Fact]
    public void The_same_seed_builds_the_same_column()
    {
        // Each column is built in a scene of its own and reduced to template names, because the
        // part objects themselves differ between scenes.
        static List<string> Column(int seed)
        {
            using var scene = new MapScene(Identifiers.endlessMode, seed: seed);
            return Placements(scene, 400f).Select(p => p.Template).ToList();
        }
        Assert.Equal(Column(11), Column(11));
        Assert.NotEqual(Column(11), Column(12));
    }

    [Fact]
    public void Obstacles_are_hidden_once_below_the_view_and_shown_when_a_part_comes_back()
    {
        using var scene = new MapScene(Identifiers.endlessMode);
        scene.Climb(120f);
        var obstacles = new List<Obstacle>();
        // All roots are searched, not just the spawner, and inactive objects are included, so the
        // list also contains obstacles that are switched off; parked ones are skipped by height
        // below.
        for (var i = 0; i < scene.Host.RootCount; i++)
        {
            scene.Host.GetRoot(i).GetComponentsInChildren(obstacles, includeInactive: true);
        }

        var c = scene.Camera.Position.Y;
        foreach (var o in obstacles)
        {
            var y = o.Transform.Position.Y;
            if (y < -1000f)
            {
                continue; // parked for reuse
            }

            // Obstacles clearly below the disabler's top edge have to be hidden, and those higher
            // than 4 units below the camera have to be visible. Whatever lies between the two
            // limits may be in either state, so the test does not depend on the exact frame of the
            // switch.
            if (y < c + MapManagerBuilder.DisablerTop - 1f)
            {
                Assert.False(o.child!.ActiveSelf, $"{o.Name} at {y} below {c}");
            }

            if (y > c - 4f)
            {
                Assert.True(o.child!.ActiveSelf, $"{o.Name} at {y} near {c}");
            }
        }
    }

    [Fact]
    public void A_recycled_part_comes_back_as_new()
    {
        using var scene = new MapScene(Identifiers.endlessMode);
        // A separate pool keeps this test independent of the parts the scene has already parked
        // for itself.
        var pool = new PartPool();
        var template = LayoutBuilder.PartTemplate(TestContent.Part("pooled", PartTier.Intro));
        var part = pool.Take(scene.Host, template, scene.Map.spawnerPosition!, new Vector2(0f, 300f));
        var token = part.Find("Token 1")!;
        // Leaves the part as a climb would: the token's collider off, its child hidden and the
        // block's body switched off. Taking the part again has to undo all three.
        token.GetComponent<CircleCollider2D>()!.Enabled = false;
        token.GetChild(0).SetActive(false);
        part.Find("Block 1")!.GetComponent<Obstacle>()!.child!.SetActive(false);

        Assert.True(pool.Return(part));
        Assert.True(part.Transform.Position.Y <= PartPool.ParkingPosition.Y);
        var again = pool.Take(scene.Host, template, scene.Map.spawnerPosition!, new Vector2(0f, 320f));
        Assert.Same(part, again);
        Assert.Equal(new Vector2(0f, 320f), again.Transform.Position);
        Assert.True(token.GetComponent<CircleCollider2D>()!.Enabled);
        Assert.True(token.GetChild(0).ActiveSelf);
        Assert.True(part.Find("Block 1/Body")!.ActiveSelf);
        // Return reports false for an object that the pool did not build.
        Assert.False(pool.Return(scene.Host.CreateObject("stranger")));
    }

    [Theory]
    [InlineData("endless", 1234)]
    [InlineData("versus", 7)]
    [InlineData("daily", 7)]
    public void A_column_builds_every_part_it_will_draw_before_the_climb_starts(string mode, int seed)
    {
        using var scene = new MapScene(mode, ShippedContent, seed: seed);
        // PartsBuilt counts instantiated parts, so an unchanged figure after the climb means each
        // later draw was served from the parked copies.
        var built = scene.Map.PartsBuilt;
        Assert.True(built > 0);
        // 600 units is past every difficulty block, well into the highest one.
        scene.Climb(600f);
        Assert.Equal(built, scene.Map.PartsBuilt);
    }

    [Fact]
    public void Parked_parts_are_switched_off_out_of_the_physics_and_come_back_at_their_new_place()
    {
        using var scene = new MapScene(Identifiers.endlessMode);
        var parked = 0;
        for (var i = 0; i < scene.Host.RootCount; i++)
        {
            var root = scene.Host.GetRoot(i);
            // Parked parts are recognised by their height alone: roots above the parking position
            // are in use or not parts at all.
            if (root.Transform.Position.Y > PartPool.ParkingPosition.Y)
            {
                continue;
            }

            parked++;
            Assert.False(root.ActiveSelf, $"{root.Name} is parked but still on");
        }
        // Without a single parked part the loop would have checked nothing.
        Assert.True(parked > 0);

        var pool = new PartPool();
        var template = LayoutBuilder.PartTemplate(TestContent.Part("pooled", PartTier.Intro));
        var part = pool.Take(scene.Host, template, scene.Map.spawnerPosition!, new Vector2(0f, 300f));
        var token = part.Find("Token 1")!.GetComponent<CircleCollider2D>()!;
        Assert.True(pool.Return(part));
        Assert.False(part.ActiveSelf);
        Assert.False(token.IsSimulated);
        // The query uses the token's own position after parking, so an empty answer means its
        // collider is out of the physics, not merely somewhere else.
        Assert.Null(scene.Host.Physics.OverlapPoint(token.Transform.Position));

        // The result is not kept because the pool hands back the same part; the checks below go
        // through the part and token found earlier and would fail on a different copy.
        pool.Take(scene.Host, template, scene.Map.spawnerPosition!, new Vector2(0f, 320f));
        Assert.True(part.ActiveInHierarchy);
        Assert.True(token.IsSimulated);
        Assert.Same(token, scene.Host.Physics.OverlapPoint(token.Transform.Position));
    }

    [Fact]
    public void Copies_prewarmed_later_wait_under_the_part_built_first()
    {
        using var scene = new MapScene(Identifiers.endlessMode);
        var pool = new PartPool();
        List<SceneTemplate> templates = [LayoutBuilder.PartTemplate(TestContent.Part("pooled", PartTier.Intro))];
        pool.Prewarm(scene.Host, templates, 1);
        var first = pool.Take(scene.Host, templates[0], scene.Map.spawnerPosition!, Vector2.Zero);
        Assert.True(pool.Return(first));
        // The number is the total wanted per template, not an addition: one copy is parked
        // already, so asking for 2 builds one more.
        pool.Prewarm(scene.Host, templates, 2);
        Assert.Equal(2, pool.BuiltCount);
        Assert.Equal(2, pool.ParkedCount);

        // The part built first has to come out before the copy added later, so prewarming puts new
        // copies beneath those already waiting.
        Assert.Same(first, pool.Take(scene.Host, templates[0], scene.Map.spawnerPosition!, Vector2.Zero));
        var second = pool.Take(scene.Host, templates[0], scene.Map.spawnerPosition!, Vector2.Zero);
        Assert.NotSame(first, second);
        Assert.Equal(2, pool.BuiltCount);
    }

    [Fact]
    public void Sliders_move_only_while_the_climb_does()
    {
        var slider = new ObstacleDefinition(ObstacleKind.Slider, WallSide.Left, 30f, 0.5f, 0.3f, 0.9f, 2f, 0.25f);
        // Only the first campaign level gets the slider. The list is copied with ToList before the
        // change, and the new content takes over every other list unchanged.
        var small = TestContent.Small();
        var levels = small.CampaignWorld1.ToList();
        levels[0] = levels[0] with { Obstacles = [slider] };
        var content = new LevelContent(levels, small.CoopWorld1, small.Tutorial, small.EndlessParts, small.VersusParts, small.DailyParts);
        using var scene = new MapScene(Identifiers.campaignMode, content);
        var body = scene.Map.levelInstance!.Find("Slider 1/Body")!;
        var start = body.Transform.LocalPosition.X;
        Assert.Equal(-0.45f, start, 3); // a quarter into the loop: halfway out, on the left
        // Fifty frames without Play have to leave the body exactly where it started, so no
        // tolerance is used.
        scene.Host.Step(50, MapScene.Frame);
        Assert.Equal(start, body.Transform.LocalPosition.X);
        scene.Map.Play();
        scene.Host.Step(25, MapScene.Frame);
        // Once playing, 25 frames take the slider from halfway to fully out, from -0.45 to -0.9;
        // the sign is negative because it stands on the left.
        Assert.Equal(-0.9f, body.Transform.LocalPosition.X, 2);
        var motion = body.Parent!.GetComponent<ObstacleMotion>()!;
        Assert.Equal(0.45f, motion.OffsetAt(0.5f), 2);
    }
}
