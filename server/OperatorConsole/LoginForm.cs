/*
 * Renders the sign-in page by handing a form to Layout.Page without a session, so no navigation
 * appears. The form posts the login token, the name, the password and the "then" value to /login.
 * An error, when given, is encoded and shown above the fields.
 */
namespace Quillmark.Server.OperatorConsole;

internal static class LoginForm
{
    /// <summary>
    /// The card has its own h2, so the frame's h1 is cut out afterwards. The text must match
    /// Layout's output exactly, or both headings show.
    /// </summary>
    public static string Render(string loginToken, string? error, string then) =>
        Layout.Page("Sign in", "", null, $"""
            <form method="post" action="/login" class="login">
              <h2>Sign in</h2>
              {Html.Csrf(loginToken)}
              <input type="hidden" name="then" value="{Html.E(then)}">
              {(error is null ? "" : $"<p class=\"notice error\" role=\"alert\">{Html.E(error)}</p>")}
              <p class="muted">Operators only. Accounts are created on the server with <code>operator add NAME</code>.</p>
              <label for="name">Name</label>
              <input type="text" id="name" name="name" autocomplete="username" required autofocus>
              <label for="password">Password</label>
              <input type="password" id="password" name="password" autocomplete="current-password" required>
              <button type="submit">Sign in</button>
            </form>
            """).Replace("<h1>Sign in</h1>", "", StringComparison.Ordinal);
}
