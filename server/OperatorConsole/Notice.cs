namespace Quillmark.Server.OperatorConsole;

/// <summary>A line shown at the top of the next page: what an action did, or why it was refused.</summary>
internal sealed record Notice(string Text, bool IsError);
