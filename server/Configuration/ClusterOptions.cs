namespace Quillmark.Server.Configuration;

/// <summary>How nodes sharing one database announce themselves to each other's directories.</summary>
public sealed class ClusterOptions
{
    /// <summary>This node's name in the node list; when empty a fresh one is made at every start.</summary>
    public string? NodeId { get; set; }

    public int HeartbeatIntervalMs { get; set; } = 1000;

    /// <summary>A node not heard from for this long gets no new players and is dropped from the list.</summary>
    public int NodeTimeoutMs { get; set; } = 3000;
}
