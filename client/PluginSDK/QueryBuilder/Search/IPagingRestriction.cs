namespace Quillmark.PluginSDK.QueryBuilder.Search;

/// <summary>A sorted criterion cut to one page.</summary>
public interface IPagingRestriction<T> : IRestriction<T>
{
}
