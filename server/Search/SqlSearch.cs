namespace Quillmark.Server.Search;

/// <summary>A validated search as SQL pieces: the text uses only whitelisted columns and parameter names; every value is in <see cref="Parameters"/>.</summary>
public sealed record SqlSearch(
    string Where,
    string OrderBy,
    int Offset,
    int Limit,
    IReadOnlyList<KeyValuePair<string, object?>> Parameters);
