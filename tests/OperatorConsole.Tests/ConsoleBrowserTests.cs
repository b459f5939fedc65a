/*
 * Drives the operator console from outside and checks each effect on the server or through a game
 * client. The long test is one story whose steps build on each other: the scores submitted first
 * are what the board page later removes, and the audit check at the end looks for the actions
 * taken along the way. The second test uses plain HTTP without cookies to show that pages and
 * actions are closed to a visitor who is not signed in. SignIn, Go and SetEditor hold the page
 * handling that the story repeats.
 */
using System.Net;
using OpenQA.Selenium;
using Quillmark.Plugins.Leaderboard.Client;
using Quillmark.Server.Accounts;
using Quillmark.Server.OperatorConsole;

namespace OperatorConsole.Tests;

/// <summary>
/// An operator at the console in a real browser, against a real server, checked through the game's own client:
/// what the operator does must be what the next game call sees, on one SQLite node as on PostgreSQL with Redis.
/// </summary>
public sealed class ConsoleBrowserTests
{
    /// <summary>
    /// The short code of the board; it is used both in game calls and in the expected audit target.
    /// </summary>
    private const string Board = "globalLeaderboard";

    /// <summary>
    /// The property name is in lower case to match the "number" key of the stored JSON.
    /// </summary>
    public sealed record AppVersion(string number);

