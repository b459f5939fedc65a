/*
 * Pins the array layout of operation and collection results, the mapping of status codes and
 * arbitrary exceptions to QuillmarkException types, and the on/off behaviour of the logger. Layout
 * tests compare exact bytes when writing, then feed shorter and longer arrays when reading, so a
 * peer with fewer or more fields can still be understood. The exception tests cover both entry
 * points, FromStatusCode and FromException.
 */
using MessagePack;
using MessagePack.Resolvers;
using Quillmark.Connectivity.TCP.Core.Serialization;
using Quillmark.PluginSDK;
using Quillmark.PluginSDK.Exceptions;
using QuillmarkTimeoutException = Quillmark.PluginSDK.Exceptions.TimeoutException;

namespace Quillmark.Client.Tests;

public class ResultsAndErrorsTests
{
    /// <summary>
    /// The generated resolver supplies formatters for the annotated types of this assembly,
    /// ScoreItem and ScoreCollection, which the collection tests need.
    /// </summary>
    private static readonly MessagePackSerializerOptions Options =
        new EnvelopeSerializer([GeneratedMessagePackResolver.Instance]).Options;

    [Theory]
    [InlineData(true, null, "92 C3 C0")]
    [InlineData(false, "no", "92 C2 A2 6E 6F")]
    public void Result_is_a_two_element_array(bool success, string? message, string hex)
    {
        var result = success ? OperationResult.Success() : OperationResult.Fail(message!);

        Assert.Equal(hex, Hex.Format(MessagePackSerializer.Serialize(result, Options)));
    }

    /// <summary>
    /// Missing trailing elements keep their defaults and surplus ones are skipped: 94 C2 A1 65 01
    /// 02 reads as failed with message "e", and the 01 and 02 are ignored. An empty array therefore
    /// reads as not successful.
    /// </summary>
    public static TheoryData<string, bool, string?> ResultArrays => new()
    {
        { "92 C3 C0", true, null },
        { "94 C2 A1 65 01 02", false, "e" },
        { "91 C3", true, null },
        { "90", false, null },
    };

    [Theory]
    [MemberData(nameof(ResultArrays))]
    public void Result_reads_short_and_long_arrays(string hex, bool success, string? message)
    {
        var result = MessagePackSerializer.Deserialize<OperationResult>(Hex.Parse(hex), Options);

        Assert.Equal((success, message), (result.IsSuccessful, result.Message));
        Assert.Null(MessagePackSerializer.Deserialize<OperationResult?>(Hex.Parse("C0"), Options));
    }

    /// <summary>
    /// The order is success, message, data, total. The item is its own one-element array, 91 07,
    /// and 300 becomes CD 01 2C because 1 * 256 + 44 = 300.
    /// </summary>
    [Fact]
    public void Collection_result_is_a_four_element_array()
    {
        var result = new ScoreCollection { IsSuccessful = true, Data = [new ScoreItem { Points = 7 }], TotalCount = 300 };

        Assert.Equal("94 C3 C0 91 91 07 CD 01 2C", Hex.Format(MessagePackSerializer.Serialize(result, Options)));
    }

    /// <summary>
    /// Absent data stays null, while a present empty array (90) gives a list with count 0. The
    /// total is read independently of the items: two items arrive with a total of 5.
    /// </summary>
    public static TheoryData<string, bool, int?, int> CollectionArrays => new()
    {
        { "92 C3 C0", true, null, 0 },
        { "94 C3 C0 92 91 01 91 02 05", true, 2, 5 },
        { "96 C3 C0 90 05 A1 78 C0", true, 0, 5 },
    };

    [Theory]
    [MemberData(nameof(CollectionArrays))]
    public void Collection_result_reads_short_and_long_arrays(string hex, bool success, int? count, int total)
    {
        var result = MessagePackSerializer.Deserialize<ScoreCollection>(Hex.Parse(hex), Options);

        Assert.Equal((success, count, total), (result.IsSuccessful, result.Data?.Count, result.TotalCount));
    }

