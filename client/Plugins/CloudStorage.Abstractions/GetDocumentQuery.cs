using MessagePack;

namespace Quillmark.Plugins.CloudStorage.Abstraction;

/// <summary>Names one document of one collection.</summary>
[MessagePackObject]
public sealed class GetDocumentQuery
{
    [Key(0)]
    public string? CollectionName { get; set; }

    [Key(1)]
    public string? DocumentReference { get; set; }
}
