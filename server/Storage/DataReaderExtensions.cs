using System.Data.Common;

namespace Quillmark.Server.Storage;

/// <summary>Reads the column shapes both dialects store alike (nullable text and bytes, instants as Unix milliseconds).</summary>
internal static class DataReaderExtensions
{
    public static string? NullableString(this DbDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);

    public static byte[]? NullableBytes(this DbDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : (byte[])reader.GetValue(ordinal);

    public static DateTimeOffset Instant(this DbDataReader reader, int ordinal) =>
        DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(ordinal));
}
