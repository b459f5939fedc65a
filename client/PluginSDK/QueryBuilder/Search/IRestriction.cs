namespace Quillmark.PluginSDK.QueryBuilder.Search;

/// <summary>Any criterion over records of type <typeparamref name="T"/>.</summary>
public interface IRestriction<T>
{
}
