/*
 * Builds the HTML for the list of leaderboards and for a single board. RenderList links each row
 * to its board by short code; RenderBoard shows one page of one version, with an entry search, a
 * pager and the forms that remove a score or start a version. Both are pure string building over
 * records the route handlers have already loaded. The form fields and query names written here
 * must match those ConsoleHandlers reads.
 */
using System.Globalization;

namespace Quillmark.Server.OperatorConsole;

internal static class BoardPages
{
    /// <summary>
    /// The short code, not the name, goes into the link, because the board route looks boards up by
    /// it.
    /// </summary>
    public static string RenderList(IReadOnlyList<BoardRow> boards) =>
        Html.Table(
            ["Board", "Mode", "Order", "Resets", "Version", "Entries"],
            boards.Select(board => (IReadOnlyList<string>)
            [
                $"<a href=\"/boards/{Html.U(board.ShortCode)}\">{Html.E(board.Name)}</a> <span class=\"muted\">{Html.E(board.ShortCode)}</span>",
                Html.E(board.Mode),
                Html.E(board.Ranking),
                Html.E(board.ResetType),
                Html.Number(board.CurrentVersion),
                Html.Number(board.Entries),
            ]),
            "No leaderboards are defined.");

    /// <summary>
    /// The player argument is the trimmed search text, empty when no search was made; csrf must be
    /// the current session's token or the posted forms are refused.
    /// </summary>
    public static string RenderBoard(BoardPage page, string player, string csrf)
    {
        var code = Html.U(page.Board.ShortCode);
        // The invariant culture keeps the text parseable by the handlers, which read the version
        // back with the same culture.
        var version = page.Version.ToString(CultureInfo.InvariantCulture);
        // Shared by the top entries and the search result, so both tables get the same five
        // columns. The Remove button posts the version shown, so a removal hits that version even
        // if a newer one has started since.
        IReadOnlyList<string> Cells(ScoreRow score) =>
        [
            Html.Number(score.Rank),
            $"<a href=\"/players/{Html.U(score.UserId)}\">{Html.E(score.UserName ?? score.UserId)}</a>",
            Html.Number(score.Value),
            Html.Time(score.At),
            Html.PostButton($"/boards/{code}/remove", "Remove", csrf, "secondary", ("version", version), ("player", score.UserId)),
        ];

        // The list appears only when there is more than one version. First 3 and current 5 give
        // Range(3, 3), so 3, 4 and 5; the shown one is bold and the others are links that start
        // again at the first page.
        var versions = page.Board.FirstVersion < page.Board.CurrentVersion
            ? " · versions " + string.Join(" ", Enumerable.Range(page.Board.FirstVersion, page.Board.CurrentVersion - page.Board.FirstVersion + 1)
                .Select(v => v == page.Version ? $"<strong>{v}</strong>" : $"<a href=\"/boards/{code}?version={v}\">{v}</a>"))
            : "";
        // Three cases: no search prints nothing, a search without a match prints a message, and a
        // match prints a one-row table.
        var found = player.Length == 0 ? ""
            : page.Found is null ? $"<p class=\"muted\">No entry on version {version} for “{Html.E(player)}”.</p>"
            : Html.Table(["Rank", "Player", "Value", "Submitted", ""], [Cells(page.Found)], "");
        // The cast to double avoids integer division: 101 entries at 50 per page give 2.02,
        // rounded up to 3. An empty board would give 0, so the minimum of 1 keeps the text at
        // "page 1 of 1".
        var pages = Math.Max(1, (int)Math.Ceiling(page.Total / (double)page.PerPage));
        // Page counts from zero in links and from one in the text. With 3 pages, Page 2 reads
        // "page 3 of 3" and gets no Next link.
        var pager = $"<div class=\"pager\">{(page.Page > 0 ? $"<a href=\"/boards/{code}?version={version}&page={page.Page - 1}\">← Previous</a>" : "")}<span class=\"muted\">page {page.Page + 1} of {pages}</span>{(page.Page + 1 < pages ? $"<a href=\"/boards/{code}?version={version}&page={page.Page + 1}\">Next →</a>" : "")}</div>";
        return $"""
            <p class="muted">{Html.E(page.Board.ShortCode)} · {Html.E(page.Board.Mode)} · {Html.E(page.Board.Ranking)} · resets {Html.E(page.Board.ResetType)} · showing version {version} of {page.Board.CurrentVersion}{versions} · {Html.Number(page.Total)} entries</p>
            <form method="get" action="/boards/{code}" class="search">
              <input type="hidden" name="version" value="{version}">
              <input type="search" name="player" value="{Html.E(player)}" placeholder="Player id" aria-label="Find a player's entry">
              <button type="submit" class="secondary">Find entry</button>
            </form>
            {found}
            <h2>Top entries</h2>
            {Html.Table(["Rank", "Player", "Value", "Submitted", ""], page.Entries.Select(Cells), "No entries on this version yet.")}
            {pager}
            <h2>New version</h2>
            <form method="post" action="/boards/{code}/new-version" class="stack">
              {Html.Csrf(csrf)}
              <label><input type="checkbox" name="confirm" value="yes" required> Start version {page.Board.CurrentVersion + 1}: the board starts empty, version {page.Board.CurrentVersion} stays readable</label>
              <button type="submit" class="danger">Start new version (season)</button>
            </form>
            """;
    }
}
