namespace Quillmark.PluginSDK.QueryBuilder.Search;

/// <summary>A sorted criterion; only these can be paged.</summary>
public interface ISortRestriction<T> : IRestriction<T>
{
}
