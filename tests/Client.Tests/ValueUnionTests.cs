/*
 * Pins how plain values are wrapped into typed union members by ToValueUnion, and how those
 * members are written and read. A union is a pair of member key and member, and the member is
 * itself an array holding the value. Reading is lenient about the key's integer form and the
 * member's length, but strict about the pair's length and about unknown keys. These keys identify
 * the type on the wire, so renumbering a member changes the format.
 */
using MessagePack;
using Quillmark.Connectivity.TCP.Core.Serialization;
using Quillmark.PluginSDK.QueryBuilder.TypeConvertors;

namespace Quillmark.Client.Tests;

public class ValueUnionTests
{
    /// <summary>
    /// 36 characters long, which is why the expected bytes start its string with D9 24 (hex 24 is
    /// 36).
    /// </summary>
    private const string GuidText = "0f8fad5b-d9cb-469f-a165-70867728950e";
    private static readonly MessagePackSerializerOptions Options = new EnvelopeSerializer().Options;

    /// <summary>
    /// Each string starts with the last byte of the key, followed by the member array. Values
    /// shrink to the shortest integer form, so the long -129 takes two bytes after D1. A char is
    /// written as its number, a decimal as text ("1.5" is 31 2E 35), and a date as a MessagePack
    /// timestamp.
    /// </summary>
    public static TheoryData<object?, Type, string> Members => new()
    {
        { true, typeof(BoolType), "00 91 C3" },
        { (byte)200, typeof(ByteType), "01 91 CC C8" },
        { (sbyte)-5, typeof(SbyteType), "02 91 FB" },
        { 'A', typeof(CharType), "03 91 41" },
        { 1.5m, typeof(DecimalType), "04 91 A3 31 2E 35" },
        { 1.5d, typeof(DoubleType), "05 91 CB 3F F8 00 00 00 00 00 00" },
        { 1.5f, typeof(FloatType), "06 91 CA 3F C0 00 00" },
        { 5, typeof(IntType), "07 91 05" },
        { 300u, typeof(UintType), "08 91 CD 01 2C" },
        { -129L, typeof(LongType), "09 91 D1 FF 7F" },
        { ulong.MaxValue, typeof(UlongType), "0A 91 CF FF FF FF FF FF FF FF FF" },
        { (short)-1, typeof(ShortType), "0B 91 FF" },
        { ushort.MaxValue, typeof(UshortType), "0C 91 CD FF FF" },
        { "Type", typeof(StringType), "0D 91 A4 54 79 70 65" },
        { new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc), typeof(DateTimeType), "0E 91 D6 FF 00 00 00 01" },
        { Guid.Parse(GuidText), typeof(GuidType), "0F 91 D9 24 " + Hex.Ascii(GuidText) },
        { null, typeof(NullType), "10 91 C0" },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void Every_member_has_a_fixed_width_key_and_round_trips(object? value, Type member, string keyAndMember)
    {
        // The extension method also accepts null and returns a NullType, so a null value still has
        // a typed member.
        var union = value.ToValueUnion();
        Assert.IsType(member, union);

        var bytes = MessagePackSerializer.Serialize(union, Options);
        // D2 marks a full four-byte integer, used even for small keys that would fit in one byte.
        Assert.Equal("92 D2 00 00 00 " + keyAndMember, Hex.Format(bytes));

        var decoded = MessagePackSerializer.Deserialize<IValueUnion>(bytes, Options);
        Assert.IsType(member, decoded);
        Assert.Equal(value, decoded.GetObject());
    }

    /// <summary>
    /// The value is converted to UTC for the wire and comes back with Kind Utc. On a machine two
    /// hours ahead of UTC, 07:08:09 is read back as 05:08:09.
    /// </summary>
    [Fact]
    public void Date_without_a_zone_is_taken_as_local_time()
    {
        var unspecified = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Unspecified);
        var local = DateTime.SpecifyKind(unspecified, DateTimeKind.Local);

        var fromUnspecified = MessagePackSerializer.Serialize(unspecified.ToValueUnion(), Options);
        var fromLocal = MessagePackSerializer.Serialize(local.ToValueUnion(), Options);

