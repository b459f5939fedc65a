/*
 * Supplies the MessagePack formatters for the document query and its reply. GetFormatter goes
 * through Cache<T>, which calls the factory from the table on the first request for a type and
 * reuses the result afterwards.
 */
using System.Collections.Frozen;
using MessagePack;
using MessagePack.Formatters;

namespace Quillmark.Plugins.CloudStorage.Abstraction;

/// <summary>Formatters of the document records; answers for exactly these types, so later resolvers are never shadowed.</summary>
public sealed class CloudStorageResolver : IFormatterResolver
{
    public static readonly CloudStorageResolver Instance = new();

    /// <summary>
    /// The entries are delegates, so building the table creates no formatter; a missing generated
    /// one shows only when its type is first requested.
    /// </summary>
    private static readonly FrozenDictionary<Type, Func<object>> Factories = new Dictionary<Type, Func<object>>
    {
        [typeof(GetDocumentQuery)] = Generated<GetDocumentQuery>,
        [typeof(DocumentResult)] = Generated<DocumentResult>,
    }.ToFrozenDictionary();

    private CloudStorageResolver()
    {
    }

    public static IReadOnlyCollection<Type> Types => Factories.Keys;

    public IMessagePackFormatter<T>? GetFormatter<T>() => Cache<T>.Formatter;

    private static object Generated<T>() =>
        CloudStorageGeneratedResolver.Instance.GetFormatter<T>()
        ?? throw new InvalidOperationException($"No generated formatter for {typeof(T).Name}");

    private static class Cache<T>
    {
        /// <summary>
        /// Null for an unlisted type is a normal answer, not an error.
        /// </summary>
        public static readonly IMessagePackFormatter<T>? Formatter =
            Factories.TryGetValue(typeof(T), out var create) ? (IMessagePackFormatter<T>)create() : null;
    }
}
