/*
 * Checks how tokens are spent and credited against the count in a settings store without a folder.
 * Each operation reads the stored value afresh, and a refused one leaves it unchanged.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Wallet;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.Frontend.Tests;

public class TokenLedgerTests
{
    /// <summary>
    /// Null leaves the key unset, as on a first start, which is different from storing 0.
    /// </summary>
    private static SettingsStore Store(int? tokens)
    {
        var store = new SettingsStore(null, new RecordingLog());
        if (tokens is int t)
        {
            store.SetInt(Identifiers.tokenCount, t);
        }

        return store;
    }

    /// <summary>
    /// A spend needs a balance of at least the price: 50 for 50 leaves 0, and 49 is refused. An
    /// unset count reads as 0. With -5 even a price of 0 is refused.
    /// </summary>
    public static TheoryData<int?, int, bool, int> Spends => new()
    {
        // stored, price, spent, stored afterwards
        { 100, 50, true, 50 },
        { 50, 50, true, 0 },
        { 49, 50, false, 49 },
        { null, 25, false, 0 },
        { 0, 0, true, 0 },
        { -5, 0, false, -5 },
    };

    [Theory]
    [MemberData(nameof(Spends))]
    public void A_spend_is_checked_and_applied_against_the_stored_count(int? stored, int price, bool spent, int after)
    {
        var store = Store(stored);
        Assert.Equal(spent, TokenLedger.TrySpend(store, price, out var balance));
        Assert.Equal(after, balance);
        Assert.Equal(after, store.GetInt(Identifiers.tokenCount));
    }

    [Fact]
    public void Credits_add_to_whatever_is_stored_at_that_moment()
    {
        // The stored count runs 10, 15, 115, 100, 130.
        var store = Store(10);
        TokenLedger.Credit(store, 5);
        // Someone else writes meanwhile: the next change starts from the stored value, not from a copy.
        store.SetInt(Identifiers.tokenCount, store.GetInt(Identifiers.tokenCount) + 100);
        Assert.True(TokenLedger.TrySpend(store, 15, out var balance));
        Assert.Equal(100, balance);
        Assert.Equal(130, TokenLedger.Credit(store, 30));
    }

    [Fact]
    public void A_credit_at_the_top_of_the_range_saturates_instead_of_wrapping()
    {
        // Adding 10 passes the maximum by 7; plain int arithmetic would wrap to a negative
        // balance.
        var store = Store(int.MaxValue - 3);
        Assert.Equal(int.MaxValue, TokenLedger.Credit(store, 10));
    }

    [Fact]
    public void Negative_amounts_are_refused_without_touching_the_count()
    {
        var store = Store(40);
        Assert.Throws<ArgumentOutOfRangeException>(() => TokenLedger.Credit(store, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => TokenLedger.TrySpend(store, -1, out _));
        Assert.Equal(40, store.GetInt(Identifiers.tokenCount));
    }
}
