/*
 * Wraps a page body in the console's full HTML document and holds the style sheet for it. Page
 * writes the head, the header with its navigation, a pending notice, the heading and then the
 * body, in that order. Without a session it leaves out the navigation, the sign-out button and the
 * notice, which is how the login form uses it. Rendering is not free of side effects, because
 * showing a notice also clears it from the session. The class names in Style are the ones that
 * this code and the page builders write into their markup, so a renamed class must change in both
 * places.
 */
using System.Text;

namespace Quillmark.Server.OperatorConsole;

/// <summary>The frame of every page: the navigation, the signed-in operator, the notice of the last action.</summary>
internal static class Layout
{
    /// <summary>
    /// Page links to this path for its style sheet, so the text in Style has to be served under it.
    /// </summary>
    public const string StylePath = "/console.css";

    /// <summary>
    /// The order here is the order in the navigation. Each label doubles as the key that Page
    /// compares with its section argument, so renaming one means changing the callers that pass it.
    /// </summary>
    private static readonly (string Path, string Label)[] Sections =
    [
        ("/", "Overview"),
        ("/players", "Players"),
        ("/boards", "Boards"),
        ("/documents", "Documents"),
        ("/achievements", "Achievements"),
        ("/audit", "Audit log"),
    ];

    /// <summary>
    /// The title is plain text and is encoded here, while body must already be HTML because it is
    /// appended unchanged. The section is a label from Sections; a value that matches none, such as
    /// an empty string, highlights nothing.
    /// </summary>
    public static string Page(string title, string section, OperatorSession? session, string body)
    {
        var html = new StringBuilder();
        // The title is encoded for the tab here and once more for the heading below; StylePath is
        // a constant and needs no encoding.
        html.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\">")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Append("<title>").Append(Html.E(title)).Append(" · Quillmark console</title>")
            .Append("<link rel=\"stylesheet\" href=\"").Append(StylePath).Append("\"></head><body>");
        html.Append("<header><div class=\"brand\">Quillmark <span>operator console</span></div>");
        // Everything in this block needs a signed-in operator: the links lead to the console's
        // sections, and the sign-out form needs the session's CSRF token.
        if (session is not null)
        {
            html.Append("<nav>");
            foreach (var (path, label) in Sections)
            {
                // The comparison is exact and case-sensitive, so "players" would not mark
                // "Players". The class drives the look, and aria-current tells screen readers the
                // same thing.
                var current = label == section ? " aria-current=\"page\" class=\"current\"" : "";
                html.Append("<a href=\"").Append(path).Append('"').Append(current).Append('>').Append(Html.E(label)).Append("</a>");
            }

            // Signing out is a posted form with the CSRF token rather than a plain link; the
            // "link" style only makes its button look like one.
            html.Append("</nav><div class=\"who\">").Append(Html.E(session.OperatorName))
                .Append(Html.PostButton("/logout", "Sign out", session.CsrfToken, "link")).Append("</div>");
        }

        html.Append("</header><main>");
        // A null session and a session without a notice both skip this block.
        if (session?.Notice is { } notice)
        {
            // Cleared as soon as it is picked up, so the next page rendered for this session does
            // not repeat it. The local variable still holds the text for the line below.
            session.Notice = null;
            html.Append("<p class=\"notice").Append(notice.IsError ? " error" : "").Append("\" role=\"status\">").Append(Html.E(notice.Text)).Append("</p>");
        }

