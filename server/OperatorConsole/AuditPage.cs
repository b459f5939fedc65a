/*
 * Turns audit entries into an HTML table, keeping the order in which the caller supplies them.
 */
namespace Quillmark.Server.OperatorConsole;

internal static class AuditPage
{
    /// <summary>
    /// No sorting or trimming happens here: "newest first" and "latest 200" hold only if the
    /// backend call behind the audit route delivers that.
    /// </summary>
    public static string Render(IReadOnlyList<AuditRow> entries) =>
        "<p class=\"muted\">Every operator action on any node, newest first (the latest 200).</p>"
        + Html.Table(
            ["When", "Operator", "Action", "Target", "Detail", "Node"],
            entries.Select(e => (IReadOnlyList<string>)
            [
                Html.Time(e.At),
                Html.E(e.Operator),
                Html.E(e.Action),
                Html.E(e.Target),
                Html.E(e.Detail ?? ""),
                Html.E(e.Node ?? ""),
            ]),
            "Nothing has been done yet.");
}
