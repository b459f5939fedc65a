namespace Quillmark.Server.OperatorConsole;

/// <summary>The answer to an operator's sign-in: the operator's name as stored, or the refusal to show.</summary>
public sealed record OperatorSignIn(string? Name, string? Refusal)
{
    public bool Succeeded => Name is not null;
}
