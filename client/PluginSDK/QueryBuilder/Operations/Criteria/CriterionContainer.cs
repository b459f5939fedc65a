/*
 * Wraps one criterion so that a tree of mixed kinds can be serialized without type names: the
 * filled slot tells the kind. The integer keys are positions in the MessagePack array, so
 * renumbering them changes the wire format.
 */
using MessagePack;

namespace Quillmark.PluginSDK.QueryBuilder.Operations.Criteria;

/// <summary>A tree node with one slot per criterion kind; the builder fills exactly one, the empty restriction none.</summary>
[MessagePackObject]
public class CriterionContainer : ICriterion
{
    [Key(0)]
    public PropertyCriterion? PropertyCriterion { get; set; }

    [Key(1)]
    public UnaryCriterion? UnaryCriterion { get; set; }

    [Key(2)]
    public NaryCriterion? NaryCriterion { get; set; }

    [Key(3)]
    public SortCriterion? SortCriterion { get; set; }

    [Key(4)]
    public PagingCriterion? PagingCriterion { get; set; }

    /// <summary>
    /// Returns the first filled slot in key order, or null for the empty restriction.
    /// </summary>
    public ICriterion? GetCriterion() =>
        (ICriterion?)PropertyCriterion ?? (ICriterion?)UnaryCriterion ?? (ICriterion?)NaryCriterion ??
        (ICriterion?)SortCriterion ?? PagingCriterion;

    /// <summary>
    /// Fills the slot that matches the runtime type and leaves the others as they are; null changes
    /// nothing, so it does not clear a slot.
    /// </summary>
    public void SetCriterion(ICriterion? criterion)
    {
        switch (criterion)
        {
            case null:
                return;
            case PropertyCriterion property:
                PropertyCriterion = property;
                break;
            case UnaryCriterion unary:
                UnaryCriterion = unary;
                break;
            case NaryCriterion nary:
                NaryCriterion = nary;
                break;
            case SortCriterion sort:
                SortCriterion = sort;
                break;
            case PagingCriterion paging:
                PagingCriterion = paging;
                break;
            default:
                throw new NotSupportedException($"Criterion of type {criterion.GetType().Name} is not supported");
        }
    }
}
