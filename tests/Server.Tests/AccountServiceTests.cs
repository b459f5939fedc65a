/*
 * Exercises account registration, login, remembered logins, password resets and throttling through
 * the account service, on SQLite and on PostgreSQL. Most tests use the backend that
 * InitializeAsync starts for them. Tests that depend on waiting start a second backend with a
 * clock they move by hand, so delays are exact and cost no real time. Reset mails are sent in the
 * background, so tests await ResetRequestsHandled before they look at the outbox.
 */
using System.Text;
using Quillmark.Server.Accounts;

namespace Quillmark.Server.Tests;

/// <summary>
/// xUnit creates a new instance for each test, so every test begins with its own backend, and names
/// such as "judy" can be used in more than one.
/// </summary>
public abstract class AccountServiceTests(BackendKind kind) : IAsyncLifetime
{
    private TestBackend _backend = null!;

    /// <summary>
    /// Looked up on each use, since the backend does not exist until InitializeAsync has run.
    /// </summary>
    private AccountService Accounts => _backend.Services.Accounts;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync(kind);

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task Register_then_login_returns_the_same_user_and_fresh_tokens()
    {
        var registered = await Accounts.AuthenticateWithUserNameAsync("Alice", "s3cret", AccountOperation.Register, "Alice");
        // The lower-case name must find the account registered as "Alice", while the display name
        // keeps its original case.
        var loggedIn = await Accounts.AuthenticateWithUserNameAsync("alice", "s3cret", AccountOperation.Login);

        Assert.True(registered.IsSuccessful);
        Assert.True(registered.UserCreated);
        Assert.True(loggedIn.IsSuccessful);
        Assert.False(loggedIn.UserCreated);
        Assert.Equal(registered.User!.Id, loggedIn.User!.Id);
        Assert.Equal("Alice", loggedIn.User.DisplayName);
        Assert.Equal(AccountService.DefaultRoles, loggedIn.User.Roles);
        Assert.False(string.IsNullOrEmpty(loggedIn.RememberMeToken));
        // Each login issues a token of its own, so two devices don't share one.
        Assert.NotEqual(registered.RememberMeToken, loggedIn.RememberMeToken);
    }

    [Theory]
    [InlineData("alice")]
    [InlineData("ALICE")]
    [InlineData("aLiCe")]
    public async Task User_names_are_unique_ignoring_case(string second)
    {
        await Accounts.AuthenticateWithUserNameAsync("Alice", "one", AccountOperation.Register);

        var duplicate = await Accounts.AuthenticateWithUserNameAsync(second, "two", AccountOperation.Register);

        Assert.False(duplicate.IsSuccessful);
        Assert.Equal(AccountService.UserNameTaken, duplicate.Message);
    }

    [Fact]
    public async Task Concurrent_registrations_of_one_name_create_one_account()
    {
        // Twelve attempts alternate between two spellings of one name, so the race covers
        // case-insensitive uniqueness as well.
        var names = Enumerable.Range(0, 12).Select(i => i % 2 == 0 ? "Racer" : "rACER");

        var results = await Task.WhenAll(names.Select(name => Accounts.AuthenticateWithUserNameAsync(name, "pw", AccountOperation.Register)));

        // One attempt wins. The other eleven must report the name as taken, so a collision inside
        // the database has to surface as this ordinary answer and not as an exception.
        Assert.Single(results, r => r.IsSuccessful);
        Assert.All(results.Where(r => !r.IsSuccessful), r => Assert.Equal(AccountService.UserNameTaken, r.Message));
    }

    [Fact]
    public async Task Wrong_password_and_unknown_user_fail_with_the_same_text()
    {
        await Accounts.AuthenticateWithUserNameAsync("bob", "right", AccountOperation.Register);

        var wrongPassword = await Accounts.AuthenticateWithUserNameAsync("bob", "wrong", AccountOperation.Login);
        // The unknown name gets a password that is right for bob, and the answer must still be the
        // same text, so that it does not reveal which names exist.
        var unknownUser = await Accounts.AuthenticateWithUserNameAsync("nobody", "right", AccountOperation.Login);

        Assert.False(wrongPassword.IsSuccessful);
        Assert.False(unknownUser.IsSuccessful);
        Assert.Equal(AccountService.InvalidCredentials, wrongPassword.Message);
        Assert.Equal(wrongPassword.Message, unknownUser.Message);
        Assert.Null(wrongPassword.User);
        Assert.Null(wrongPassword.RememberMeToken);
    }

