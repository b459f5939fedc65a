/*
 * Carries the short code of the achievement to unlock, as a one-element array.
 */
using MessagePack;

namespace Quillmark.Plugins.Achievement.Abstractions;

/// <summary>Unlocks an achievement.</summary>
[MessagePackObject]
public sealed class UnlockCommand
{
    [Key(0)]
    public string? ShortCode { get; set; }
}
