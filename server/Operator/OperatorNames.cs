/*
 * Holds the one rule for operator names, shared by account creation and sign-in; control
 * characters are refused too.
 */
namespace Quillmark.Server.Operator;

public static class OperatorNames
{
    public const string InvalidName = "Operator names are 1 to 64 characters without blank spaces";

    public static bool IsValid(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 64 && !name.Any(c => char.IsWhiteSpace(c) || char.IsControl(c));
}
