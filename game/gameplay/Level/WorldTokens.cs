namespace Orbitrek.Game.Gameplay.Level;

/// <summary>
/// The tokens placed in each campaign and co-op level, world by world (entry n − 1 is level n). The level files
/// carry exactly these counts; the counters, the finish dialog and world completion divide by them.
/// </summary>
public static class WorldTokens
{
    private static readonly int[][] CampaignTables =
    [
        [8, 8, 8, 8, 8, 6, 5, 5, 5, 4],
        [7, 7, 7, 6, 6, 6, 6, 5, 5, 5],
        [6, 6, 6, 5, 5, 5, 5, 4, 4, 4],
    ];

    private static readonly int[][] CoopTables =
    [
        [6, 6, 6, 6, 6, 6, 6, 6, 6, 6],
        [6, 6, 6, 6, 6, 6, 6, 6, 6, 6],
        [6, 6, 6, 6, 6, 6, 6, 6, 6, 6],
    ];

    /// <summary>A copy of campaign world <paramref name="world"/>'s table, or an empty one for a world the game does not have.</summary>
    public static int[] Campaign(int world) => Copy(CampaignTables, world);

    public static int[] Coop(int world) => Copy(CoopTables, world);

    private static int[] Copy(int[][] tables, int world) =>
        world >= 1 && world <= tables.Length ? (int[])tables[world - 1].Clone() : [];
}
