using Quillmark.Plugins.CloudStorage.Abstraction;

namespace Quillmark.Plugins.CloudStorage.Client;

/// <summary>Server records to the models handed to the game; a missing record is a failure, never an empty model.</summary>
public static class MapperExtensions
{
    public static Document<T> ToClient<T>(this DocumentResult record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return new Document<T>
        {
            Data = JsonSerializerContainer.Deserialize<T>(record.Data),
            CreatedAt = record.CreatedAt,
            CreatedById = record.CreatedById,
            CreatedByName = record.CreatedByName,
            Reference = record.Reference,
            UpdatedAt = record.UpdatedAt,
            UpdatedById = record.UpdatedById,
            UpdatedByName = record.UpdatedByName,
        };
    }
}
