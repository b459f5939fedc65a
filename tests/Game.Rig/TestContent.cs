using Orbitrek.Game.Gameplay.Level;

namespace Orbitrek.Game.Rig;

/// <summary>Small hand-made layouts, so each rule is tested against exactly the obstacles it needs.</summary>
public static class TestContent
{
    public const float LevelLength = 87f;

    public static ObstacleDefinition Block(WallSide side, float y, float length = 1f) =>
        new(ObstacleKind.Block, side, y, length, 0.5f, 0f, 0f, 0f);

    public static TokenDefinition Token(WallSide side, float y) => new(side, y, 0f);

    /// <summary>
    /// Every part carries one block on runner one's face at its middle: crashes at heights of about 9.75, 19.75,
    /// 29.75..., the first about 3.25 s into the climb.
    /// </summary>
    public static LevelContent BlockEveryPart() =>
        Build(part: Part("Blocked", PartTier.Intro, [Block(WallSide.Left, -0.5f)]));

    public static LayoutDefinition Level(string name,
        IReadOnlyList<ObstacleDefinition>? obstacles = null,
        IReadOnlyList<TokenDefinition>? tokens = null,
        IReadOnlyList<LetterDefinition>? letters = null,
        IReadOnlyList<TutorialZoneDefinition>? zones = null) =>
        new(name, LevelLength, true, null, obstacles ?? [], tokens ?? [], letters ?? [], zones ?? []);

    public static LayoutDefinition Part(string name, PartTier tier,
        IReadOnlyList<ObstacleDefinition>? obstacles = null, IReadOnlyList<TokenDefinition>? tokens = null) =>
        new(name, 10f, false, tier, obstacles ?? [], tokens ?? [], [], []);

    /// <summary>Every list filled: ten levels per campaign and co-op world (all three worlds), 25 parts per generated mode.</summary>
    public static LevelContent Build(
        LayoutDefinition? level = null,
        LayoutDefinition? tutorial = null,
        LayoutDefinition? part = null,
        LayoutDefinition? intro = null)
    {
        var campaign = new List<LayoutDefinition>();
        var coop = new List<LayoutDefinition>();
        for (var i = 1; i <= 10; i++)
        {
            campaign.Add(level ?? Level("Campaign " + i));
            coop.Add(level ?? Level("Co-op " + i));
        }
        var parts = new List<LayoutDefinition>();
        PartTier[] tiers = [PartTier.Intro, PartTier.Tier2, PartTier.Tier3, PartTier.Tier4, PartTier.Beyond];
        for (var i = 0; i < 25; i++)
        {
            parts.Add(i < 5 && intro is not null ? intro : part ?? Part("Part " + i, tiers[i / 5]));
        }

        return new LevelContent(campaign, coop, tutorial ?? Level("Tutorial"), parts, parts, parts.GetRange(0, 5),
            [campaign, campaign], [coop, coop]);
    }
}
