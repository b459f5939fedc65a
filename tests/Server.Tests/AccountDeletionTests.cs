/*
 * Verifies that deleting an account erases its rows and nothing else. Each test gets its own
 * backend and a plugin that asks a callback for the current session, so a test switches callers by
 * changing one field. PlayerWithEverythingAsync fills the tables for a player through the plugin
 * and the services, and RowsOfAsync then counts rows with direct SQL, independent of the code
 * under test. The derived classes at the end repeat the tests for each storage combination.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Quillmark.Plugins.Authentication.Abstractions;
using Quillmark.PluginSDK;
using Quillmark.Server.Accounts;
using Quillmark.Server.Documents;
using Quillmark.Server.Plugins;

namespace Quillmark.Server.Tests;

/// <summary>
/// Deleting an account through the authentication plugin, as a logged-in game asks for it: every row of the
/// account goes, in every table, and nothing of anyone else; its sessions are logged out and its scores unranked.
/// </summary>
public abstract class AccountDeletionTests(BackendKind kind) : IAsyncLifetime
{
    private const string Board = "globalLeaderboard";

    // Every table and column that can name an account.
    private static readonly (string Table, string Column)[] AccountColumns =
    [
        ("accounts", "id"),
        ("remember_tokens", "account_id"),
        ("password_resets", "account_id"),
        ("scores", "user_id"),
        ("user_achievements", "user_id"),
        ("documents", "created_by_id"),
        ("documents", "updated_by_id"),
        ("account_holds", "account_id"),
    ];

    /// <summary>
    /// Maps sessions to logged-in users. The plugin writes to it and the tests read it to see who
    /// is still logged in.
    /// </summary>
    private readonly SessionUsers _users = new();
    private TestBackend _backend = null!;
    private AuthenticationPlugin _plugin = null!;
    /// <summary>
    /// The session the plugin takes as its caller. It is read through a callback at each call, so a
    /// change applies from the next call on.
    /// </summary>
    private SessionId? _session;
    /// <summary>
    /// The last session number handed out. Numbers run from 1 without gaps, so a test can visit
    /// them all.
    /// </summary>
    private int _sessions;

    public async Task InitializeAsync()
    {
        _backend = await TestBackend.StartAsync(kind);
        // The leaderboards are passed in so that a deletion can also take the player out of the
        // ranking.
        _plugin = new AuthenticationPlugin(_backend.Services.Accounts, _users, () => _session, NullLogger<AuthenticationPlugin>.Instance,
            leaderboards: _backend.Services.Leaderboards);
    }

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task Deleting_an_account_removes_every_row_of_it_and_nothing_of_anyone_else()
    {
        // The scores fix the order: ann leads with 900 and bob follows with 500, so bob's move to
        // first place is visible later.
        var (ann, annToken) = await PlayerWithEverythingAsync("ann", 900);
        var (bob, _) = await PlayerWithEverythingAsync("bob", 500);
        // A second login gives ann another session, which allows the test to check that deletion
        // in one also ends the other.
        var annElsewhere = await LogInAsync("ann");
        // An operator's hold, set while her sessions were still open, goes with the account too.
        await _backend.Services.Operators.SetDisabledAsync(ann, true, "ops", DateTimeOffset.UtcNow);
        await _backend.Services.Operators.SetDisabledAsync(bob, true, "ops", DateTimeOffset.UtcNow);
        // Counted after bob's hold is set, so the hold is part of the number that must stay the
        // same.
        var before = await RowsOfAsync(bob);
        // Guards against an empty success: were the fixture to store nothing, the later count of 0
        // would prove nothing. Eight matches the number of table and column pairs.
        Assert.True(await RowsOfAsync(ann) >= 8, "the fixture did not store a row of every kind for ann");
        Assert.Equal((1, ann), await RankOfAsync(ann, 900));

        // The deletion is requested from the second session; the one from her registration must be
        // logged out without taking part.
        Become(annElsewhere);
        var deleted = await _plugin.DeleteAccount(new DeleteAccountRequest { Password = Password("ann") });

        Assert.True(deleted.IsSuccessful, deleted.Message);
        Assert.Equal(0, await RowsOfAsync(ann));
        Assert.Equal(before, await RowsOfAsync(bob));
        // Out of the ranking at once, not only at the next rebuild; bob moves up.
        var top = await _backend.Services.Leaderboards.GetHighScoresAsync(Board, -1, 0, 10);
        Assert.Equal(["bob"], top.Items.Select(s => s.UserName));
        Assert.Equal(1, top.Items[0].Rank);
        Assert.Null(await _backend.Services.Leaderboards.GetUserScoreAsync(Board, -1, ann));
        // Both of ann's sessions are guests now, and neither her password nor her remembered token opens anything.
        Assert.Null(_users.Find(annElsewhere));
        // Three sessions exist by now, ann's, bob's and ann's second, and none of 1 to 3 may still
        // belong to ann.
        Assert.DoesNotContain(Enumerable.Range(1, _sessions), n => _users.Find(new SessionId(n))?.UserId == ann);
        Assert.False((await _backend.Services.Accounts.AuthenticateWithTokenAsync(annToken)).IsSuccessful);
        Assert.False((await _backend.Services.Accounts.AuthenticateWithUserNameAsync("ann", Password("ann"), AccountOperation.Login)).IsSuccessful);
        // The name is free again.
        Assert.True((await _backend.Services.Accounts.AuthenticateWithUserNameAsync("ann", "new", AccountOperation.Register)).IsSuccessful);
    }

    [Fact]
    public async Task A_wrong_password_or_a_guest_deletes_nothing()
    {
        var (ann, _) = await PlayerWithEverythingAsync("ann", 900);
        var rows = await RowsOfAsync(ann);

        // The session is still ann's from the fixture, so these two calls fail for the password
        // alone.
        var wrong = await _plugin.DeleteAccount(new DeleteAccountRequest { Password = "not hers" });
        var empty = await _plugin.DeleteAccount(new DeleteAccountRequest { Password = "" });
        // A new session that never logged in is a guest. The right password is used below, so only
        // the missing login can be the cause.
        Become(NewSession());
        var guest = await Assert.ThrowsAnyAsync<Quillmark.PluginSDK.Exceptions.QuillmarkException>(() =>
            _plugin.DeleteAccount(new DeleteAccountRequest { Password = Password("ann") }));

        // Password errors come back as an unsuccessful answer, whereas a guest's call throws.
        Assert.Equal((false, AccountService.WrongPassword), (wrong.IsSuccessful, wrong.Message));
        Assert.Equal((false, AccountService.InvalidPassword), (empty.IsSuccessful, empty.Message));
        Assert.Equal(Quillmark.PluginSDK.Exceptions.QuillmarkExceptionCode.Unauthorized, guest.Code);
        // Compares the full count, so even a partial deletion before the refusal would show.
        Assert.Equal(rows, await RowsOfAsync(ann));
    }

    /// <summary>A logged-in player with a row in every table: a token, a reset, a score, two achievements, documents.</summary>
    private async Task<(string UserId, string Token)> PlayerWithEverythingAsync(string name, double score)
    {
        // Each player registers in a new session; reusing the old one would switch its user and
        // leave the earlier player without a session.
        Become(NewSession());
        var registered = await _plugin.AuthenticateUsernamePassword(new AuthenticateWithUsernamePasswordLoginRequest
        {
            Username = name,
            Password = Password(name),
            DisplayName = name,
            Operation = AuthenticateOperation.Register,
        });
        Assert.True(registered.IsSuccessful, registered.Message);
        var id = registered.Data!.User!.Id!;
        var services = _backend.Services;
        await services.Leaderboards.SubmitScoreAsync(id, name, Board, score, null);
        await services.Achievements.UnlockAsync(id, "tryhard");
        await services.Achievements.IncrementAsync(id, "campw1", 3);
        await services.Documents.SetAsync("saves", name, "{\"level\":3}", new DocumentAuthor(id, name));
        // The operator creates this document and the player edits it, so it covers the case where
        // an account is named only as the last editor. The "saves" document covers the creator.
        await services.Documents.SetAsync("core", "notes-" + name, "{}", DocumentAuthor.Operator);
        await services.Documents.SetAsync("core", "notes-" + name, "{\"edited\":true}", new DocumentAuthor(id, name));
        // The ticket goes straight into the store, which avoids the mail path. Only the token's
        // hash is stored, and it is valid for one more hour, so the row can't vanish merely by
        // expiring.
        await services.Store.Accounts.SetPasswordResetAsync(new PasswordResetTicket(id, SecretTokens.HashOf("reset-" + name), DateTimeOffset.UtcNow.AddHours(1)));
        return (id, registered.Data.RememberMeToken!);
    }

    /// <summary>
    /// Leaves the new session current, so whoever calls the plugin next acts as this player unless
    /// Become is called.
    /// </summary>
    private async Task<SessionId> LogInAsync(string name)
    {
        var session = NewSession();
        Become(session);
        var login = await _plugin.AuthenticateUsernamePassword(new AuthenticateWithUsernamePasswordLoginRequest
        {
            Username = name,
            Password = Password(name),
            DisplayName = name,
            Operation = AuthenticateOperation.Login,
        });
        Assert.True(login.IsSuccessful, login.Message);
        return session;
    }

    /// <summary>
    /// Also asserts the stored value, so a rank is never taken from an unexpected score. A player
    /// without a score makes this fail.
    /// </summary>
    private async Task<(int Rank, string UserId)> RankOfAsync(string userId, double value)
    {
        var score = await _backend.Services.Leaderboards.GetUserScoreAsync(Board, -1, userId);
        Assert.Equal(value, score!.Value);
        return (score.Rank, score.UserId);
    }

    /// <summary>Rows naming the account, counted with plain SQL on the database itself.</summary>
    private async Task<long> RowsOfAsync(string accountId)
    {
        long rows = 0;
        // The table documents is listed twice, so a document that an account both created and last
        // edited counts as two. The sums are therefore meant for comparison, not as a number of
        // distinct rows.
        foreach ((var table, var column) in AccountColumns)
        {
            // Table and column come from the fixed list above. A quote inside the id is doubled,
            // so that it stays within the SQL literal.
            var sql = $"SELECT COUNT(*) FROM {table} WHERE {column} = '{accountId.Replace("'", "''", StringComparison.Ordinal)}'";
            if (kind == BackendKind.Sqlite)
            {
                // Opened read-only beside the running server, and without pooling, so that no
                // handle on the file outlives the count.
                using var connection = new SqliteConnection($"Data Source={Path.Combine(_backend.Folder, "backend.db")};Mode=ReadOnly;Pooling=False");
                await connection.OpenAsync();
                using var command = connection.CreateCommand();
                command.CommandText = sql;
                rows += Convert.ToInt64(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
            }
            else
            {
                rows += Convert.ToInt64(await _backend.PostgresScalarAsync(sql), System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        return rows;
    }

    /// <summary>
    /// The first call returns session 1, because the counter is raised before it is used.
    /// </summary>
    private SessionId NewSession() => new(Interlocked.Increment(ref _sessions));

    private void Become(SessionId session) => _session = session;

    /// <summary>
    /// Derived from the name, so registration, login and deletion agree without storing it: "ann"
    /// has "password of ann".
    /// </summary>
    private static string Password(string name) => "password of " + name;
}

/// <summary>
/// The base class is abstract and not run by itself; each of these classes runs its inherited tests
/// on one storage combination.
/// </summary>
public sealed class AccountDeletionOnSqliteTests() : AccountDeletionTests(BackendKind.Sqlite);

public sealed class AccountDeletionOnPostgresTests() : AccountDeletionTests(BackendKind.Postgres);

public sealed class AccountDeletionOnPostgresWithRedisTests() : AccountDeletionTests(BackendKind.PostgresRedis);
