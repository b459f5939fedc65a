namespace Quillmark.Server.Search;

/// <summary>The comparison of one property with a value; the values are those the clients send.</summary>
public enum SearchComparison
{
    Equals = 0,
    NotEqual = 1,
    GreaterThan = 2,
    GreaterOrEqual = 3,
    LessThan = 4,
    LessOrEqual = 5,
    Contains = 6,
}
