namespace Orbitrek.Game.Frontend.Menu;

/// <summary>
/// Where the menu opens after a run in this launch: the world map of the mode the player left from (campaign or
/// co-op, also through the tutorial they were sent to first), or the top section. Kept by the host, not the
/// settings, so a new launch opens at the top as always.
/// </summary>
public sealed class MenuReturn
{
    /// <summary>The mode string of the map to reopen, or null for the top section.</summary>
    public string? mode;
}
