/*
 * Binds the console's URLs to backend calls and page renderers. Pages go through PageAsync, which
 * requires a session, awaits the body and wraps it in the layout. Player and board actions go
 * through MapAction: check the form, act, audit on success, leave a notice on the session and
 * redirect. Sign-in, sign-out and document saving have handlers of their own, since they manage
 * cookies or must redisplay typed text. SessionOf also puts the session into HttpContext.Items,
 * where OperatorOf reads it, so that lookup has to come first.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Quillmark.Server.OperatorConsole;

/// <summary>The console's routes: pages are GETs, actions are POSTs that check the CSRF token, act, audit and redirect.</summary>
internal sealed class ConsoleHandlers(IConsoleBackend backend, OperatorSessions sessions, ConsoleSettings settings, ILogger logger)
{
    /// <summary>
    /// Produces only the inner HTML; PageAsync adds the layout around it.
    /// </summary>
    private delegate Task<string> PageBody(OperatorSession session, HttpContext context);

    /// <summary>
    /// The returned notice decides more than the message: MapAction writes an audit entry only when
    /// it is not an error.
    /// </summary>
    private delegate Task<Notice> PostAction(OperatorSession session, IFormCollection form, HttpContext context);

    /// <summary>
    /// Called once by ConsoleServer before the application starts. The style sheet and the sign-in
    /// page are mapped directly, without the session check that PageAsync and CheckFormAsync make.
    /// </summary>
    public void Map(WebApplication app)
    {
        app.MapGet(Layout.StylePath, () => Results.Text(Layout.Style, "text/css; charset=utf-8"));
        app.MapGet("/login", (HttpContext context) => LoginPage(context, null));
        // The cast picks the overload that executes the returned IResult. A bare method group
        // taking only HttpContext also fits RequestDelegate, which would ignore the result and
        // send an empty response.
        app.MapPost("/login", (Func<HttpContext, Task<IResult>>)SignInAsync);
        app.MapPost("/logout", (Func<HttpContext, Task<IResult>>)SignOutAsync);

        MapPage(app, "/", "Overview", "Overview", async (_, _) => OverviewPage.Render(await backend.OverviewAsync().ConfigureAwait(false)));
        MapPage(app, "/players", "Players", "Players", async (_, context) =>
        {
            var query = context.Request.Query["q"].ToString().Trim();
            // A blank or whitespace-only query skips the backend and renders the search page with
            // an empty list.
            var found = query.Length == 0 ? [] : await backend.FindPlayersAsync(query).ConfigureAwait(false);
            return PlayerPages.RenderSearch(query, found);
        });
        // Calls PageAsync directly instead of MapPage because the title depends on the loaded
        // player, and a null result must become a 404.
        app.MapGet("/players/{id}", (HttpContext context, string id) => PageAsync(context, "Players", async session =>
        {
            var player = await backend.GetPlayerAsync(id).ConfigureAwait(false);
            return player is null ? null : ("Player " + player.Player.DisplayName, PlayerPages.RenderPlayer(player, session.CsrfToken));
        }));
        // The audit target is built from the route id, and the redirect leads back to the same
        // player, where the notice can be shown.
        MapAction(app, "/players/{id}/disable", "player disabled", (context, _) => "player " + Id(context), async (_, _, context) =>
        {
            // The operator's name goes to the backend with the change, separately from the audit
            // entry that MapAction writes afterwards.
            await backend.SetPlayerDisabledAsync(Id(context), disabled: true, OperatorOf(context)).ConfigureAwait(false);
            return new Notice("The account is disabled: its next login is refused, its sessions here were closed and those on other nodes close within a heartbeat.", false);
        }, context => "/players/" + Html.U(Id(context)));
        MapAction(app, "/players/{id}/enable", "player enabled", (context, _) => "player " + Id(context), async (_, _, context) =>
        {
            await backend.SetPlayerDisabledAsync(Id(context), disabled: false, OperatorOf(context)).ConfigureAwait(false);
            return new Notice("The account is enabled again.", false);
        }, context => "/players/" + Html.U(Id(context)));
        MapAction(app, "/players/{id}/end-sessions", "player sessions ended", (context, _) => "player " + Id(context), async (_, _, context) =>
        {
            // The count covers this node only, as the notice says. Zero is still a success, so it
            // is audited too.
            var ended = await backend.EndPlayerSessionsAsync(Id(context)).ConfigureAwait(false);
            return new Notice(ended == 1 ? "Ended 1 session on this node." : $"Ended {ended} sessions on this node.", false);
        }, context => "/players/" + Html.U(Id(context)));
        // The backend supplies the text to show. It is always wrapped as a non-error, so a failure
        // reaches the operator as an error only if the backend throws ConsoleRefusalException.
        MapAction(app, "/players/{id}/reset-password", "password reset sent", (context, _) => "player " + Id(context), async (_, _, context) =>
            new Notice(await backend.StartPasswordResetAsync(Id(context)).ConfigureAwait(false), false),
            context => "/players/" + Html.U(Id(context)));

        MapPage(app, "/boards", "Boards", "Boards", async (_, _) => BoardPages.RenderList(await backend.BoardsAsync().ConfigureAwait(false)));
        app.MapGet("/boards/{code}", (HttpContext context, string code) => PageAsync(context, "Boards", async session =>
        {
            // NumberStyles.None accepts digits only, so "-1", " 2" or a missing value fails to
            // parse. The version then becomes null, leaving the choice to the backend, and the
            // page becomes 0, the first one.
            int? version = int.TryParse(context.Request.Query["version"], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;
            var page = int.TryParse(context.Request.Query["page"], NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? p : 0;
            var player = context.Request.Query["player"].ToString().Trim();
            // An empty search is passed as null, so the backend can tell "no search" from a search
            // for some player.
            var board = await backend.BoardAsync(code, version, page, player.Length == 0 ? null : player).ConfigureAwait(false);
            return ("Board " + board.Board.Name, BoardPages.RenderBoard(board, player, session.CsrfToken));
        }));
        // The version and player in the audit target come from the posted form, so the entry names
        // exactly what was asked to be removed.
        MapAction(app, "/boards/{code}/remove", "score removed", (context, form) => $"board {Code(context)} version {form["version"]} player {form["player"]}", async (_, form, context) =>
        {
            // Missing or non-numeric text throws FormatException, which MapAction turns into the
            // "form was incomplete" notice before the backend is touched.
            var version = int.Parse(form["version"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture);
            var player = form["player"].ToString();
            // False means nothing was removed; the notice is then an error, which also keeps the
            // attempt out of the audit trail.
            return await backend.RemoveScoreAsync(Code(context), version, player).ConfigureAwait(false)
                ? new Notice("The entry was removed from the board.", false)
                : new Notice("That player has no entry on this version of the board.", true);
        }, context => "/boards/" + Html.U(Code(context)));
        MapAction(app, "/boards/{code}/new-version", "board version started", (context, _) => "board " + Code(context), async (_, form, context) =>
        {
            // The checkbox's required attribute works only in the browser, so the confirmation is
            // checked again here. Returning an error notice stops before the backend call and
            // writes no audit entry.
            if (form["confirm"] != "yes")
            {
                return new Notice("Tick the box to confirm the new version; nothing was changed.", true);
            }

            var version = await backend.StartNewVersionAsync(Code(context)).ConfigureAwait(false);
            return new Notice($"Version {version} started: the board is empty, earlier versions stay readable.", false);
        }, context => "/boards/" + Html.U(Code(context)));

        MapPage(app, "/documents", "Documents", "Documents", async (_, _) => DocumentPages.RenderList(await backend.DocumentsAsync().ConfigureAwait(false)));
        app.MapGet("/documents/{collection}/{reference}", (HttpContext context, string collection, string reference) => PageAsync(context, "Documents", async session =>
        {
            var document = await backend.DocumentAsync(collection, reference).ConfigureAwait(false);
            // A missing document gives null and so a 404. The null draft argument means there is
            // no rejected text to put back in the editor, unlike in SaveDocumentAsync.
            return document is null ? null : ($"Document {collection}/{reference}", DocumentPages.RenderDocument(document, null, session.CsrfToken));
        }));
        // Mapped outside MapAction because a refused save must render the editor again, not
        // redirect.
        app.MapPost("/documents/{collection}/{reference}", SaveDocumentAsync);

        MapPage(app, "/achievements", "Achievements", "Achievements", async (_, _) => AchievementsPage.Render(await backend.AchievementsAsync().ConfigureAwait(false)));
        // The 200 is repeated in the sentence AuditPage prints, so change both together.
        MapPage(app, "/audit", "Audit log", "Audit log", async (_, _) => AuditPage.Render(await backend.AuditTrailAsync(200).ConfigureAwait(false)));
    }

    /// <summary>
    /// The null-forgiving operator relies on the route template containing {id}; use this only from
    /// such routes.
    /// </summary>
    private static string Id(HttpContext context) => (string)context.Request.RouteValues["id"]!;

    /// <summary>
    /// Like Id, this is valid only on routes whose template contains {code}.
    /// </summary>
    private static string Code(HttpContext context) => (string)context.Request.RouteValues["code"]!;

    /// <summary>
    /// Throws if SessionOf has not found a session earlier in the same request. MapAction's
    /// callbacks meet this because CheckFormAsync runs before them.
    /// </summary>
    private static string OperatorOf(HttpContext context) => ((OperatorSession)context.Items[typeof(OperatorSession)]!).OperatorName;

    /// <summary>
    /// Looks the session up from the cookie on each call and returns null when there is none,
    /// leaving the caller to choose between a redirect, a 401 or the sign-in form.
    /// </summary>
    private OperatorSession? SessionOf(HttpContext context)
    {
        var session = sessions.Find(context.Request.Cookies[ConsoleServer.SessionCookie]);
        if (session is not null)
        {
            context.Items[typeof(OperatorSession)] = session;
        }

        return session;
    }

    /// <summary>
    /// For pages with a fixed title and a body that is never null. The cast has the same purpose as
    /// on the sign-in route: the result must be executed, not dropped.
    /// </summary>
    private void MapPage(WebApplication app, string path, string title, string section, PageBody body) =>
        app.MapGet(path, (Func<HttpContext, Task<IResult>>)(context => PageAsync(context, section, async session => (title, await body(session, context).ConfigureAwait(false)))));

    /// <summary>
    /// The shared path for signed-in pages. A null from render means "not found", while a
    /// ConsoleRefusalException carries a message to show; both answer 404.
    /// </summary>
    private async Task<IResult> PageAsync(HttpContext context, string section, Func<OperatorSession, Task<(string Title, string Body)?>> render)
    {
        var session = SessionOf(context);
        if (session is null)
        {
            // The wanted path and query travel along in "then", so a successful sign-in can return
            // there. A request for /boards/x?page=2 comes back to page 2.
            return Results.Redirect("/login?then=" + Html.U(context.Request.Path + context.Request.QueryString));
        }

        try
        {
            var page = await render(session).ConfigureAwait(false);
            return page is { } found
                ? HtmlResult(Layout.Page(found.Title, section, session, found.Body))
                : HtmlResult(Layout.Page("Not found", section, session, "<p>There is nothing here. It may have been removed.</p>"), StatusCodes.Status404NotFound);
        }
        catch (ConsoleRefusalException e)
        {
            return HtmlResult(Layout.Page("Not available", section, session, $"<p class=\"notice error\">{Html.E(e.Message)}</p>"), StatusCodes.Status404NotFound);
        }
    }

    /// <summary>
    /// The action runs first, then the audit, then the redirect. The then callback is evaluated on
    /// refusals as well, so it must not depend on the action having succeeded.
    /// </summary>
    private void MapAction(WebApplication app, string path, string auditAction, Func<HttpContext, IFormCollection, string> target, PostAction act, Func<HttpContext, string> then) =>
        app.MapPost(path, (Func<HttpContext, Task<IResult>>)(async context =>
        {
            var (session, form, refusal) = await CheckFormAsync(context).ConfigureAwait(false);
            // A refusal ends the request here; below this point both session and form are
            // non-null.
            if (refusal is not null)
            {
                return refusal;
            }

            try
            {
                // The notice is kept on the session because the redirect starts a new request,
                // which could not see a local value.
                session!.Notice = await act(session, form!, context).ConfigureAwait(false);
                // Only completed actions are audited. A notice with IsError set, or an exception
                // from the action, skips this step.
                if (!session.Notice.IsError)
                {
                    await backend.AuditAsync(session.OperatorName, auditAction, target(context, form!), null).ConfigureAwait(false);
                }
            }
            catch (ConsoleRefusalException e)
            {
                // A refusal becomes a notice on the page the operator is sent back to, instead of
                // a server error.
                session!.Notice = new Notice(e.Message, true);
            }
            catch (FormatException)
            {
                session!.Notice = new Notice("The form was incomplete.", true);
            }

            // A temporary redirect that does not preserve the method makes the browser follow with
            // a GET, so reloading the page does not repeat the action.
            return Results.Redirect(then(context), permanent: false, preserveMethod: false);
        }));

    /// <summary>A signed-in session and a form whose CSRF token is that session's; otherwise the refusal to send.</summary>
    private async Task<(OperatorSession? Session, IFormCollection? Form, IResult? Refusal)> CheckFormAsync(HttpContext context)
    {
        // The session comes first, since the form's token can only be compared with the token of a
        // known session.
        var session = SessionOf(context);
        if (session is null)
        {
            return (null, null, Results.Text("Sign in first.", statusCode: StatusCodes.Status401Unauthorized));
        }

        // ReadFormAsync throws on a body that is not a form, so the content type is tested first
        // and such a request is refused like one with a bad token.
        var form = context.Request.HasFormContentType ? await context.Request.ReadFormAsync().ConfigureAwait(false) : null;
        if (form is null || !OperatorSessions.Matches(session.CsrfToken, form[ConsoleServer.CsrfField]))
        {
            logger.LogWarning("Console: a form without a valid CSRF token was refused for operator {Operator} at {Path}", session.OperatorName, context.Request.Path.ToString());
            return (session, null, Results.Text(ConsoleServer.ForgedFormText, statusCode: StatusCodes.Status403Forbidden));
        }

        return (session, form, null);
    }

    /// <summary>
    /// Serves both the first visit and a failed attempt. Each rendering issues a fresh token, in a
    /// cookie and in the form, and SignInAsync requires the two to match.
    /// </summary>
    private IResult LoginPage(HttpContext context, string? error, int status = StatusCodes.Status200OK)
    {
        // An operator already signed in is sent to the overview, but only when there is no error
        // to show.
        if (error is null && SessionOf(context) is not null)
        {
            return Results.Redirect("/");
        }

        var token = OperatorSessions.NewToken();
        // There is no session yet to hold a token, so a cookie with a 30-minute life does; after
        // that, the form is reported as expired.
        context.Response.Cookies.Append(ConsoleServer.LoginCookie, token, CookieOptions(TimeSpan.FromMinutes(30)));
        return HtmlResult(LoginForm.Render(token, error, SafeReturn(context.Request.Query["then"].ToString())), status);
    }

    private async Task<IResult> SignInAsync(HttpContext context)
    {
        var form = context.Request.HasFormContentType ? await context.Request.ReadFormAsync().ConfigureAwait(false) : null;
        // The token is compared before the password reaches the backend, so a forged or expired
        // form never counts as an attempt there.
        if (form is null || !OperatorSessions.Matches(context.Request.Cookies[ConsoleServer.LoginCookie], form[ConsoleServer.CsrfField]))
        {
            return LoginPage(context, "The sign-in form expired. Please try again.", StatusCodes.Status403Forbidden);
        }

        var name = form["name"].ToString();
        var result = await backend.SignInAsync(name, form["password"].ToString(), context.Connection.RemoteIpAddress?.ToString()).ConfigureAwait(false);
        if (!result.Succeeded)
        {
            // The backend's own refusal text wins; the general wording is used only when it gave
            // none.
            return LoginPage(context, result.Refusal ?? "Invalid name or password", StatusCodes.Status401Unauthorized);
        }

        // Succeeded means that Name is not null. The session uses this returned name, not the
        // typed one, so audit entries carry the backend's spelling.
        var session = sessions.Start(result.Name!);
        // The sign-in token has served its purpose; from here on, forms are checked against the
        // session's own CSRF token.
        context.Response.Cookies.Delete(ConsoleServer.LoginCookie);
        context.Response.Cookies.Append(ConsoleServer.SessionCookie, session.Token, CookieOptions(null));
        await backend.AuditAsync(session.OperatorName, "signed in", "console", context.Connection.RemoteIpAddress?.ToString()).ConfigureAwait(false);
        // The "then" value comes from the form and could have been altered, so it is filtered
        // again: "/boards" is kept, while "//x" or an empty value leads to "/".
        return Results.Redirect(SafeReturn(form["then"].ToString()));
    }

    private async Task<IResult> SignOutAsync(HttpContext context)
    {
        // Signing out needs a valid token too, so another site cannot sign the operator out.
        var (session, _, refusal) = await CheckFormAsync(context).ConfigureAwait(false);
        if (refusal is not null)
        {
            return refusal;
        }

        // Ending the session on the server matters more than deleting the cookie, because a copied
        // cookie would otherwise go on working. The local variable still supplies the name for the
        // audit entry.
        sessions.End(session!.Token);
        context.Response.Cookies.Delete(ConsoleServer.SessionCookie);
        await backend.AuditAsync(session.OperatorName, "signed out", "console", null).ConfigureAwait(false);
        return Results.Redirect("/login");
    }

    /// <summary>
    /// On success it audits, leaves a notice and redirects; on refusal it answers 400 with the
    /// editor still filled in.
    /// </summary>
    private async Task<IResult> SaveDocumentAsync(HttpContext context, string collection, string reference)
    {
        var (session, form, refusal) = await CheckFormAsync(context).ConfigureAwait(false);
        if (refusal is not null)
        {
            return refusal;
        }

        // A missing field reads as an empty string, so judging the content is left to the backend.
        var json = form!["data"].ToString();
        try
        {
            var saved = await backend.SaveDocumentAsync(collection, reference, json, session!.OperatorName).ConfigureAwait(false);
            // The audit entry comes after the save because it records the version number the save
            // returned.
            await backend.AuditAsync(session.OperatorName, "document saved", $"document {collection}/{reference}", $"version {saved.Version}").ConfigureAwait(false);
            session.Notice = new Notice($"Saved version {saved.Version} of {collection}/{reference}.", false);
            return Results.Redirect($"/documents/{Html.U(collection)}/{Html.U(reference)}");
        }
        catch (ConsoleRefusalException e)
        {
            // The text stays in the editor, so nothing typed is lost.
            var current = await backend.DocumentAsync(collection, reference).ConfigureAwait(false)
                ?? new DocumentView(collection, reference, 0, json, DateTimeOffset.UtcNow, DateTimeOffset.UtcNow, null);
            // Set before Layout.Page is called, since this response is rendered straight away and
            // the layout receives the session.
            session!.Notice = new Notice(e.Message, true);
            return HtmlResult(Layout.Page($"Document {collection}/{reference}", "Documents", session, DocumentPages.RenderDocument(current, json, session.CsrfToken)), StatusCodes.Status400BadRequest);
        }
    }

    /// <summary>
    /// A null lifetime sends no Max-Age, so the session cookie lasts until the browser closes,
    /// while the sign-in cookie gets its 30 minutes. Secure follows the settings, because browsers
    /// do not return a Secure cookie over plain HTTP.
    /// </summary>
    private CookieOptions CookieOptions(TimeSpan? lifetime) => new()
    {
        HttpOnly = true,
        Secure = settings.SecureCookie,
        SameSite = SameSiteMode.Strict,
        Path = "/",
        MaxAge = lifetime,
        IsEssential = true,
    };

    /// <summary>Only a path on this console: a "then" pointing elsewhere would make the sign-in page an open redirect.</summary>
    private static string SafeReturn(string? then) =>
        !string.IsNullOrEmpty(then) && then.StartsWith('/') && !then.StartsWith("//", StringComparison.Ordinal) && !then.StartsWith("/\\", StringComparison.Ordinal) ? then : "/";

    private static IResult HtmlResult(string html, int status = StatusCodes.Status200OK) =>
        Results.Content(html, "text/html; charset=utf-8", System.Text.Encoding.UTF8, status);
}
