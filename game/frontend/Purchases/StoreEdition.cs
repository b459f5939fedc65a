using System.Reflection;
using Orbitrek.Engine;

namespace Orbitrek.Game.Frontend.Purchases;

/// <summary>
/// What a build sells. The test store takes no payment, so only development builds and tests carry it: the
/// TestStore build setting (the game's project file, or -p:TestStore= on the build's command line) is on by
/// default and off in a Release configuration, where the token packs and NO ADS are not offered at all.
/// </summary>
public sealed class StoreEdition
{
    public const string NotAvailable = "BUY TOKENS  ·  NOT AVAILABLE IN THIS EDITION";
    public const string EarnInstead = "Tokens come from runs, achievements and the daily reward.";

    public StoreEdition(bool testStore) => TestStore = testStore;

    /// <summary>The edition this build was made as.</summary>
    public static readonly StoreEdition Built = new(!string.Equals(
        typeof(StoreEdition).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "TestStore")?.Value,
        "false", StringComparison.OrdinalIgnoreCase));

    /// <summary>Whether purchases go through the test store; false means nothing is for sale.</summary>
    public bool TestStore { get; }

    /// <summary>The host's own edition when one was registered (scene tests of both editions), else the build's.</summary>
    public static StoreEdition Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<StoreEdition>() ?? Built;
    }
}
