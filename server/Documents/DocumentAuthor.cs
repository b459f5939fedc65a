namespace Quillmark.Server.Documents;

/// <summary>Who writes a document: a player, or the operator through the command line.</summary>
public sealed record DocumentAuthor(string? Id, string? Name)
{
    public static readonly DocumentAuthor Operator = new("operator", "Operator");
}
