/*
 * Looks formatters up by exact type in a fixed table and remembers the result per type in a nested
 * generic class, so the dictionary is consulted once for each requested type.
 */
using System.Collections.Frozen;
using MessagePack;
using MessagePack.Formatters;
using Quillmark.Connectivity.TCP.Core.Handshake;

namespace Quillmark.Connectivity.TCP.Core;

/// <summary>Formatters of the transport's own records; answers for exactly these four types.</summary>
public sealed class ConnectivityResolver : IFormatterResolver
{
    public static readonly ConnectivityResolver Instance = new();

    private static readonly FrozenDictionary<Type, Func<object>> Factories = new Dictionary<Type, Func<object>>
    {
        [typeof(object[])] = () => ObjectArrayFormatter.Instance,
        [typeof(Action)] = () => ActionFormatter.Instance,
        [typeof(HandshakeData)] = () => HandshakeDataFormatter.Instance,
        [typeof(HandshakeResult)] = () => HandshakeResultFormatter.Instance,
    }.ToFrozenDictionary();

    private ConnectivityResolver()
    {
    }

    public static IReadOnlyCollection<Type> Types => Factories.Keys;

    public IMessagePackFormatter<T>? GetFormatter<T>() => Cache<T>.Formatter;

    private static class Cache<T>
    {
        /// <summary>
        /// Runs once per T, on first use. A type outside the table caches null, the MessagePack
        /// convention for "not mine", which lets a composite resolver ask the next one.
        /// </summary>
        public static readonly IMessagePackFormatter<T>? Formatter =
            Factories.TryGetValue(typeof(T), out var create) ? (IMessagePackFormatter<T>)create() : null;
    }
}
