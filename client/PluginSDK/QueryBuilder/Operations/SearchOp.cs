namespace Quillmark.PluginSDK.QueryBuilder.Operations;

/// <summary>Comparison of one property with a value.</summary>
public enum SearchOp
{
    Equals = 0,
    NotEqual = 1,
    GreaterThan = 2,
    GreaterOrEqual = 3,
    LessThan = 4,
    LessOrEqual = 5,
    Contains = 6,
}
