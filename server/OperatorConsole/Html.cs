/*
 * Supplies the encoding, formatting and small building blocks that the console's pages are put
 * together from. E and U turn raw text into safe HTML text and address parts, while the other
 * methods return finished HTML or formatted numbers. Callers must keep the two kinds apart:
 * encoding finished HTML would show its tags as text, and Table inserts its cells as they are.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Quillmark.Server.OperatorConsole;

/// <summary>Small pieces of HTML; every text from outside passes <see cref="E"/>, so nothing a player typed can become markup.</summary>
internal static class Html
{
    /// <summary>
    /// Null becomes an empty string; quotes are encoded too, so the result also fits inside a
    /// double-quoted attribute.
    /// </summary>
    public static string E(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>A path segment or query value.</summary>
    public static string U(string text) => Uri.EscapeDataString(text);

    /// <summary>
    /// Any offset is converted to UTC first, so 14:00 at +02:00 reads 12:00:00 UTC.
    /// </summary>
    public static string Time(DateTimeOffset at) =>
        $"<time datetime=\"{at.UtcDateTime:O}\">{at.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC</time>";

    /// <summary>
    /// Keeps up to three decimals and drops trailing zeros: 1234.5 gives 1,234.5.
    /// </summary>
    public static string Number(double value) => value.ToString("#,0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// An int argument binds to this overload rather than the double one.
    /// </summary>
    public static string Number(long value) => value.ToString("#,0", CultureInfo.InvariantCulture);

    public static string Csrf(string token) => $"<input type=\"hidden\" name=\"{ConsoleServer.CsrfField}\" value=\"{E(token)}\">";

    /// <summary>A button that posts <paramref name="fields"/> to <paramref name="action"/> with the session's CSRF token.</summary>
    public static string PostButton(string action, string label, string csrf, string style = "", params (string Name, string Value)[] fields)
    {
        var html = new StringBuilder();
        html.Append(CultureInfo.InvariantCulture, $"<form method=\"post\" action=\"{E(action)}\" class=\"inline\">").Append(Csrf(csrf));
        foreach (var (name, value) in fields)
        {
            html.Append(CultureInfo.InvariantCulture, $"<input type=\"hidden\" name=\"{E(name)}\" value=\"{E(value)}\">");
        }

        html.Append(CultureInfo.InvariantCulture, $"<button type=\"submit\" class=\"{E(style)}\">{E(label)}</button></form>");
        return html.ToString();
    }

    /// <summary>
    /// Headings and the empty text are encoded here, but cells are not.
    /// </summary>
    public static string Table(IReadOnlyList<string> headings, IEnumerable<IReadOnlyList<string>> rows, string empty)
    {
        var html = new StringBuilder("<table><thead><tr>");
        foreach (var heading in headings)
        {
            html.Append("<th>").Append(E(heading)).Append("</th>");
        }

        html.Append("</tr></thead><tbody>");
        // Rows may be a lazy sequence, so emptiness is noted during the single pass instead of by
        // counting first.
        var any = false;
        foreach (var row in rows)
        {
            any = true;
            html.Append("<tr>");
            foreach (var cell in row)
            {
                // Cells arrive as HTML already built from encoded parts.
                html.Append("<td>").Append(cell).Append("</td>");
            }

            html.Append("</tr>");
        }

        if (!any)
        {
            // The one cell spans all headings, keeping the table's shape when it has no rows.
            html.Append(CultureInfo.InvariantCulture, $"<tr><td colspan=\"{headings.Count}\" class=\"empty\">{E(empty)}</td></tr>");
        }

        return html.Append("</tbody></table>").ToString();
    }
}
