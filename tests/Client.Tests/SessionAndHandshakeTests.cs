/*
 * Pins the wire form of session ids, handshake data and handshake results, and checks which types
 * the two resolvers serve. Each message is an array read by position, and the tests pair exact
 * output bytes with input arrays that are too short or too long. The last tests cover formatter
 * lookup, which decides how call arguments of mixed types are written.
 */
using MessagePack;
using Quillmark.Connectivity.TCP.Core;
using Quillmark.Connectivity.TCP.Core.Handshake;
using Quillmark.Connectivity.TCP.Core.Serialization;
using Quillmark.PluginSDK;
using Quillmark.PluginSDK.QueryBuilder.Operations.Criteria;
using Quillmark.PluginSDK.QueryBuilder.TypeConvertors;

namespace Quillmark.Client.Tests;

public class SessionAndHandshakeTests
{
    private static readonly MessagePackSerializerOptions Options = new EnvelopeSerializer().Options;

    /// <summary>
    /// The number inside uses the shortest integer form: 5 is one byte, 300 needs CD plus two
    /// bytes, and -1 is the single byte FF.
    /// </summary>
    [Theory]
    [InlineData(5, "91 05")]
    [InlineData(300, "91 CD 01 2C")]
    [InlineData(-1, "91 FF")]
    public void Session_id_is_a_one_element_array(int value, string hex)
    {
        var bytes = MessagePackSerializer.Serialize(new SessionId(value), Options);

        Assert.Equal(hex, Hex.Format(bytes));
        Assert.Equal(value, MessagePackSerializer.Deserialize<SessionId>(bytes, Options).Value);
    }

    /// <summary>
    /// A default id is written as plain nil, not as an array holding nil, and nil reads back as
    /// absent. Reading Value or comparing with == then throws instead of giving a default or false,
    /// so check HasValue first.
    /// </summary>
    [Fact]
    public void Absent_session_id_is_nil_and_has_no_value()
    {
        Assert.Equal("C0", Hex.Format(MessagePackSerializer.Serialize(default(SessionId), Options)));
        var decoded = MessagePackSerializer.Deserialize<SessionId>(Hex.Parse("C0"), Options);

        Assert.False(decoded.HasValue);
        Assert.Equal("Invalid sessionId", Assert.Throws<InvalidOperationException>(() => decoded.Value).Message);
        Assert.Throws<InvalidOperationException>(() => decoded == new SessionId(1));
    }

    /// <summary>
    /// The hash code is the number itself, and a string with the same digits is not equal.
    /// </summary>
    [Fact]
    public void Session_ids_compare_by_value()
    {
        Assert.True(new SessionId(3) == new SessionId(3));
        Assert.True(new SessionId(3) != new SessionId(4));
        Assert.False(new SessionId(3).Equals("3"));
        Assert.Equal(3, new SessionId(3).GetHashCode());
    }

    /// <summary>
    /// Case is kept on the wire (41 62 43 is "AbC") but ignored by equality. The hash must ignore
    /// it as well, or equal values would land in different hash buckets.
    /// </summary>
    [Fact]
    public void Handshake_data_is_two_strings_and_compares_ignoring_case()
    {
        var data = new HandshakeData("AbC", "Development");

        Assert.Equal("92 A3 41 62 43 AB " + Hex.Ascii("Development"), Hex.Format(MessagePackSerializer.Serialize(data, Options)));
        Assert.Equal(data, new HandshakeData("abc", "DEVELOPMENT"));
        Assert.Equal(data.GetHashCode(), new HandshakeData("abc", "DEVELOPMENT").GetHashCode());
        Assert.NotEqual(data, new HandshakeData("abc", "Production"));
    }

    /// <summary>
    /// A missing or nil string reads as null, and the surplus 05 in the third row is skipped
    /// without error.
    /// </summary>
    public static TheoryData<string, string?, string?> HandshakeDataArrays => new()
    {
        { "92 A1 6B A1 65", "k", "e" },
        { "91 A1 6B", "k", null },
        { "93 A1 6B C0 05", "k", null },
        { "90", null, null },
    };

    [Theory]
    [MemberData(nameof(HandshakeDataArrays))]
    public void Handshake_data_reads_leniently(string hex, string? appKey, string? environment)
    {
        var data = MessagePackSerializer.Deserialize<HandshakeData>(Hex.Parse(hex), Options);

        Assert.Equal((appKey, environment), (data.AppKey, data.Environment));
    }

