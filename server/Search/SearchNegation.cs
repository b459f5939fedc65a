/*
 * Defines a single operator; SqlSearchBuilder refuses any other numeric value.
 */
namespace Quillmark.Server.Search;

public enum SearchNegation
{
    Not = 0,
}