    [Fact]
    public void Collection_factories_fill_or_fail()
    {
        // The total is taken from the caller and not counted from the data, so two items can
        // belong to a total of 9.
        var success = CollectionResult<int>.Success([1, 2], 9);
        var failed = CollectionResult<int>.Fail("down");

        Assert.Equal((true, null, 2, 9), (success.IsSuccessful, success.Message, success.Data!.Count, success.TotalCount));
        Assert.Equal((false, "down", null, 0), (failed.IsSuccessful, failed.Message, failed.Data, failed.TotalCount));
        Assert.Equal("message", Assert.Throws<ArgumentNullException>(() => CollectionResult<int>.Fail(null!)).ParamName);
        Assert.Equal("message", Assert.Throws<ArgumentNullException>(() => OperationResult.Fail(null!)).ParamName);
    }

    /// <summary>
    /// Only the unhandled case keeps the supplied text; the other known codes replace "given" with
    /// fixed wording. The undefined code 42 falls back to UnhandledException.
    /// </summary>
    public static TheoryData<QuillmarkExceptionCode, Type, string> StatusCodes => new()
    {
        { QuillmarkExceptionCode.Unauthorized, typeof(UnauthorizedException), "Unauthorized" },
        { QuillmarkExceptionCode.Timeout, typeof(QuillmarkTimeoutException), "Timeout occurred" },
        { QuillmarkExceptionCode.UserDisconnected, typeof(UserDisconnectedException), "User disconnected" },
        { QuillmarkExceptionCode.Unhandled, typeof(UnhandledException), "given" },
        { (QuillmarkExceptionCode)42, typeof(UnhandledException), "given" },
    };

    [Theory]
    [MemberData(nameof(StatusCodes))]
    public void Status_code_picks_the_exception_and_its_fixed_text(QuillmarkExceptionCode code, Type type, string message)
    {
        var error = QuillmarkException.FromStatusCode(code, "given");

        Assert.IsType(type, error);
        Assert.Equal(message, error.Message);
        // The fallback also normalizes the code, so 42 comes back as Unhandled and not as 42.
        Assert.Equal(type == typeof(UnhandledException) ? QuillmarkExceptionCode.Unhandled : code, error.Code);
    }

    /// <summary>
    /// Aggregates are unwrapped through nested levels by following the first inner exception. In
    /// the third row InvalidOperationException comes first, so the result is unhandled with "inner"
    /// and the UnauthorizedException behind it has no effect. An aggregate with nothing inside uses
    /// its own message.
    /// </summary>
    public static TheoryData<Exception, Type, string> Failures => new()
    {
        { new AggregateException(new UnauthorizedException()), typeof(UnauthorizedException), "Unauthorized" },
        { new AggregateException(new AggregateException(new QuillmarkTimeoutException())), typeof(QuillmarkTimeoutException), "Timeout occurred" },
        { new AggregateException("outer", new InvalidOperationException("inner"), new UnauthorizedException()), typeof(UnhandledException), "inner" },
        { new AggregateException("outer", Array.Empty<Exception>()), typeof(UnhandledException), "outer" },
        { new InvalidOperationException("plain"), typeof(UnhandledException), "plain" },
        { new UnhandledException("server says"), typeof(UnhandledException), "server says" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Any_failure_becomes_a_remote_call_failure(Exception failure, Type type, string message)
    {
        var error = QuillmarkException.FromException(failure);

        Assert.IsType(type, error);
        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// The sink is shared static state. Clearing it first gives a known start, and clearing it at
    /// the end keeps later log calls from reaching this test's list.
    /// </summary>
    [Fact]
    public void Logger_drops_lines_until_set_and_then_forwards_them()
    {
        var lines = new List<string>();
        Logger.Set(null);
        Logger.Log("dropped");

        Logger.Set(lines.Add);
        Logger.Log("kept");
        Logger.Set(null);

        Assert.Equal(new[] { "kept" }, lines);
    }
}
