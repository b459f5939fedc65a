namespace Quillmark.Plugins.Leaderboard.Client;

/// <summary>The verified run behind a board entry, to watch or race.</summary>
public sealed class RecordedRun
{
    public string? UserId { get; set; }

    public string? UserName { get; set; }

    public double Value { get; set; }

    public string? GameVersion { get; set; }

    public byte[] Run { get; set; } = [];
}
