/*
 * Serializes and deserializes values whose type is known only at run time. The first use of a type
 * closes the generic Encode or Decode method over it and stores the resulting delegate in a
 * per-instance table; later calls go straight to that delegate. The options are passed on each
 * call and are not cached, so one instance can serve different resolvers.
 */
using System.Collections.Concurrent;
using System.Reflection;
using MessagePack;

namespace Quillmark.Connectivity.TCP.Core.Serialization;

/// <summary>
/// Reaches each type's formatter through a typed routine built once per type, so that no
/// per-call reflection or run-time code generation is needed. The encode routine writes straight
/// into the envelope's writer: the bytes are those of a separate encoding, without the extra array.
/// </summary>
public sealed class AOTArgumentSerializer : IArgumentSerializer
{
    /// <summary>
    /// Looked up by name, so Encode must stay a private static method without overloads; the same
    /// holds for Decode.
    /// </summary>
    private static readonly MethodInfo EncodeMethod =
        typeof(AOTArgumentSerializer).GetMethod(nameof(Encode), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static readonly MethodInfo DecodeMethod =
        typeof(AOTArgumentSerializer).GetMethod(nameof(Decode), BindingFlags.NonPublic | BindingFlags.Static)!;

    private readonly ConcurrentDictionary<Type, Encoder> _encoders = new();
    private readonly ConcurrentDictionary<Type, Func<ReadOnlyMemory<byte>, MessagePackSerializerOptions, object?>> _decoders = new();

    public object? Deserialize(Type type, ReadOnlyMemory<byte> bytes, MessagePackSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!_decoders.TryGetValue(type, out var decode))
        {
            // Two threads may both build a delegate for a new type, but GetOrAdd gives both the
            // one that was stored.
            decode = _decoders.GetOrAdd(type, CreateDecoder(type));
        }

        return decode(bytes, options);
    }

    public void Serialize(object value, ref MessagePackWriter writer, MessagePackSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(value);
        // The run-time type picks the formatter, so a derived instance is encoded as the derived
        // type.
        var type = value.GetType();
        if (!_encoders.TryGetValue(type, out var encode))
        {
            encode = _encoders.GetOrAdd(type, CreateEncoder(type));
        }

        encode(ref writer, value, options);
    }

    /// <summary>
    /// A delegate of its own is needed because Func and Action cannot take the writer by reference.
    /// </summary>
    private delegate void Encoder(ref MessagePackWriter writer, object value, MessagePackSerializerOptions options);

    private static Encoder CreateEncoder(Type type) =>
        EncodeMethod.MakeGenericMethod(type).CreateDelegate<Encoder>();

    private static Func<ReadOnlyMemory<byte>, MessagePackSerializerOptions, object?> CreateDecoder(Type type) =>
        DecodeMethod.MakeGenericMethod(type).CreateDelegate<Func<ReadOnlyMemory<byte>, MessagePackSerializerOptions, object?>>();

    /// <summary>
    /// The signature uses object rather than T, so the closed method fits the same delegate for
    /// every type. A type the resolver does not know makes GetFormatterWithVerify throw.
    /// </summary>
    private static void Encode<T>(ref MessagePackWriter writer, object value, MessagePackSerializerOptions options) =>
        options.Resolver.GetFormatterWithVerify<T>().Serialize(ref writer, (T)value, options);

    private static object? Decode<T>(ReadOnlyMemory<byte> bytes, MessagePackSerializerOptions options) =>
        MessagePackSerializer.Deserialize<T>(bytes, options);
}