    [Fact]
    public async Task Login_or_register_creates_once_then_logs_in()
    {
        var first = await Accounts.AuthenticateWithUserNameAsync("carol", "pw", AccountOperation.LoginOrRegister);
        var second = await Accounts.AuthenticateWithUserNameAsync("Carol", "pw", AccountOperation.LoginOrRegister);
        // For an existing name this operation is a plain login: a wrong password is refused and
        // neither creates an account nor replaces the password.
        var wrong = await Accounts.AuthenticateWithUserNameAsync("carol", "nope", AccountOperation.LoginOrRegister);

        Assert.True(first.UserCreated);
        Assert.True(second.IsSuccessful);
        Assert.False(second.UserCreated);
        Assert.Equal(first.User!.Id, second.User!.Id);
        Assert.Equal(AccountService.InvalidCredentials, wrong.Message);
    }

    [Fact]
    public async Task Remember_me_token_logs_in_until_logged_out()
    {
        var registered = await Accounts.AuthenticateWithUserNameAsync("dave", "pw", AccountOperation.Register);
        var token = registered.RememberMeToken!;

        var byToken = await Accounts.AuthenticateWithTokenAsync(token);
        // Logging out revokes the token itself, so it is refused afterwards even though the
        // account still exists.
        await Accounts.LogOutAsync(token);
        var afterLogOut = await Accounts.AuthenticateWithTokenAsync(token);

        Assert.True(byToken.IsSuccessful);
        Assert.Equal(registered.User!.Id, byToken.User!.Id);
        Assert.False(afterLogOut.IsSuccessful);
        Assert.Equal(AccountService.InvalidToken, afterLogOut.Message);
    }

    [Fact]
    public async Task Session_switching_user_is_reported()
    {
        var first = await Accounts.AuthenticateWithUserNameAsync("erin", "pw", AccountOperation.Register);
        // The session belonged to erin and now becomes frank, which counts as a switch. The login
        // below stays with frank and does not.
        var second = await Accounts.AuthenticateWithUserNameAsync("frank", "pw", AccountOperation.Register, currentUserId: first.User!.Id);
        var same = await Accounts.AuthenticateWithUserNameAsync("frank", "pw", AccountOperation.Login, currentUserId: second.User!.Id);

        Assert.True(second.UserSwitched);
        Assert.False(same.UserSwitched);
    }

    [Fact]
    public async Task Database_holds_neither_passwords_nor_tokens_in_clear()
    {
        const string Password = "CorrectHorseBatteryStaple";
        var registered = await Accounts.AuthenticateWithUserNameAsync("gina", Password, AccountOperation.Register);
        // The services are shut down before the raw content is read, and started again at the end
        // of the test.
        await _backend.Services.DisposeAsync();

        var all = await _backend.RawContentAsync("accounts", "remember_tokens", "password_resets");
        foreach (var secret in new[] { Password, registered.RememberMeToken! })
        {
            // The index -1 means that the bytes don't occur anywhere in the tables read.
            Assert.Equal(-1, IndexOf(all, Encoding.UTF8.GetBytes(secret)));
            // PostgreSQL shows binary columns as hex text.
            Assert.Equal(-1, IndexOf(all, Encoding.UTF8.GetBytes(Convert.ToHexStringLower(Encoding.UTF8.GetBytes(secret)))));
        }

        await _backend.RestartAsync(reopenOnly: true);
    }

