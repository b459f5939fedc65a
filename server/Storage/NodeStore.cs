/*
 * Keeps one row per server node in the shared nodes table, so that a player can be sent to a live
 * node with little load. Nodes refresh their row by heartbeat, and one counts as live while its
 * last heartbeat is younger than the liveness span the caller passes. No state is held in memory,
 * so each answer comes from the table.
 */
using System.Data.Common;
using Quillmark.Server.Directory;

namespace Quillmark.Server.Storage;

/// <summary>The live nodes, in the database they share; times come from its clock so the nodes' clocks never have to agree.</summary>
internal sealed class NodeStore(PostgresDatabase database) : INodeStore
{
    /// <summary>
    /// The first heartbeat inserts the row; later ones leave started_at alone. A node whose row was
    /// deleted comes back with a new start time.
    /// </summary>
    public Task HeartbeatAsync(string nodeId, string address, int load) =>
        database.WriteAsync((connection, transaction) => connection.Command(
                """
                INSERT INTO nodes (node_id, address, load, started_at, heartbeat_at) VALUES (@id, @address, @load, clock_timestamp(), clock_timestamp())
                ON CONFLICT (node_id) DO UPDATE SET address = excluded.address, load = excluded.load, heartbeat_at = excluded.heartbeat_at;
                """, transaction)
            .With("@id", nodeId)
            .With("@address", address)
            .With("@load", load)
            .RunAsync());

    /// <summary>
    /// With live loads 3, 3 and 5, one of the 3s is picked at random and becomes 4, so the next
    /// call picks the other. SKIP LOCKED lets simultaneous calls pass over a row that another is
    /// updating instead of waiting for it.
    /// </summary>
    public Task<string?> ChooseAsync(TimeSpan liveness) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            // Counting the player at once keeps a burst of new players from all landing on the node that was
            // least loaded at the last heartbeat; the next heartbeat puts the real session count back.
            var address = await connection.Command(
                    """
                    UPDATE nodes SET load = load + 1 WHERE node_id = (
                        SELECT node_id FROM nodes WHERE heartbeat_at > clock_timestamp() - @liveness
                        ORDER BY load, random() LIMIT 1 FOR UPDATE SKIP LOCKED)
                    RETURNING address;
                    """, transaction)
                .With("@liveness", liveness)
                .ScalarAsync().ConfigureAwait(false);
            // If no row was updated there is no address, and the result is null.
            return address as string;
        });

    public Task<IReadOnlyList<ServerNode>> ListLiveAsync(TimeSpan liveness) =>
        database.ReadAsync<IReadOnlyList<ServerNode>>(async connection => await connection.Command(
                "SELECT node_id, address, load, heartbeat_at FROM nodes WHERE heartbeat_at > clock_timestamp() - @liveness ORDER BY node_id;")
            .With("@liveness", liveness)
            .ListAsync(ReadNode).ConfigureAwait(false));

    /// <summary>
    /// The &lt;= complements the &gt; in ListLiveAsync: at a liveness of 30 seconds, a heartbeat
    /// exactly 30 seconds old is silent. RETURNING hands a deleted row only to the call that
    /// deleted it.
    /// </summary>
    public Task<IReadOnlyList<ServerNode>> RemoveSilentAsync(TimeSpan liveness) =>
        database.WriteAsync<IReadOnlyList<ServerNode>>(async (connection, transaction) => await connection.Command(
                "DELETE FROM nodes WHERE heartbeat_at <= clock_timestamp() - @liveness RETURNING node_id, address, load, heartbeat_at;", transaction)
            .With("@liveness", liveness)
            .ListAsync(ReadNode).ConfigureAwait(false));

    public Task RemoveAsync(string nodeId) =>
        database.WriteAsync((connection, transaction) => connection.Command("DELETE FROM nodes WHERE node_id = @id;", transaction)
            .With("@id", nodeId)
            .RunAsync());

    /// <summary>
    /// The ordinals follow the column order of both queries that use this, so change all three
    /// together.
    /// </summary>
    private static ServerNode ReadNode(DbDataReader reader) =>
        new(reader.GetString(0), reader.GetString(1), reader.GetInt32(2), reader.GetFieldValue<DateTimeOffset>(3));
}
