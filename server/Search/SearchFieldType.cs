namespace Quillmark.Server.Search;

/// <summary>How a searchable field is stored, which decides which values it may be compared with.</summary>
public enum SearchFieldType
{
    Text,
    Number,
    Enumeration,
    Instant,
    Boolean,
}
