/*
 * Maps a documents row by position: the ordinals in Read follow the order of Columns, so the two
 * must change together.
 */
using System.Data.Common;
using Quillmark.Server.Documents;

namespace Quillmark.Server.Storage;

/// <summary>The documents row as both dialects select it, and the document it maps to.</summary>
internal static class DocumentRows
{
    public const string Columns = "collection, reference, created_at, updated_at, created_by_name, created_by_id, updated_by_name, updated_by_id, data, version";

    /// <summary>
    /// Only the creator and updater columns, 4 to 7, are checked for null; the others must hold a
    /// value.
    /// </summary>
    public static StoredDocument Read(DbDataReader reader) =>
        new(
            reader.GetString(0),
            reader.GetString(1),
            reader.Instant(2),
            reader.Instant(3),
            reader.NullableString(4),
            reader.NullableString(5),
            reader.NullableString(6),
            reader.NullableString(7),
            reader.GetString(8),
            reader.GetInt64(9));
}
