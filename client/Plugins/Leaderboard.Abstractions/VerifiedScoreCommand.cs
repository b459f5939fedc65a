using MessagePack;

namespace Quillmark.Plugins.Leaderboard.Abstractions;

/// <summary>
/// A score sent with the run that made it: the server replays <see cref="Run"/> (the game's compact
/// recording) and ranks <see cref="Value"/> only when the replay reproduces it and <see cref="Tokens"/>.
/// </summary>
[MessagePackObject]
public sealed class VerifiedScoreCommand
{
    [Key(0)]
    public string? LeaderboardShortCode { get; set; }

    [Key(1)]
    public double Value { get; set; }

    [Key(2)]
    public string? Data { get; set; }

    [Key(3)]
    public byte[]? Run { get; set; }

    /// <summary>The game version that played the run; the server needs that version's rules to replay it.</summary>
    [Key(4)]
    public string? GameVersion { get; set; }

    [Key(5)]
    public int Tokens { get; set; }
}
