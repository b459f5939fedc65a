/*
 * Carries the short code of the achievement to reveal, as a one-element array.
 */
using MessagePack;

namespace Quillmark.Plugins.Achievement.Abstractions;

/// <summary>Reveals a hidden achievement.</summary>
[MessagePackObject]
public sealed class RevealCommand
{
    [Key(0)]
    public string? ShortCode { get; set; }
}