    [Fact]
    public async Task Reset_token_goes_to_the_outbox_only_and_replaces_password_and_remembered_logins()
    {
        var registered = await Accounts.AuthenticateWithEmailAsync("hank@example.org", "old", AccountOperation.Register);

        // The address is written in another case than at registration and must still find the
        // account; the mail goes to the registered spelling.
        var request = await Accounts.RequestPasswordResetAsync("HANK@example.org");
        // The request is answered before its mail is written, so reading the outbox without this
        // wait could find it empty.
        await Accounts.ResetRequestsHandled;
        var (recipient, _, body) = Assert.Single(_backend.Outbox.Messages);
        // Takes the third space-separated word of the mail as the token, so a change to the mail's
        // opening words breaks this test.
        var token = body.Split(' ')[2];
        // A wrong token comes first on purpose: the real one must still work after it.
        var wrongToken = await Accounts.ResetPasswordAsync("hank@example.org", "not-the-token", "new");
        var reset = await Accounts.ResetPasswordAsync("hank@example.org", token, "new");
        // A token is good for one reset only, so its second use fails although nothing else has
        // changed.
        var replay = await Accounts.ResetPasswordAsync("hank@example.org", token, "newer");

        Assert.True(request.IsSuccessful);
        Assert.Null(request.Message);
        Assert.Equal("hank@example.org", recipient);
        Assert.Equal(AccountService.InvalidResetToken, wrongToken.Message);
        Assert.True(reset.IsSuccessful);
        Assert.False(replay.IsSuccessful);
        Assert.False((await Accounts.AuthenticateWithEmailAsync("hank@example.org", "old", AccountOperation.Login)).IsSuccessful);
        Assert.True((await Accounts.AuthenticateWithEmailAsync("hank@example.org", "new", AccountOperation.Login)).IsSuccessful);
        // The reset also ends remembered logins, so the token from the registration no longer
        // works.
        Assert.False((await Accounts.AuthenticateWithTokenAsync(registered.RememberMeToken)).IsSuccessful);
    }

    [Fact]
    public async Task Reset_request_for_an_unknown_address_looks_the_same_and_sends_nothing()
    {
        var request = await Accounts.RequestPasswordResetAsync("ghost@example.org");
        // Waits for the background work, as an empty outbox would otherwise only show that nothing
        // had been sent yet.
        await Accounts.ResetRequestsHandled;

        Assert.True(request.IsSuccessful);
        Assert.Empty(_backend.Outbox.Messages);
    }

