namespace Quillmark.Server.Directory;

/// <summary>The shared list of live server nodes, kept in the database every node uses.</summary>
public interface INodeStore
{
    /// <summary>Registers the node or renews its entry with its current address and load, stamped by the store's clock.</summary>
    Task HeartbeatAsync(string nodeId, string address, int load);

    /// <summary>The address of the least-loaded node heard from within <paramref name="liveness"/>, counting the new player towards its load; null when none is live.</summary>
    Task<string?> ChooseAsync(TimeSpan liveness);

    Task<IReadOnlyList<ServerNode>> ListLiveAsync(TimeSpan liveness);

    /// <summary>Removes nodes silent for longer than <paramref name="liveness"/> and returns them.</summary>
    Task<IReadOnlyList<ServerNode>> RemoveSilentAsync(TimeSpan liveness);

    Task RemoveAsync(string nodeId);
}
