namespace Quillmark.Server.Verification;

/// <summary>Whether a replay reproduced its claim, and if not why, in words a player can read.</summary>
public sealed record RunVerdict(bool Verified, string? Reason)
{
    public static readonly RunVerdict Pass = new(true, null);

    public static RunVerdict Refuse(string reason) => new(false, reason ?? throw new ArgumentNullException(nameof(reason)));
}