    [Fact]
    public async Task Repeated_failures_from_one_address_are_refused_at_once_until_a_doubling_wait_is_over()
    {
        // Time stands still unless the test moves Now, so each wait can be met to the millisecond.
        var time = new ManualTime(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        // This backend is started without a kind, so the test uses the default one in whichever
        // derived class it runs.
        await using var backend = await TestBackend.StartAsync(time: time);
        var accounts = backend.Services.Accounts;
        var security = backend.Configuration.Security;
        var attacker = new LoginSource("203.0.113.9", 1);
        var owner = new LoginSource("198.51.100.4", 2);
        await accounts.AuthenticateWithUserNameAsync("ivan", "pw", AccountOperation.Register);

        // Uses up the failures that are free of delay. They are made as "IVAN" and the later ones
        // as "ivan", so both spellings must share one count.
        for (var i = 0; i < security.FailedLoginsBeforeDelay; i++)
        {
            Assert.Equal(AccountService.InvalidCredentials, (await accounts.AuthenticateWithUserNameAsync("IVAN", "wrong", AccountOperation.Login, source: attacker)).Message);
        }

        // Past the free failures: refused without a password check, at once, with the wait left; early tries don't extend it.
        var waits = new List<string>();
        for (var failure = 0; failure < 8; failure++)
        {
            // Comes before the wait is over and is refused. Were it counted as a failure, the
            // advance below would be too short and the next attempt would be refused too.
            var refused = await accounts.AuthenticateWithUserNameAsync("ivan", "wrong", AccountOperation.Login, source: attacker);
            waits.Add(refused.Message!);
            // The wait doubles up to a limit: with a base of 1000 ms and a limit of 30000 ms it
            // would be 1000, 2000, 4000, 8000, 16000 and then 30000.
            var wait = Math.Min(security.FailedLoginMaxDelayMs, security.FailedLoginBaseDelayMs * (1 << failure));
            time.Now += TimeSpan.FromMilliseconds(wait);
            Assert.Equal(AccountService.InvalidCredentials, (await accounts.AuthenticateWithUserNameAsync("ivan", "wrong", AccountOperation.Login, source: attacker)).Message);
        }

        Assert.Equal(LoginThrottle.TooManyAttempts(TimeSpan.FromMilliseconds(security.FailedLoginBaseDelayMs)), waits[0]);
        // The eighth wait must have reached the limit, so the configured base times 128 has to be
        // at least the maximum delay.
        Assert.Equal(LoginThrottle.TooManyAttempts(TimeSpan.FromMilliseconds(security.FailedLoginMaxDelayMs)), waits[^1]);

        // The owner on another address is not slowed down by any of it, and even the right password from the
        // guesser's address waits no longer than the bound.
        Assert.True((await accounts.AuthenticateWithUserNameAsync("ivan", "pw", AccountOperation.Login, source: owner)).IsSuccessful);
        // The last failure in the loop started another full wait, and during it even the correct
        // password is refused.
        Assert.Equal(LoginThrottle.TooManyAttempts(TimeSpan.FromMilliseconds(security.FailedLoginMaxDelayMs)), (await accounts.AuthenticateWithUserNameAsync("ivan", "pw", AccountOperation.Login, source: attacker)).Message);
        time.Now += TimeSpan.FromMilliseconds(security.FailedLoginMaxDelayMs);
        Assert.True((await accounts.AuthenticateWithUserNameAsync("ivan", "pw", AccountOperation.Login, source: attacker)).IsSuccessful);
        // A successful login clears the record for this name and source. The key holds the name in
        // upper case, which is how the spellings come to share it.
        Assert.Equal(TimeSpan.Zero, accounts.Throttle.WaitFor("name:IVAN", attacker));
    }

    [Fact]
    public async Task Parallel_guesses_on_one_name_are_tried_one_at_a_time_and_the_rest_answered_at_once()
    {
        await Accounts.AuthenticateWithUserNameAsync("judy", "pw", AccountOperation.Register);
        var source = new LoginSource("203.0.113.9", 7);

        // Task.Run puts the sixty attempts on pool threads, so they really overlap instead of
        // running in turn up to their first await.
        var answers = await Task.WhenAll(Enumerable.Range(0, 60).Select(_ => Task.Run(() => Accounts.AuthenticateWithUserNameAsync("judy", "wrong", AccountOperation.Login, source: source))));

        var tried = answers.Count(a => a.Message == AccountService.InvalidCredentials);
        // At least one attempt gets its password checked, and no more than the free failures do,
        // however the threads interleave.
        Assert.InRange(tried, 1, _backend.Configuration.Security.FailedLoginsBeforeDelay);
        // Only the beginning is compared, because the number of seconds left can differ between
        // answers.
        Assert.All(answers.Where(a => a.Message != AccountService.InvalidCredentials), a => Assert.StartsWith("Too many attempts, try again in ", a.Message, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Reset_requests_are_limited_per_address_and_per_source_with_the_same_answer_for_unknown_addresses()
    {
        var time = new ManualTime(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        await using var backend = await TestBackend.StartAsync(time: time);
        var accounts = backend.Services.Accounts;
        var security = backend.Configuration.Security;
        await accounts.AuthenticateWithEmailAsync("kim@example.org", "pw", AccountOperation.Register);
        var source = new LoginSource("203.0.113.9", 3);

        Assert.True((await accounts.RequestPasswordResetAsync("kim@example.org", source)).IsSuccessful);
        // Another source and another spelling, so this refusal can come only from the limit on the
        // address itself.
        var again = await accounts.RequestPasswordResetAsync("KIM@example.org", new LoginSource("198.51.100.4", 4));
        var spray = new List<OperationOutcome>();
        for (var i = 0; i < 2000; i++)
        {
            // Each address is new and used once, so only the limit on the source can stop these
            // requests.
            spray.Add(await accounts.RequestPasswordResetAsync($"user{i}@example.org", source));
        }

        Assert.Equal($"Too many reset requests, try again in {security.ResetRequestIntervalSeconds} s", again.Message);
        // One less than the limit, because the first request for kim came from the same source.
        // The clock has not moved, so all of them fall into the same minute.
        Assert.Equal(security.ResetRequestsPerSourcePerMinute - 1, spray.Count(o => o.IsSuccessful));
        await accounts.ResetRequestsHandled;
        // Accepted requests for unknown addresses send no mail, and the refused repeat for kim
        // adds none either.
        Assert.Single(backend.Outbox.Messages);
        // Moving the clock by exactly the interval is enough for the address to be served again.
        time.Now += TimeSpan.FromSeconds(security.ResetRequestIntervalSeconds);
        Assert.True((await accounts.RequestPasswordResetAsync("kim@example.org", new LoginSource("198.51.100.4", 4))).IsSuccessful);
        await accounts.ResetRequestsHandled;
        Assert.Equal(2, backend.Outbox.Messages.Count);
    }

    [Fact]
    public async Task Device_login_registers_once_and_refuses_unknown_devices_for_plain_login()
    {
        // A plain login must not create the device's account; the next call would otherwise report
        // UserCreated as false.
        var unknown = await Accounts.AuthenticateWithDeviceIdAsync("device-1", AccountOperation.Login);
        var created = await Accounts.AuthenticateWithDeviceIdAsync("device-1", AccountOperation.LoginOrRegister, "Pilot");
        var again = await Accounts.AuthenticateWithDeviceIdAsync("device-1", AccountOperation.LoginOrRegister);

        Assert.Equal(AccountService.UnknownDevice, unknown.Message);
        Assert.True(created.UserCreated);
        Assert.Equal("Pilot", created.User!.DisplayName);
        Assert.False(again.UserCreated);
        Assert.Equal(created.User.Id, again.User!.Id);
    }

    [Theory]
    [InlineData("", "pw", AccountService.InvalidUserName)]
    [InlineData("two words", "pw", AccountService.InvalidUserName)]
    [InlineData("name", "", AccountService.InvalidPassword)]
    public async Task Malformed_credentials_are_refused_before_any_lookup(string userName, string password, string message)
    {
        // Register is used, so the refusal comes from the form of the input and not from a missing
        // account.
        var result = await Accounts.AuthenticateWithUserNameAsync(userName, password, AccountOperation.Register);

        Assert.Equal(message, result.Message);
    }

    [Fact]
    public async Task Display_name_is_set_and_synced()
    {
        var user = (await Accounts.AuthenticateWithUserNameAsync("judy", "pw", AccountOperation.Register)).User!;

        var set = await Accounts.SetDisplayNameAsync(user.Id, "Judy J");
        // Three spaces count as blank and are refused.
        var blank = await Accounts.SetDisplayNameAsync(user.Id, "   ");
        var synced = await Accounts.AuthenticateWithUserNameAsync("judy", "pw", AccountOperation.Login, "Captain", syncDisplayName: true);
        // Without syncing, the name passed at login is ignored, so "Captain" from the previous
        // login remains.
        var notSynced = await Accounts.AuthenticateWithUserNameAsync("judy", "pw", AccountOperation.Login, "Ignored", syncDisplayName: false);

        Assert.True(set.IsSuccessful);
        Assert.Equal(AccountService.InvalidDisplayName, blank.Message);
        Assert.Equal("Captain", synced.User!.DisplayName);
        Assert.Equal("Captain", notSynced.User!.DisplayName);
    }

    /// <summary>
    /// Searches raw bytes, so the content need not be valid text; the result is -1 when nothing is
    /// found.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);
}

/// <summary>
/// These classes only choose the storage; all tests are inherited from the abstract class.
/// </summary>
public sealed class AccountServiceOnSqliteTests() : AccountServiceTests(BackendKind.Sqlite);

public sealed class AccountServiceOnPostgresTests() : AccountServiceTests(BackendKind.Postgres);
