/*
 * Turns the backend's achievement list into a read-only HTML table, with a fallback sentence
 * passed along for an empty list.
 */
namespace Quillmark.Server.OperatorConsole;

internal static class AchievementsPage
{
    /// <summary>
    /// Cells must stay in the order of the headings, since they are matched by position only. An
    /// UnlockValue of 50 is printed as a number, while 0 gives "on unlock".
    /// </summary>
    public static string Render(IReadOnlyList<AchievementRow> achievements) =>
        "<p class=\"muted\">The achievements every player can earn, as seeded from the server's configuration. A player's own progress is on their page.</p>"
        + Html.Table(
            ["Achievement", "Short code", "Message", "Starts", "Unlocks at"],
            achievements.Select(a => (IReadOnlyList<string>)
            [
                Html.E(a.Name),
                $"<code>{Html.E(a.ShortCode)}</code>",
                Html.E(a.Message),
                a.Hidden ? "<span class=\"pill\">Hidden</span>" : "<span class=\"pill good\">Revealed</span>",
                a.UnlockValue > 0 ? Html.Number(a.UnlockValue) : "on unlock",
            ]),
            "No achievements are defined.");
}
