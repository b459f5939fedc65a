/*
 * Carries success or a failure message; successes can share one instance because the record is
 * immutable.
 */
namespace Quillmark.Server.Accounts;

public sealed record OperationOutcome(bool IsSuccessful, string? Message)
{
    public static readonly OperationOutcome Succeeded = new(true, null);

    public static OperationOutcome Fail(string message) => new(false, message);
}
