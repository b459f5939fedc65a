namespace Quillmark.Server.Directory;

/// <summary>One server node as the node list knows it: the TCP address clients dial, its sessions, its last heartbeat.</summary>
public sealed record ServerNode(string NodeId, string Address, int Load, DateTimeOffset HeartbeatAt);
