/*
 * Renders the console's start page from one ConsoleOverview: a grid of figure cards followed by a
 * table of nodes. It only formats the numbers it is given and returns a body for the page frame.
 * Card does not encode its value, so each caller passes formatted numbers or encoded text.
 */
using System.Globalization;

namespace Quillmark.Server.OperatorConsole;

internal static class OverviewPage
{
    public static string Render(ConsoleOverview overview)
    {
        // The label is encoded but the value is inserted as HTML, which lets some cards contain a
        // pill.
        static string Card(string label, string value, bool small = false) =>
            $"<div class=\"card\"><div class=\"label\">{Html.E(label)}</div><div class=\"value{(small ? " small" : "")}\">{value}</div></div>";

        // The pill shows sessions that are open but not yet established: 7 open and 5 established
        // give "5 +2 handshaking", and equal counts give no pill. The error count turns into a red
        // pill once it is above zero.
        var cards = string.Concat(
            Card("Sessions on this node", Html.Number(overview.SessionsEstablished) + (overview.SessionsOpen > overview.SessionsEstablished ? $" <span class=\"pill\">+{overview.SessionsOpen - overview.SessionsEstablished} handshaking</span>" : "")),
            Card("Players signed in here", Html.Number(overview.PlayersSignedIn)),
            Card("Calls per second", overview.CallsPerSecond.ToString("0.0", CultureInfo.InvariantCulture)),
            Card("Calls, last minute", Html.Number(overview.CallsLastMinute)),
            Card("Errors, last minute", overview.ErrorsLastMinute == 0 ? "0" : $"<span class=\"pill bad\">{Html.Number(overview.ErrorsLastMinute)}</span>"),
            Card("Player accounts", Html.Number(overview.Accounts)),
            Card("Storage", Html.E(overview.Storage), small: true),
            Card("Ranking", Html.E(overview.Ranking), small: true));
        // An empty node list yields the sentence about running alone instead of rows.
        var nodes = Html.Table(
            ["Node", "Sessions address", "Sessions", "Last heartbeat"],
            overview.Nodes.Select(node => (IReadOnlyList<string>)[Html.E(node.NodeId), $"<code>{Html.E(node.Address)}</code>", Html.Number(node.Sessions), Html.Time(node.HeartbeatAt)]),
            "No shared node list: this node runs on its own.");
        return $"""
            <p class="muted">Node <strong>{Html.E(overview.NodeName)}</strong>, up since {Html.Time(overview.StartedAt)}. Figures come from the same instruments Prometheus scrapes at <code>/metrics</code>.</p>
            <div class="cards">{cards}</div>
            <h2>Nodes</h2>
            {nodes}
            """;
    }
}
