/*
 * Serialized by position as a one-element array, so 7 points become 91 07.
 */
using MessagePack;

namespace Quillmark.Client.Tests;

[MessagePackObject]
public sealed class ScoreItem
{
    [Key(0)]
    public int Points { get; set; }
}