        Assert.Equal(Hex.Format(fromLocal), Hex.Format(fromUnspecified));
        var decoded = (DateTime)MessagePackSerializer.Deserialize<IValueUnion>(fromUnspecified, Options).GetObject()!;
        Assert.Equal(local.ToUniversalTime(), decoded);
        Assert.Equal(DateTimeKind.Utc, decoded.Kind);
    }

    /// <summary>
    /// A nil in place of the whole union or of the member gives a null reference, whereas key 10
    /// gives a NullType object whose value is null, whatever its array contains.
    /// </summary>
    public static TheoryData<string, Type?, object?> Decoding => new()
    {
        // Any integer form of the key is accepted.
        { "92 07 91 05", typeof(IntType), 5 },
        { "92 CC 07 91 05", typeof(IntType), 5 },
        { "C0", null, null },
        // Members read leniently: extra elements are skipped, an empty array gives the default.
        { "92 D2 00 00 00 07 93 05 06 07", typeof(IntType), 5 },
        { "92 D2 00 00 00 07 90", typeof(IntType), 0 },
        { "92 D2 00 00 00 10 91 05", typeof(NullType), null },
        { "92 D2 00 00 00 07 C0", null, null },
    };

    [Theory]
    [MemberData(nameof(Decoding))]
    public void Decoding_accepts_what_it_can(string hex, Type? member, object? value)
    {
        var decoded = MessagePackSerializer.Deserialize<IValueUnion?>(Hex.Parse(hex), Options);

        if (member is null)
        {
            Assert.Null(decoded);
            return;
        }

        Assert.IsType(member, decoded);
        Assert.Equal(value, decoded!.GetObject());
    }

    /// <summary>
    /// Surplus elements are tolerated inside a member but not in the pair itself: three, one and
    /// zero elements all fail.
    /// </summary>
    [Theory]
    [InlineData("93 07 91 05 C0")]
    [InlineData("91 07")]
    [InlineData("90")]
    public void Union_array_of_other_than_two_elements_fails(string hex)
    {
        var error = Assert.ThrowsAny<Exception>(() => MessagePackSerializer.Deserialize<IValueUnion>(Hex.Parse(hex), Options));

        // The serializer may wrap a formatter's exception in its own, so the message is taken from
        // the outer or the inner one, whichever applies.
        var inner = error as InvalidOperationException ?? error.InnerException;
        Assert.Equal("Invalid Union data was detected. Type:global::Quillmark.PluginSDK.QueryBuilder.TypeConvertors.IValueUnion", inner!.Message);
    }

    /// <summary>
    /// Covers 99 (hex 63), 17 as the first number past the last member, and -1 (FF) below the
    /// range.
    /// </summary>
    [Theory]
    [InlineData("92 D2 00 00 00 63 91 05")]
    [InlineData("92 D2 00 00 00 11 91 05")]
    [InlineData("92 FF 91 05")]
    public void A_key_that_is_not_a_member_is_refused(string hex)
    {
        var error = Assert.ThrowsAny<Exception>(() => MessagePackSerializer.Deserialize<IValueUnion>(Hex.Parse(hex), Options));

        var inner = error as InvalidOperationException ?? error.InnerException;
        Assert.Equal(IValueUnionFormatter.UnknownMemberMessage, inner!.Message);
    }

    /// <summary>
    /// A class that implements the interface but isn't a known member is written as nil instead of
    /// raising an error.
    /// </summary>
    [Fact]
    public void Null_union_and_foreign_union_classes_are_nil()
    {
        Assert.Equal("C0", Hex.Format(MessagePackSerializer.Serialize<IValueUnion?>(null, Options)));
        Assert.Equal("C0", Hex.Format(MessagePackSerializer.Serialize<IValueUnion>(new ForeignUnion(), Options)));
    }

    [Theory]
    [InlineData(DayOfWeek.Monday)]
    [InlineData(3.5)]
    public void Unsupported_values_fail(object value)
    {
        if (value is double)
        {
            // Attribute arguments can't hold a DateTimeOffset, so the double row only marks where
            // to create one; a double itself is a supported value.
            value = new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);
        }

        var error = Assert.Throws<InvalidOperationException>(() => value.ToValueUnion());
        Assert.Equal("Data type is not supported", error.Message);
    }

    [Fact]
    public void Arrays_convert_element_by_element()
    {
        // The cast makes the call bind to the array overload, where a null array stays null and
        // doesn't become a NullType.
        Assert.Null(((object?[]?)null).ToValueUnion());
        Assert.Equal("90", Hex.Format(MessagePackSerializer.Serialize(Array.Empty<object?>().ToValueUnion(), Options)));
        Assert.Equal("C0", Hex.Format(MessagePackSerializer.Serialize<IValueUnion[]?>(null, Options)));
        // The inner null becomes a full pair with key 10, not a bare nil, so the element count and
        // the types both survive.
        Assert.Equal(
            "92 92 D2 00 00 00 00 91 C3 92 D2 00 00 00 10 91 C0",
            Hex.Format(MessagePackSerializer.Serialize(new object?[] { true, null }.ToValueUnion(), Options)));
    }

    private sealed class ForeignUnion : IValueUnion
    {
        public object? GetObject() => 1;
    }
}
