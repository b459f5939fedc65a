namespace Quillmark.Server.Search;

/// <summary>Compares the field named by <see cref="Key"/> with <see cref="Value"/>; <see cref="Args"/> holds the case-sensitivity flag of Contains.</summary>
public sealed class PropertyCondition
{
    public string? Key { get; init; }

    public object? Value { get; init; }

    public SearchComparison Op { get; init; }

    public IReadOnlyList<object?>? Args { get; init; }
}
