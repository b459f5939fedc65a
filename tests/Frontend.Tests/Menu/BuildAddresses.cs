using Orbitrek.Game.Gameplay;

namespace Orbitrek.Frontend.Tests;

/// <summary>The web addresses a build could name, set for one test and put back as the build had them.</summary>
internal sealed class BuildAddresses : IDisposable
{
    public const string Privacy = "https://orbitrek.test/privacy";
    public const string Store = "https://orbitrek.test/store";

    private readonly string _privacy = Identifiers.privacyPolicy;
    private readonly string _store = Identifiers.gamePage;

    private BuildAddresses(string? privacy, string? store) => Identifiers.ConfigureAddresses(privacy, store);

    public static BuildAddresses Both() => new(Privacy, Store);

    public static BuildAddresses None() => new(null, null);

    public void Dispose() => Identifiers.ConfigureAddresses(_privacy, _store);
}