    /// <summary>
    /// The order is session id, success, reason, health check delay, ping timeout, ping interval.
    /// The id stays nested as 91 05, and 3000 is written as CD 0B B8 because 11 * 256 + 184 = 3000.
    /// </summary>
    [Fact]
    public void Handshake_result_is_a_six_element_array()
    {
        var result = new HandshakeResult
        {
            SessionId = new SessionId(5),
            Success = true,
            HealthCheckDelayMillis = 1000,
            PingTimeoutMillis = 10000,
            PingIntervalMillis = 3000,
        };

        Assert.Equal("96 91 05 C3 C0 CD 03 E8 CD 27 10 CD 0B B8", Hex.Format(MessagePackSerializer.Serialize(result, Options)));
    }

    /// <summary>
    /// The second row stops after the reason, so the ping interval is 0 and the nil id has no
    /// value. In the third row the interval is 3, the sixth element, and the seventh is skipped.
    /// </summary>
    public static TheoryData<string, bool, string?, int, bool> HandshakeResultArrays => new()
    {
        { "96 91 05 C3 C0 CD 03 E8 CD 27 10 CD 0B B8", true, null, 3000, true },
        { "93 C0 C2 A2 6E 6F", false, "no", 0, false },
        { "97 91 01 C3 C0 01 02 03 A1 78", true, null, 3, true },
        { "90", false, null, 0, false },
    };

    [Theory]
    [MemberData(nameof(HandshakeResultArrays))]
    public void Handshake_result_reads_leniently(string hex, bool success, string? reason, int pingInterval, bool hasId)
    {
        var result = MessagePackSerializer.Deserialize<HandshakeResult>(Hex.Parse(hex), Options);

        Assert.Equal((success, reason, pingInterval, hasId), (result.Success, result.Reason, result.PingIntervalMillis, result.SessionId.HasValue));
        Assert.Null(MessagePackSerializer.Deserialize<HandshakeResult?>(Hex.Parse("C0"), Options));
    }

    [Fact]
    public void Resolvers_answer_for_exactly_their_types()
    {
        // Pins the size of the type list, so adding or removing a serializable type means updating
        // this number.
        Assert.Equal(31, PluginSDKResolver.Types.Count);
        Assert.All(PluginSDKResolver.Types, type => Assert.NotNull(FormatterOf(PluginSDKResolver.Instance, type)));
        Assert.Contains(typeof(List<CriterionContainer>), PluginSDKResolver.Types);
        Assert.Contains(typeof(IValueUnion[]), PluginSDKResolver.Types);
        // Null means "not mine" and lets a composite resolver ask the next one. The generic
        // container gets null as well, so it can't be serialized through this resolver under its
        // own type.
        Assert.Null(PluginSDKResolver.Instance.GetFormatter<string>());
        Assert.Null(PluginSDKResolver.Instance.GetFormatter<CriterionContainer<int>>());

        // Both sides are sorted by name, so the test fixes the set of types but not their order.
        Assert.Equal(
            new[] { typeof(object[]), typeof(Quillmark.Connectivity.TCP.Core.Action), typeof(HandshakeData), typeof(HandshakeResult) }.OrderBy(t => t.Name),
            ConnectivityResolver.Types.OrderBy(t => t.Name));
        Assert.All(ConnectivityResolver.Types, type => Assert.NotNull(FormatterOf(ConnectivityResolver.Instance, type)));
        Assert.Null(ConnectivityResolver.Instance.GetFormatter<SessionId>());
    }

    /// <summary>
    /// Elements are written without any type wrapper: 1 is 01, "a" is A1 61, null is C0, and the
    /// session id keeps its own array, 91 02.
    /// </summary>
    [Fact]
    public void Argument_arrays_use_each_elements_own_formatter()
    {
        var bytes = MessagePackSerializer.Serialize<object?[]>([1, "a", null, new SessionId(2)], Options);

        Assert.Equal("94 01 A1 61 C0 91 02", Hex.Format(bytes));
    }

    /// <summary>
    /// GetFormatter takes its type as a generic argument, so a type known only at run time has to
    /// be bound through reflection. The result is null when the resolver has no formatter.
    /// </summary>
    private static object? FormatterOf(IFormatterResolver resolver, Type type) =>
        typeof(IFormatterResolver).GetMethod(nameof(IFormatterResolver.GetFormatter))!.MakeGenericMethod(type).Invoke(resolver, null);
}
