/*
 * Supplies MessagePack formatters for the achievement contract's types. GetFormatter reads a
 * per-type cache, whose first use looks the type up in the factory table and runs its factory.
 * Enums and the read-only list get library formatters built here, and the records take theirs from
 * AchievementGeneratedResolver. A new contract type needs its own entry in the table.
 */
using System.Collections.Frozen;
using MessagePack;
using MessagePack.Formatters;

namespace Quillmark.Plugins.Achievement.Abstractions;

/// <summary>Formatters of the achievement records; answers for exactly these types, so later resolvers are never shadowed.</summary>
public sealed class AchievementResolver : IFormatterResolver
{
    public static readonly AchievementResolver Instance = new();

    private static readonly FrozenDictionary<Type, Func<object>> Factories = new Dictionary<Type, Func<object>>
    {
        [typeof(AchievementState)] = () => new GenericEnumFormatter<AchievementState>(),
        [typeof(AchievementStateFilter)] = () => new GenericEnumFormatter<AchievementStateFilter>(),
        [typeof(IReadOnlyList<UserAchievementResult>)] = () => new InterfaceReadOnlyListFormatter<UserAchievementResult>(),
        [typeof(GetAchievementQuery)] = Generated<GetAchievementQuery>,
        [typeof(UserAchievementQuery)] = Generated<UserAchievementQuery>,
        [typeof(IncrementCommand)] = Generated<IncrementCommand>,
        [typeof(SetValueCommand)] = Generated<SetValueCommand>,
        [typeof(UnlockCommand)] = Generated<UnlockCommand>,
        [typeof(RevealCommand)] = Generated<RevealCommand>,
        [typeof(UserAchievementResult)] = Generated<UserAchievementResult>,
        [typeof(AchievementStatsResult)] = Generated<AchievementStatsResult>,
        [typeof(AchievementCollectionResult)] = Generated<AchievementCollectionResult>,
    }.ToFrozenDictionary();

    private AchievementResolver()
    {
    }

    public static IReadOnlyCollection<Type> Types => Factories.Keys;

    public IMessagePackFormatter<T>? GetFormatter<T>() => Cache<T>.Formatter;

    /// <summary>
    /// Fails loudly on a listed type without a generated formatter. It runs inside Cache's static
    /// initializer, so callers see the exception wrapped in a TypeInitializationException, on later
    /// requests for that type too.
    /// </summary>
    private static object Generated<T>() =>
        AchievementGeneratedResolver.Instance.GetFormatter<T>()
        ?? throw new InvalidOperationException($"No generated formatter for {typeof(T).Name}");

    /// <summary>
    /// The runtime keeps one copy of this class per T, so lookup and creation happen once per type;
    /// an unlisted type caches null.
    /// </summary>
    private static class Cache<T>
    {
        public static readonly IMessagePackFormatter<T>? Formatter =
            Factories.TryGetValue(typeof(T), out var create) ? (IMessagePackFormatter<T>)create() : null;
    }
}
