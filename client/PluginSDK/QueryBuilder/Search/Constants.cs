/*
 * Holds shared names; AddTypeRestriction uses Type as its property key.
 */
namespace Quillmark.PluginSDK.QueryBuilder.Search;

public static class Constants
{
    public const string Type = "Type";
    public const string Public = "Public";
    public const string Private = "Private";
}
