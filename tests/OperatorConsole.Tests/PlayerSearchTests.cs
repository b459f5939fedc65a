/*
 * Registers five accounts whose names differ in case and contain the SQL wildcards "_" and "%",
 * then searches them through the operator service on each kind of backend.
 */
using Quillmark.Server.Accounts;

namespace OperatorConsole.Tests;

/// <summary>The console's player search reads the same on SQLite and PostgreSQL: prefixes ignore case, and what the operator types is text, never a pattern.</summary>
public sealed class PlayerSearchTests
{
    [Theory]
    [InlineData(BackendKind.Sqlite)]
    [InlineData(BackendKind.PostgresRedis)]
    public async Task Search_matches_prefixes_ignoring_case_and_takes_wildcards_literally(BackendKind kind)
    {
        await using var backend = await OperatedBackend.StartAsync(kind);
        var accounts = backend.Host.Services.Accounts;
        foreach (var name in new[] { "Alice", "alina", "bob_smith", "bobXsmith", "100%" })
        {
            Assert.True((await accounts.AuthenticateWithUserNameAsync(name, "correct horse", AccountOperation.Register)).IsSuccessful);
        }

        // Sorting by ordinal makes the result independent of database order: "Alice" precedes
        // "alina" because "A" is 65 and "a" is 97.
        async Task<string[]> Find(string text) =>
            (await backend.Host.Services.Operators.SearchAccountsAsync(text, 50)).Select(account => account.UserName!).Order(StringComparer.Ordinal).ToArray();

        Assert.Equal(["Alice", "alina"], await Find("ali"));
        Assert.Equal(["Alice"], await Find("ALICE"));
        // As a LIKE pattern, "bob_" would match "bobXsmith" too; getting one name back shows that
        // the underscore is escaped.
        Assert.Equal(["bob_smith"], await Find("bob_"));
        Assert.Equal(["100%"], await Find("100%"));
        Assert.Empty(await Find("%"));
        Assert.Empty(await Find("_"));
        // A full account id is also accepted as search text, and finds just its owner.
        var bob = (await backend.Host.Services.Operators.SearchAccountsAsync("bobX", 1)).Single();
        Assert.Equal(["bobXsmith"], (await backend.Host.Services.Operators.SearchAccountsAsync(bob.Id, 50)).Select(account => account.UserName));
    }
}