        // LoginForm removes this heading by searching for its exact markup, so a change to the h1
        // tag, such as an added class, must be repeated there.
        html.Append("<h1>").Append(Html.E(title)).Append("</h1>").Append(body).Append("</main></body></html>");
        return html.ToString();
    }

    /// <summary>
    /// A raw string without interpolation, so the CSS braces stand as they are and no value can be
    /// inserted. The colours shared by several rules are variables on :root. Some classes are set
    /// far from here: form.inline by Html.PostButton, td.empty by Html.Table, nav a.current by
    /// Page, and .pill.good and .pill.bad by the player pages.
    /// </summary>
    public const string Style = """
        :root { --ink: #1d2433; --muted: #5f6b7d; --line: #dde3ec; --bg: #f5f7fb; --card: #ffffff; --accent: #2f5bd3; --danger: #b42318; --ok: #067647; }
        * { box-sizing: border-box; }
        body { margin: 0; font: 15px/1.5 system-ui, -apple-system, "Segoe UI", Roboto, "Helvetica Neue", Arial, sans-serif; color: var(--ink); background: var(--bg); }
        header { display: flex; align-items: center; gap: 2rem; padding: 0 2rem; height: 56px; background: #17203a; color: #fff; }
        .brand { font-weight: 700; letter-spacing: .02em; white-space: nowrap; }
        .brand span { font-weight: 400; opacity: .7; }
        nav { display: flex; gap: .25rem; flex: 1; }
        nav a { color: #c9d3ea; text-decoration: none; padding: .4rem .75rem; border-radius: 6px; }
        nav a:hover { background: rgba(255,255,255,.08); color: #fff; }
        nav a.current { background: rgba(255,255,255,.16); color: #fff; }
        .who { display: flex; align-items: center; gap: .75rem; color: #c9d3ea; white-space: nowrap; }
        main { max-width: 1120px; margin: 0 auto; padding: 1.5rem 2rem 3rem; }
        h1 { font-size: 1.5rem; margin: .5rem 0 1.25rem; }
        h2 { font-size: 1.1rem; margin: 1.75rem 0 .75rem; }
        a { color: var(--accent); }
        table { width: 100%; border-collapse: collapse; background: var(--card); border: 1px solid var(--line); border-radius: 8px; overflow: hidden; }
        th, td { text-align: left; padding: .55rem .8rem; border-bottom: 1px solid var(--line); vertical-align: middle; }
        th { background: #eef2f8; font-size: .8rem; text-transform: uppercase; letter-spacing: .04em; color: var(--muted); }
        tr:last-child td { border-bottom: 0; }
        td.empty { color: var(--muted); text-align: center; padding: 1.25rem; }
        .cards { display: grid; grid-template-columns: repeat(auto-fill, minmax(200px, 1fr)); gap: 1rem; }
        .card { background: var(--card); border: 1px solid var(--line); border-radius: 8px; padding: 1rem 1.1rem; }
        .card .label { color: var(--muted); font-size: .8rem; text-transform: uppercase; letter-spacing: .04em; }
        .card .value { font-size: 1.6rem; font-weight: 650; margin-top: .2rem; }
        .card .value.small { font-size: 1rem; font-weight: 500; word-break: break-all; }
        form.inline { display: inline; margin: 0; }
        form.search, form.stack { display: flex; gap: .5rem; align-items: center; flex-wrap: wrap; margin-bottom: 1rem; }
        input[type=text], input[type=password], input[type=search], input[type=number] { font: inherit; padding: .45rem .6rem; border: 1px solid #c3ccda; border-radius: 6px; min-width: 16rem; background: #fff; }
        textarea { font: 13px/1.45 ui-monospace, SFMono-Regular, Menlo, Consolas, monospace; width: 100%; min-height: 18rem; padding: .75rem; border: 1px solid #c3ccda; border-radius: 8px; background: #fff; }
        button { font: inherit; padding: .42rem .9rem; border-radius: 6px; border: 1px solid var(--accent); background: var(--accent); color: #fff; cursor: pointer; }
        button.secondary { background: #fff; color: var(--accent); }
        button.danger { background: var(--danger); border-color: var(--danger); }
        button.link { background: none; border: 0; color: #c9d3ea; padding: 0; text-decoration: underline; }
        .notice { padding: .65rem .9rem; border-radius: 8px; background: #e8f5ee; color: var(--ok); border: 1px solid #b7e1c8; }
        .notice.error { background: #fdecea; color: var(--danger); border-color: #f5c2bd; }
        .pill { display: inline-block; padding: .05rem .55rem; border-radius: 999px; font-size: .8rem; background: #eef2f8; color: var(--muted); }
        .pill.bad { background: #fdecea; color: var(--danger); }
        .pill.good { background: #e8f5ee; color: var(--ok); }
        .muted { color: var(--muted); }
        .actions { display: flex; gap: .5rem; flex-wrap: wrap; margin: .75rem 0 0; }
        dl.facts { display: grid; grid-template-columns: max-content 1fr; gap: .35rem 1.25rem; background: var(--card); border: 1px solid var(--line); border-radius: 8px; padding: 1rem 1.1rem; margin: 0; }
        dl.facts dt { color: var(--muted); }
        dl.facts dd { margin: 0; }
        .login { max-width: 380px; margin: 4rem auto; background: var(--card); border: 1px solid var(--line); border-radius: 10px; padding: 1.75rem; }
        .login h2 { margin: 0 0 .5rem; font-size: 1.25rem; }
        .login label { display: block; margin: .75rem 0 .25rem; color: var(--muted); font-size: .9rem; }
        .login input { width: 100%; min-width: 0; }
        .login button { width: 100%; margin-top: 1.25rem; padding: .6rem; }
        .pager { display: flex; gap: 1rem; margin-top: .75rem; }
        time { white-space: nowrap; }
        code { font: 13px ui-monospace, SFMono-Regular, Menlo, Consolas, monospace; background: #eef2f8; padding: .05rem .35rem; border-radius: 4px; }
        """;
}
