/*
 * Supplies MessagePack with formatters for the leaderboard enums, lists and records. GetFormatter
 * reads a field of the nested Cache for the requested type; the first read looks the type up in
 * Factories and builds the formatter, and later reads reuse it. Record rows go through Generated
 * to the source-generated resolver, while enums, lists and the array use library formatters
 * directly. A type without a row yields null.
 */
using System.Collections.Frozen;
using MessagePack;
using MessagePack.Formatters;

namespace Quillmark.Plugins.Leaderboard.Abstractions;

/// <summary>Formatters of the leaderboard records; answers for exactly these types, so later resolvers are never shadowed.</summary>
public sealed class LeaderboardResolver : IFormatterResolver
{
    /// <summary>
    /// Static fields initialise in textual order, so this instance is built while Factories is
    /// still null; the constructor must not read it.
    /// </summary>
    public static readonly LeaderboardResolver Instance = new();

    /// <summary>
    /// Types match exactly: LeaderboardMode has a row, but LeaderboardMode? has none and yields
    /// null.
    /// </summary>
    private static readonly FrozenDictionary<Type, Func<object>> Factories = new Dictionary<Type, Func<object>>
    {
        [typeof(LeaderboardMode)] = () => new GenericEnumFormatter<LeaderboardMode>(),
        [typeof(LeaderboardRankingType)] = () => new GenericEnumFormatter<LeaderboardRankingType>(),
        [typeof(LeaderboardResetType)] = () => new GenericEnumFormatter<LeaderboardResetType>(),
        [typeof(IReadOnlyList<LeaderboardResult>)] = () => new InterfaceReadOnlyListFormatter<LeaderboardResult>(),
        [typeof(IReadOnlyList<ScoreResult>)] = () => new InterfaceReadOnlyListFormatter<ScoreResult>(),
        [typeof(ScoreResult[])] = () => new ArrayFormatter<ScoreResult>(),
        [typeof(InsertScoreCommand)] = Generated<InsertScoreCommand>,
        [typeof(HighScoreQuery)] = Generated<HighScoreQuery>,
        [typeof(UserScoreQuery)] = Generated<UserScoreQuery>,
        [typeof(ScoresSurroundingMeQuery)] = Generated<ScoresSurroundingMeQuery>,
        [typeof(ScoresSurroundingUserQuery)] = Generated<ScoresSurroundingUserQuery>,
        [typeof(ScoreQueryFilter)] = Generated<ScoreQueryFilter>,
        [typeof(LeaderboardResult)] = Generated<LeaderboardResult>,
        [typeof(ScoreResult)] = Generated<ScoreResult>,
        [typeof(LeaderboardCollectionResult)] = Generated<LeaderboardCollectionResult>,
        [typeof(ScoreCollectionResult)] = Generated<ScoreCollectionResult>,
        [typeof(DailySeedQuery)] = Generated<DailySeedQuery>,
        [typeof(DailySeedResult)] = Generated<DailySeedResult>,
        [typeof(VerifiedScoreCommand)] = Generated<VerifiedScoreCommand>,
        [typeof(RunQuery)] = Generated<RunQuery>,
        [typeof(RunResult)] = Generated<RunResult>,
    }.ToFrozenDictionary();

    private LeaderboardResolver()
    {
    }

    public static IReadOnlyCollection<Type> Types => Factories.Keys;

    public IMessagePackFormatter<T>? GetFormatter<T>() => Cache<T>.Formatter;

    /// <summary>
    /// Runs inside the static initialiser of Cache, so a missing generated formatter reaches the
    /// caller wrapped in a TypeInitializationException, and does so again on each later request for
    /// that type.
    /// </summary>
    private static object Generated<T>() =>
        LeaderboardGeneratedResolver.Instance.GetFormatter<T>()
        ?? throw new InvalidOperationException($"No generated formatter for {typeof(T).Name}");

    private static class Cache<T>
    {
        /// <summary>
        /// The cast requires the formatter in a row to be for the same type as the row's key; a
        /// mismatch compiles and fails only when that type is first requested.
        /// </summary>
        public static readonly IMessagePackFormatter<T>? Formatter =
            Factories.TryGetValue(typeof(T), out var create) ? (IMessagePackFormatter<T>)create() : null;
    }
}
