/*
 * The numeric value picks the SQL joiner; SqlSearchBuilder refuses undefined values.
 */
namespace Quillmark.Server.Search;

public enum SearchCombination
{
    And = 0,
    Or = 1,
}
