namespace Quillmark.Server.Search;

/// <summary>The whitelist of searchable fields of one kind of record.</summary>
public sealed class SearchFieldSet
{
    private readonly Dictionary<string, SearchField> _fields;

    public SearchFieldSet(string recordName, string defaultOrder, params SearchField[] fields)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(recordName);
        ArgumentException.ThrowIfNullOrWhiteSpace(defaultOrder);
        ArgumentNullException.ThrowIfNull(fields);
        RecordName = recordName;
        DefaultOrder = defaultOrder;
        _fields = fields.ToDictionary(field => field.Key, StringComparer.Ordinal);
    }

    public string RecordName { get; }

    /// <summary>The order of results without a sort, also appended after a sort so that pages never overlap.</summary>
    public string DefaultOrder { get; }

    public SearchField Require(string? key)
    {
        if (key is null || !_fields.TryGetValue(key, out var field))
        {
            throw new ServiceException($"Unknown search field '{key}' for {RecordName}.");
        }

        return field;
    }
}
