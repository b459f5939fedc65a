namespace Quillmark.Server.Search;

/// <summary>A field clients may search on: the name they use and the column it stands for. Columns come only from this list, never from a request.</summary>
public sealed record SearchField(string Key, string Column, SearchFieldType Type);
