/*
 * Builds the HTML bodies for the player search and for the page of a single player. The search
 * links each result to /players/id, and the player page offers the actions on that account as
 * small forms that post below the same address. Every such form carries the CSRF token passed to
 * RenderPlayer. State is shared, so both pages decide in the same way whether an account counts as
 * disabled.
 */
namespace Quillmark.Server.OperatorConsole;

internal static class PlayerPages
{
    /// <summary>
    /// The query must not be null, as its length is read; it is put back into the search box,
    /// encoded.
    /// </summary>
    public static string RenderSearch(string query, IReadOnlyList<PlayerRow> found)
    {
        var form = $"""
            <form method="get" action="/players" class="search" role="search">
              <input type="search" name="q" value="{Html.E(query)}" placeholder="User name, display name, e-mail or id" aria-label="Find a player" autofocus>
              <button type="submit">Find</button>
            </form>
            """;
        // With an empty query the hint replaces the table, and found is not looked at.
        if (query.Length == 0)
        {
            return form + "<p class=\"muted\">Type the start of a user name, display name or e-mail address, or a whole account id.</p>";
        }

        // The query goes into the "no match" text unencoded because Html.Table encodes that text
        // itself; encoding it here would do so twice.
        return form + Html.Table(
            ["Display name", "User name", "E-mail", "Created", "State"],
            found.Select(player => (IReadOnlyList<string>)
            [
                $"<a href=\"/players/{Html.U(player.Id)}\">{Html.E(player.DisplayName)}</a>",
                Html.E(player.UserName ?? "—"),
                Html.E(player.Email ?? "—"),
                Html.Time(player.CreatedAt),
                State(player),
            ]),
            $"No player matches “{query}”.");
    }

    /// <summary>
    /// Address parts use the escaped id, while hidden fields and visible text take player.Id and
    /// are encoded where they are written.
    /// </summary>
    public static string RenderPlayer(PlayerDetail detail, string csrf)
    {
        var player = detail.Player;
        var id = Html.U(player.Id);
        // DisabledAt alone decides which of the two opposite buttons appears: null means the
        // account is active.
        var actions = player.DisabledAt is null
            ? Html.PostButton($"/players/{id}/disable", "Disable account", csrf, "danger")
            : Html.PostButton($"/players/{id}/enable", "Enable account", csrf);
        actions += Html.PostButton($"/players/{id}/end-sessions", $"End sessions ({detail.SessionsHere} here)", csrf, "secondary");
        // The reset token goes to the player's e-mail address, so without one the button is left
        // out.
        if (player.Email is not null)
        {
            actions += Html.PostButton($"/players/{id}/reset-password", "Send password reset", csrf, "secondary");
        }

        // Each row can remove its own entry. The version is posted without digit grouping, so 1200
        // is sent as "1200" and not as the "1,200" shown in the table. The board link carries the
        // player's id so that the board page can show that player's entry.
        var scores = Html.Table(
            ["Board", "Version", "Value", "Rank", "Submitted", ""],
            detail.Scores.Select(score => (IReadOnlyList<string>)
            [
                $"<a href=\"/boards/{Html.U(score.Board)}?player={id}\">{Html.E(score.BoardName)}</a>",
                Html.Number(score.Version),
                Html.Number(score.Value),
                Html.Number(score.Rank),
                Html.Time(score.At),
                Html.PostButton($"/boards/{Html.U(score.Board)}/remove", "Remove", csrf, "secondary", ("version", score.Version.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("player", player.Id)),
            ]),
            "No entries on the current versions of the boards.");
        // Progress needs a target above zero: 3 of 10 shows "3 / 10", and an UnlockValue of 0
        // shows a dash. The green pill depends on the exact state text "Unlocked".
        var achievements = Html.Table(
            ["Achievement", "State", "Progress"],
            detail.Achievements.Select(a => (IReadOnlyList<string>)
            [
                $"{Html.E(a.Name)} <span class=\"muted\">{Html.E(a.ShortCode)}</span>",
                $"<span class=\"pill{(a.State == "Unlocked" ? " good" : "")}\">{Html.E(a.State)}</span>",
                a.UnlockValue > 0 ? $"{Html.Number(a.Value)} / {Html.Number(a.UnlockValue)}" : "—",
            ]),
            "No achievements defined.");
        var documents = Html.Table(
            ["Document", "Version", "Last change"],
            detail.Documents.Select(d => (IReadOnlyList<string>)
            [
                $"<a href=\"/documents/{Html.U(d.Collection)}/{Html.U(d.Reference)}\">{Html.E(d.Collection)}/{Html.E(d.Reference)}</a>",
                Html.Number(d.Version),
                Html.Time(d.UpdatedAt),
            ]),
            "This player wrote no documents.");
        // Whoever fills PlayerDetail must set DisabledAt whenever DisabledBy is set, because the
        // time beside the name is read with .Value, which throws on null. The tables and action
        // buttons are finished HTML and go in unencoded.
        return $"""
            <dl class="facts">
              <dt>State</dt><dd>{State(player)}{(detail.DisabledBy is null ? "" : $" <span class=\"muted\">by {Html.E(detail.DisabledBy)} at {Html.Time(player.DisabledAt!.Value)}</span>")}</dd>
              <dt>Display name</dt><dd>{Html.E(player.DisplayName)}</dd>
              <dt>User name</dt><dd>{Html.E(player.UserName ?? "—")}</dd>
              <dt>E-mail</dt><dd>{Html.E(player.Email ?? "—")}</dd>
              <dt>Account id</dt><dd><code>{Html.E(player.Id)}</code></dd>
              <dt>Created</dt><dd>{Html.Time(player.CreatedAt)}</dd>
              <dt>Sessions on this node</dt><dd>{Html.Number(detail.SessionsHere)}</dd>
            </dl>
            <div class="actions">{actions}</div>
            <h2>Scores</h2>
            {scores}
            <h2>Achievements</h2>
            {achievements}
            <h2>Documents</h2>
            {documents}
            """;
    }

    /// <summary>
    /// Returns finished HTML, so callers must not encode it again.
    /// </summary>
    private static string State(PlayerRow player) =>
        player.DisabledAt is null ? "<span class=\"pill good\">Active</span>" : "<span class=\"pill bad\">Disabled</span>";
}
