using MessagePack;

namespace Quillmark.Plugins.Achievement.Abstractions;

/// <summary>Sets an achievement's value; reaching the unlock value unlocks it.</summary>
[MessagePackObject]
public sealed class SetValueCommand
{
    [Key(0)]
    public string? ShortCode { get; set; }

    [Key(1)]
    public int Value { get; set; }
}