    /// <summary>
    /// Runs the whole story once for each backend, each time on a freshly started one.
    /// </summary>
    [Theory]
    [InlineData(BackendKind.Sqlite)]
    [InlineData(BackendKind.PostgresRedis)]
    public async Task Operator_disables_a_player_removes_a_score_and_edits_the_version_document(BackendKind kind)
    {
        await using var backend = await OperatedBackend.StartAsync(kind);
        using var cheater = await GameClient.ConnectAsync(backend);
        using var honest = await GameClient.ConnectAsync(backend);
        var cheaterId = (await cheater.RegisterAsync("cheater")).Data!.User!.Id!;
        await honest.RegisterAsync("honest");
        // The two scores are far apart, so the cheater leads the board until the entry is removed
        // and 120 is left as the top score.
        Assert.True((await cheater.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = Board, Value = 999_999 })).IsSuccessful);
        Assert.True((await honest.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = Board, Value = 120 })).IsSuccessful);

        using var browser = Browser.Start();
        browser.Open(backend.Console);
        // The console sends a visitor to the login page and keeps the wanted path in the query;
        // %2F is the encoded "/".
        Assert.EndsWith("/login?then=%2F", browser.Driver.Url, StringComparison.Ordinal);
        browser.Keep("login");
        // The refused attempt comes first and is waited for, so the second sign-in fills in the
        // page that came back and not the one being replaced.
        SignIn(browser, OperatedBackend.OperatorName, "not the password");
        browser.WaitFor(() => browser.Text.Contains("Invalid name or password", StringComparison.Ordinal), "the refused sign-in");
        SignIn(browser, OperatedBackend.OperatorName, OperatedBackend.OperatorPassword);
        browser.WaitFor(() => browser.Heading == "Overview", "the overview");
        Assert.Contains("Players signed in here", browser.Driver.PageSource, StringComparison.Ordinal);
        browser.Keep("overview");

        // Find the player by the start of the name.
        Go(browser, "Players", "Players");
        // Only "chea" is typed, so finding "cheater" shows that a prefix is enough; Enter submits
        // the form.
        browser.Driver.FindElement(By.Name("q")).SendKeys("chea" + Keys.Enter);
        browser.WaitFor(() => browser.Driver.FindElements(By.LinkText("cheater")).Count == 1, "the search result");
        browser.Keep("players");
        browser.Driver.FindElement(By.LinkText("cheater")).Click();
        browser.WaitFor(() => browser.Heading == "Player cheater", "the player's page");
        // The page groups the digits, so the submitted 999999 is looked for as "999,999".
        Assert.Contains("999,999", browser.Text, StringComparison.Ordinal);
        browser.Keep("player");

        // A form whose CSRF token was tampered with is refused and changes nothing.
        browser.Driver.ExecuteScript("document.querySelector(\"form[action$='/disable'] input[name='_csrf']\").value = 'forged-token';");
        browser.Driver.FindElement(By.XPath("//button[text()='Disable account']")).Click();
        browser.WaitFor(() => browser.Text.Contains(ConsoleServer.ForgedFormText, StringComparison.Ordinal), "the refusal of the forged form");
        // Asks the server itself, because a refusal shown on the page would not prove that the
        // account was left alone.
        Assert.False(await backend.Host.Services.Operators.IsDisabledAsync(cheaterId));

        // Disable: the game client's next login is refused, and the open session was closed.
        browser.Driver.Navigate().Back();
        // Going back may restore the form with the forged token still in it; the reload fetches a
        // fresh form, so the next click is a genuine one.
        browser.Driver.Navigate().Refresh();
        browser.WaitFor(() => browser.Heading == "Player cheater", "the player's page again");
        browser.Driver.FindElement(By.XPath("//button[text()='Disable account']")).Click();
        browser.WaitFor(() => browser.Text.Contains("The account is disabled", StringComparison.Ordinal), "the disable notice");
        Assert.Contains("Disabled", browser.Text, StringComparison.Ordinal);
        // Uses a new connection, and checks the message as well as the failure, so a login refused
        // for some other reason does not pass.
        using (var again = await GameClient.ConnectAsync(backend))
        {
            var refused = await again.LoginAsync("cheater");
            Assert.False(refused.IsSuccessful);
            Assert.Equal(AccountService.AccountDisabled, refused.Message);
        }

        // Remove the cheater's score from the board page: the board no longer shows it.
        Go(browser, "Boards", "Boards");
        browser.Keep("boards");
        browser.Driver.FindElement(By.PartialLinkText("Global")).Click();
        browser.WaitFor(() => browser.Heading.StartsWith("Board", StringComparison.Ordinal), "the board page");
        browser.Keep("board");
        // Picks the row whose cell links to exactly "cheater" and presses the button inside that
        // row, so the other player's entry stays.
        browser.Driver.FindElement(By.XPath("//tr[td/a[text()='cheater']]//button[text()='Remove']")).Click();
        browser.WaitFor(() => browser.Text.Contains("The entry was removed from the board.", StringComparison.Ordinal), "the removal notice");
        Assert.Empty(browser.Driver.FindElements(By.XPath("//tr[td/a[text()='cheater']]")));
        // Reads the board through the honest player's client, so the removal is proved for the
        // game and not just for the console page.
        var top = await honest.Leaderboards.GetHighScores(Board, 0, 100);
        Assert.True(top.IsSuccessful, top.Message);
        Assert.Equal(["honest"], top.Data!.Select(score => score.UserName));
        // With 999,999 gone, the 120 must have moved up to rank 1 rather than keep its old place
        // behind the cheater.
        Assert.Equal(1, top.Data![0].Rank);

        // A new season: confirmed on the page, the board starts empty for the game while the old version stays readable.
        browser.Driver.FindElement(By.Name("confirm")).Click();
        browser.Driver.FindElement(By.XPath("//button[text()='Start new version (season)']")).Click();
        browser.WaitFor(() => browser.Text.Contains("Version 2 started", StringComparison.Ordinal), "the new version notice");
        // The call without a version reads the current board, now version 2 and empty; the next
        // one passes 1 and still finds the honest score in the old season.
        Assert.Empty((await honest.Leaderboards.GetHighScores(Board, 0, 100)).Data!);
        Assert.Equal(["honest"], (await honest.Leaderboards.GetHighScores(Board, 1, 0, 100)).Data!.Select(score => score.UserName));

        // Edit the version document: invalid JSON is refused with the text kept; valid JSON is what the next check reads.
        Go(browser, "Documents", "Documents");
        browser.Keep("documents");
        var first = browser.Driver.FindElement(By.CssSelector("tbody tr:first-child a"));
        // Makes sure the first row really is the version document before the test opens and
        // overwrites it.
        Assert.Equal("core/version", first.Text);
        first.Click();
        browser.WaitFor(() => browser.Heading == "Document core/version", "the document editor");
        // The object is never closed, so the text cannot be parsed as JSON.
        SetEditor(browser, "{\"number\": \"2.0\",");
        browser.Driver.FindElement(By.XPath("//button[text()='Save']")).Click();
        browser.WaitFor(() => browser.Text.Contains("must be valid JSON", StringComparison.Ordinal), "the JSON refusal");
        // Reads the value of the text area, which must still hold the broken text so the operator
        // can correct it.
        Assert.Equal("{\"number\": \"2.0\",", browser.Driver.FindElement(By.Id("data")).GetAttribute("value"));
        SetEditor(browser, "{\"number\": \"2.0\"}");
        browser.Driver.FindElement(By.XPath("//button[text()='Save']")).Click();
        // The number is 2 and not 3, so the refused save did not use up a version.
        browser.WaitFor(() => browser.Text.Contains("Saved version 2 of core/version.", StringComparison.Ordinal), "the save notice");
        browser.Keep("document");
        var version = await honest.Storage.Collection("core").Document("version").Get<AppVersion>();
        Assert.True(version.IsSuccessful, version.Message);
        Assert.Equal("2.0", version.Data!.Data!.number);
        // The game client sees the operator's name as the last editor, which ties the document to
        // whoever was signed in.
        Assert.Equal(OperatedBackend.OperatorName, version.Data.UpdatedByName);

        Go(browser, "Achievements", "Achievements");
        Assert.Contains("campw1", browser.Text, StringComparison.Ordinal);
        browser.Keep("achievements");

        // The audit log holds each action, with who did it.
        Go(browser, "Audit log", "Audit log");
        browser.Keep("audit");
        var trail = await backend.Host.Services.Operators.ListAuditAsync(50);
        // Each action must appear twice: in the stored trail under this operator's name, and as
        // text on the audit page.
        foreach (var action in new[] { "operator created", "signed in", "player disabled", "score removed", "document saved" })
        {
            Assert.Contains(trail, entry => entry.Action == action && entry.Operator == OperatedBackend.OperatorName);
            Assert.Contains(action, browser.Text, StringComparison.Ordinal);
        }

        Assert.Contains(trail, entry => entry.Action == "board version started" && entry.Target == "board " + Board);

        // The target is the account id and not the player's name.
        Assert.Contains(trail, entry => entry.Action == "player disabled" && entry.Target == "player " + cheaterId);
        // Single demands exactly one "signed in" entry, so the wrong password earlier must not
        // have been logged as a sign-in. No disabling may be dated before that entry.
        Assert.DoesNotContain(trail, entry => entry.Action == "player disabled" && entry.At < trail.Single(e => e.Action == "signed in").At);
    }

    [Fact]
    public async Task Console_refuses_everything_without_a_signed_in_operator()
    {
        await using var backend = await OperatedBackend.StartAsync(BackendKind.Sqlite);
        // Redirects are not followed, so the 302 itself can be checked, and no cookie is carried
        // from one request to the next.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false }) { BaseAddress = backend.Console };
        foreach (var page in new[] { "/", "/players?q=a", "/boards", "/documents/core/version", "/achievements", "/audit" })
        {
            using var response = await http.GetAsync(page);
            Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
            Assert.StartsWith("/login", response.Headers.Location!.OriginalString, StringComparison.Ordinal);
        }

        foreach (var action in new[] { "/players/x/disable", "/boards/globalLeaderboard/new-version", "/documents/core/version", "/logout" })
        {
            // The token is made up, yet the expected answer is 401 and not the 403 of a forged
            // form: the missing session is what gets reported.
            using var content = new FormUrlEncodedContent([new("_csrf", "anything"), new("data", "{}")]);
            using var response = await http.PostAsync(action, content);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        }

        // A sign-in form posted from elsewhere carries no login cookie of ours and is refused before the password is looked at.
        using var forged = new FormUrlEncodedContent([new("_csrf", "guess"), new("name", OperatedBackend.OperatorName), new("password", OperatedBackend.OperatorPassword)]);
        // Name and password are both right, so only the missing login cookie and the guessed token
        // can be the cause of the refusal.
        using var signIn = await http.PostAsync("/login", forged);
        Assert.Equal(HttpStatusCode.Forbidden, signIn.StatusCode);
        // GetValues throws when the header is absent, so the answer must set some cookie, but none
        // that is a session.
        Assert.Null(signIn.Headers.GetValues("Set-Cookie").FirstOrDefault(cookie => cookie.StartsWith(ConsoleServer.SessionCookie + "=", StringComparison.Ordinal)));
        // A single audit entry means that none of the refused posts above left a trace in the log.
        Assert.Single(await backend.Host.Services.Operators.ListAuditAsync(50));
        // One of the posts above sent "{}" to this document; the old number shows that it was not
        // stored.
        Assert.Equal("1.37", System.Text.Json.JsonDocument.Parse((await backend.Host.Services.Documents.GetAsync("core", "version")).Data).RootElement.GetProperty("number").GetString());
    }

    /// <summary>
    /// Clears the name first, since the form may come back with it filled in, and only clicks: the
    /// caller has to wait for the outcome it expects.
    /// </summary>
    private static void SignIn(Browser browser, string name, string password)
    {
        browser.Driver.FindElement(By.Name("name")).Clear();
        browser.Driver.FindElement(By.Name("name")).SendKeys(name);
        browser.Driver.FindElement(By.Name("password")).SendKeys(password);
        browser.Driver.FindElement(By.XPath("//button[text()='Sign in']")).Click();
    }

    /// <summary>
    /// The heading must differ from that of the page being left; otherwise the wait is met at once
    /// by the old page.
    /// </summary>
    private static void Go(Browser browser, string link, string heading)
    {
        browser.Driver.FindElement(By.LinkText(link)).Click();
        browser.WaitFor(() => browser.Heading == heading, "the page " + heading);
    }

    /// <summary>
    /// Without Clear the new text would be added to what the editor holds, such as the broken JSON
    /// kept after a refused save.
    /// </summary>
    private static void SetEditor(Browser browser, string text)
    {
        var editor = browser.Driver.FindElement(By.Id("data"));
        editor.Clear();
        editor.SendKeys(text);
    }
}
