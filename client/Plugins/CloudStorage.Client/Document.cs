namespace Quillmark.Plugins.CloudStorage.Client;

/// <summary>A stored document with its content read as <typeparamref name="TType"/>.</summary>
public class Document<TType>
{
    public TType? Data { get; set; }

    public string? Reference { get; set; }

    public string? CreatedByName { get; set; }

    public string? CreatedById { get; set; }

    public string? UpdatedByName { get; set; }

    public string? UpdatedById { get; set; }

    public DateTime CreatedAt { get; set; }

    public DateTime UpdatedAt { get; set; }
}
