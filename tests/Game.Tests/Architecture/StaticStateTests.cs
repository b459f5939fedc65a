using System.Reflection;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.Game.Tests.Architecture;

/// <summary>
/// The game's state outside its objects is only what its design names: the two ways to be reached as
/// <c>instance</c> (a kept manager, a scene-local one), the backend client and its factories, the store
/// controller, the shared sound switches and the build's two addresses. Anything else a scene needs
/// again is a field of a host service.
/// </summary>
public class StaticStateTests
{
    private static readonly string[] Named =
    [
        "Orbitrek.Game.Frontend.KeptManager`1.instance",
        "Orbitrek.Game.Frontend.SceneLocal`1.instance",
        "Orbitrek.Game.Frontend.Network.NetworkManager.Client",
        "Orbitrek.Game.Frontend.Network.NetworkManager.AuthFactory",
        "Orbitrek.Game.Frontend.Network.NetworkManager.LbFactory",
        "Orbitrek.Game.Frontend.Network.NetworkManager.AcFactory",
        "Orbitrek.Game.Frontend.Network.NetworkManager.CloudFactory",
        "Orbitrek.Game.Frontend.Purchases.IAPManager.m_StoreController",
        "Orbitrek.Game.Frontend.Purchases.IAPManager.m_StoreExtensionProvider",
        "Orbitrek.Game.Frontend.Audio.AudioManager.musicEnabled",
        "Orbitrek.Game.Frontend.Audio.AudioManager.soundEnabled",
        "Orbitrek.Game.Gameplay.Identifiers.privacyPolicy",
        "Orbitrek.Game.Gameplay.Identifiers.gamePage",
    ];

    [Fact]
    public void The_only_changeable_statics_are_those_the_design_names()
    {
        const BindingFlags statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var found = typeof(Identifiers).Assembly.GetTypes()
            .Where(type => !type.Name.Contains('<', StringComparison.Ordinal))
            .SelectMany(type => type.GetFields(statics)
                .Where(field => !field.IsInitOnly && !field.IsLiteral)
                .Select(field => type.FullName + "." + BackedName(field.Name)))
            .Order(StringComparer.Ordinal);

        Assert.Equal(Named.Order(StringComparer.Ordinal), found);
    }

    [Fact]
    public void A_manager_is_reached_through_instance_alone()
    {
        // Second spellings of the same manager (an Instance beside instance, a live copy) are gone for good.
        var aliases = typeof(Identifiers).Assembly.GetTypes()
            .SelectMany(type => type.GetProperties(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(property => property.PropertyType == property.DeclaringType || property.PropertyType == Nullable.GetUnderlyingType(property.PropertyType))
            .Select(property => property.DeclaringType!.FullName + "." + property.Name);

        Assert.Empty(aliases);
    }

    private static string BackedName(string field) =>
        field.StartsWith('<') ? field[1..field.IndexOf('>', StringComparison.Ordinal)] : field;
}
