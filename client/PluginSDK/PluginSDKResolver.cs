/*
 * Maps each shared SDK type to a MessagePack formatter and returns null for a type outside its
 * table. A request goes from GetFormatter<T> to the static Cache<T>, which looks T up in Factories
 * once, runs the factory and keeps the result for the life of the process. The factories build
 * array, list and enum formatters, return hand-written singletons, or go through Generated to the
 * source-generated resolver.
 */
using System.Collections.Frozen;
using MessagePack;
using MessagePack.Formatters;
using Quillmark.PluginSDK.QueryBuilder.Operations;
using Quillmark.PluginSDK.QueryBuilder.Operations.Criteria;
using Quillmark.PluginSDK.QueryBuilder.TypeConvertors;

namespace Quillmark.PluginSDK;

/// <summary>
/// Formatters of the shared SDK records. It answers for a fixed list of types and for nothing
/// else, so that a later resolver in the chain is never shadowed by accident.
/// </summary>
public sealed class PluginSDKResolver : IFormatterResolver
{
    public static readonly PluginSDKResolver Instance = new();

    /// <summary>
    /// The values are delegates, so no formatter is built until its type is first asked for. The
    /// lookup is by exact type: List&lt;CriterionContainer&gt; is listed, while
    /// IList&lt;CriterionContainer&gt; would get null.
    /// </summary>
    private static readonly FrozenDictionary<Type, Func<object>> Factories = new Dictionary<Type, Func<object>>
    {
        [typeof(IValueUnion[])] = () => new ArrayFormatter<IValueUnion>(),
        [typeof(List<CriterionContainer>)] = () => new ListFormatter<CriterionContainer>(),
        [typeof(NaryOp)] = () => new GenericEnumFormatter<NaryOp>(),
        [typeof(SearchOp)] = () => new GenericEnumFormatter<SearchOp>(),
        [typeof(UnaryOp)] = () => new GenericEnumFormatter<UnaryOp>(),
        [typeof(IValueUnion)] = () => IValueUnionFormatter.Instance,
        [typeof(OperationResult)] = Generated<OperationResult>,
        [typeof(CriterionContainer)] = Generated<CriterionContainer>,
        [typeof(NaryCriterion)] = Generated<NaryCriterion>,
        [typeof(PagingCriterion)] = Generated<PagingCriterion>,
        [typeof(PropertyCriterion)] = Generated<PropertyCriterion>,
        [typeof(SortCriterion)] = Generated<SortCriterion>,
        [typeof(UnaryCriterion)] = Generated<UnaryCriterion>,
        [typeof(BoolType)] = Generated<BoolType>,
        [typeof(ByteType)] = Generated<ByteType>,
        [typeof(SbyteType)] = Generated<SbyteType>,
        [typeof(CharType)] = Generated<CharType>,
        [typeof(DecimalType)] = Generated<DecimalType>,
        [typeof(DoubleType)] = Generated<DoubleType>,
        [typeof(FloatType)] = Generated<FloatType>,
        [typeof(IntType)] = Generated<IntType>,
        [typeof(UintType)] = Generated<UintType>,
        [typeof(LongType)] = Generated<LongType>,
        [typeof(UlongType)] = Generated<UlongType>,
        [typeof(ShortType)] = Generated<ShortType>,
        [typeof(UshortType)] = Generated<UshortType>,
        [typeof(StringType)] = Generated<StringType>,
        [typeof(DateTimeType)] = () => DateTimeTypeFormatter.Instance,
        [typeof(GuidType)] = Generated<GuidType>,
        [typeof(NullType)] = () => NullTypeFormatter.Instance,
        [typeof(SessionId)] = () => SessionIdFormatter.Instance,
    }.ToFrozenDictionary();

    private PluginSDKResolver()
    {
    }

    /// <summary>The types this resolver answers for.</summary>
    public static IReadOnlyCollection<Type> Types => Factories.Keys;

    public IMessagePackFormatter<T>? GetFormatter<T>() => Cache<T>.Formatter;

    /// <summary>
    /// Throws when the generated resolver has no formatter for a listed type. As it runs inside the
    /// static initializer of Cache&lt;T&gt;, the caller sees a TypeInitializationException with
    /// this one as its inner exception.
    /// </summary>
    private static object Generated<T>() =>
        PluginSDKGeneratedResolver.Instance.GetFormatter<T>()
        ?? throw new InvalidOperationException($"No generated formatter for {typeof(T).Name}");

    private static class Cache<T>
    {
        /// <summary>
        /// The runtime keeps one such field per T and initializes it once, even with several
        /// threads, so later calls need neither the dictionary nor a lock. A factory listed under
        /// the wrong type would fail at this cast.
        /// </summary>
        public static readonly IMessagePackFormatter<T>? Formatter =
            Factories.TryGetValue(typeof(T), out var create) ? (IMessagePackFormatter<T>)create() : null;
    }
}
