namespace Quillmark.Server.Leaderboards;

/// <summary>What a submission left stored: the player's entry, and whether the submission changed it.</summary>
public sealed record ScoreChange(StoredScore Score, bool Changed);
