/*
 * Writes and reads a value union by pairing each member class with an integer key. The constructor
 * fills two tables from one list: type to key and writer for Serialize, key to reader for
 * Deserialize. Both directions then hand the member's body to the formatter that the options'
 * resolver supplies, so that resolver must know every registered member.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Quillmark.PluginSDK.QueryBuilder.TypeConvertors;

/// <summary>
/// A value union as [key, member]. The key is always written as a fixed 32-bit integer because
/// the backend expects that form; the serializer's own union formatter writes the smallest form.
/// Any integer form is accepted on reading.
/// </summary>
public sealed class IValueUnionFormatter : IMessagePackFormatter<IValueUnion?>
{
    public const string InvalidUnionMessage =
        "Invalid Union data was detected. Type:global::Quillmark.PluginSDK.QueryBuilder.TypeConvertors.IValueUnion";

    public const string UnknownMemberMessage = "Value union key is not one of its members";

    public static readonly IValueUnionFormatter Instance = new();

    private delegate void MemberWriter(ref MessagePackWriter writer, IValueUnion value, MessagePackSerializerOptions options);

    private delegate IValueUnion? MemberReader(ref MessagePackReader reader, MessagePackSerializerOptions options);

    private readonly Dictionary<Type, (int Key, MemberWriter Write)> _keysByType;
    private readonly MemberReader[] _readersByKey;

    public IValueUnionFormatter()
    {
        _keysByType = new Dictionary<Type, (int, MemberWriter)>();
        var readers = new List<MemberReader>();
        // The order of these calls is the wire format, since position gives the key: BoolType is
        // 0, IntType 7, NullType 16. Append new members at the end, because an insertion shifts
        // all later keys.
        Add<BoolType>();
        Add<ByteType>();
        Add<SbyteType>();
        Add<CharType>();
        Add<DecimalType>();
        Add<DoubleType>();
        Add<FloatType>();
        Add<IntType>();
        Add<UintType>();
        Add<LongType>();
        Add<UlongType>();
        Add<ShortType>();
        Add<UshortType>();
        Add<StringType>();
        Add<DateTimeType>();
        Add<GuidType>();
        Add<NullType>();
        _readersByKey = readers.ToArray();

        void Add<TMember>() where TMember : class, IValueUnion
        {
            // The count is taken before the reader is added, so the key equals that reader's
            // index.
            _keysByType.Add(typeof(TMember), (readers.Count, Member<TMember>.Write));
            readers.Add(Member<TMember>.Read);
        }
    }

    public void Serialize(ref MessagePackWriter writer, IValueUnion? value, MessagePackSerializerOptions options)
    {
        // Lookup uses the exact run-time type, so a class missing from the constructor's list is
        // written as nil, like null.
        if (value is null || !_keysByType.TryGetValue(value.GetType(), out var member))
        {
            writer.WriteNil();
            return;
        }

        writer.WriteArrayHeader(2);
        // Takes five bytes even for a small key: a NullType goes out as 92 D2 00 00 00 10 91 C0
        // when NullTypeFormatter writes its body.
        writer.WriteInt32(member.Key);
        member.Write(ref writer, value, options);
    }

    public IValueUnion? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        if (reader.ReadArrayHeader() != 2)
        {
            throw new InvalidOperationException(InvalidUnionMessage);
        }

        // Counts one nesting level and throws once the configured limit is passed; the finally
        // block gives the level back even when reading fails.
        options.Security.DepthStep(ref reader);
        try
        {
            var key = reader.ReadInt32();
            if (key < 0 || key >= _readersByKey.Length)
            {
                // Read as null, a criterion would silently compare with nothing instead of with what was sent.
                throw new InvalidOperationException(UnknownMemberMessage);
            }

            return _readersByKey[key](ref reader, options);
        }
        finally
        {
            reader.Depth--;
        }
    }

    private static class Member<TMember> where TMember : class, IValueUnion
    {
        public static void Write(ref MessagePackWriter writer, IValueUnion value, MessagePackSerializerOptions options) =>
            options.Resolver.GetFormatterWithVerify<TMember>().Serialize(ref writer, (TMember)value, options);

        public static IValueUnion? Read(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
            options.Resolver.GetFormatterWithVerify<TMember>().Deserialize(ref reader, options);
    }
}
