using MessagePack;

namespace Quillmark.Plugins.CloudStorage.Abstraction;

/// <summary>A stored document: its JSON content and who created and last changed it.</summary>
[MessagePackObject]
public sealed class DocumentResult
{
    [Key(0)]
    public string? Reference { get; set; }

    [Key(1)]
    public DateTime CreatedAt { get; set; }

    [Key(2)]
    public DateTime UpdatedAt { get; set; }

    [Key(3)]
    public string? CreatedByName { get; set; }

    [Key(4)]
    public string? CreatedById { get; set; }

    [Key(5)]
    public string? UpdatedByName { get; set; }

    [Key(6)]
    public string? UpdatedById { get; set; }

    [Key(7)]
    public string? Data { get; set; }
}
