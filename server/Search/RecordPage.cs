namespace Quillmark.Server.Search;

/// <summary>One page of records and the number of records that match without paging.</summary>
public sealed record RecordPage<T>(IReadOnlyList<T> Items, int TotalCount);
