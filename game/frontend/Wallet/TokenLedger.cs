using Orbitrek.Engine;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.Game.Frontend.Wallet;

/// <summary>
/// The only code that changes the stored token count. Every credit and every spend reads the
/// stored value, changes it and writes it back in one call, so nobody holds a copy that could
/// overwrite a credit written meanwhile (an achievement reward, a bought pack).
/// </summary>
public static class TokenLedger
{
    /// <summary>The player's tokens as stored; the store is the only source.</summary>
    public static int Balance(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store.GetInt(Identifiers.tokenCount, 0);
    }

    /// <summary>Adds tokens and returns the new balance; a balance at the top of the range stays there instead of wrapping.</summary>
    public static int Credit(SettingsStore store, int amount)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        var sum = (long)Balance(store) + amount;
        var balance = (int)Math.Min(sum, int.MaxValue);
        store.SetInt(Identifiers.tokenCount, balance);
        return balance;
    }

    /// <summary>
    /// Takes the price when the stored balance covers it, in the same step as the check, and
    /// reports whether it did; the balance never goes below zero.
    /// </summary>
    public static bool TrySpend(SettingsStore store, int price, out int balance)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentOutOfRangeException.ThrowIfNegative(price);
        balance = Balance(store);
        if (balance < price)
        {
            return false;
        }

        balance -= price;
        store.SetInt(Identifiers.tokenCount, balance);
        return true;
    }

    /// <summary>Whether the stored balance covers a price (holding exactly the price is enough).</summary>
    public static bool CanAfford(SettingsStore store, int price) => Balance(store) >= price;
}
