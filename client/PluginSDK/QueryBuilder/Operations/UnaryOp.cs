/*
 * Names the operator of a UnaryCriterion; serialized as its number.
 */
namespace Quillmark.PluginSDK.QueryBuilder.Operations;

public enum UnaryOp
{
    Not = 0,
}
