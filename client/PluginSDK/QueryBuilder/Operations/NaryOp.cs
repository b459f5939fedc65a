/*
 * Tells how an NaryCriterion joins its children; serialized as its number.
 */
namespace Quillmark.PluginSDK.QueryBuilder.Operations;

public enum NaryOp
{
    And = 0,
    Or = 1,
}
