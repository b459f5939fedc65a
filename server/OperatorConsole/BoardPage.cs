/*
 * Carries one zero-based page of a board version to BoardPages.RenderBoard, plus an optional
 * looked-up entry.
 */
namespace Quillmark.Server.OperatorConsole;

public sealed record BoardPage(BoardRow Board, int Version, int Page, int PerPage, long Total, IReadOnlyList<ScoreRow> Entries, ScoreRow? Found);
