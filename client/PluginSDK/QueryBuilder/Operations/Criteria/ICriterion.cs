namespace Quillmark.PluginSDK.QueryBuilder.Operations.Criteria;

/// <summary>Any node of a search criterion tree.</summary>
public interface ICriterion
{
}
