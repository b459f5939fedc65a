/*
 * Pairs a select list with the reader that maps it by position, so a column added or moved in one
 * must change in the other too.
 */
using System.Data.Common;
using Quillmark.Server.Accounts;

namespace Quillmark.Server.Storage;

/// <summary>The accounts row as both dialects select it, and the record it maps to.</summary>
internal static class AccountRows
{
    /// <summary>
    /// Queries must give the accounts table the alias a.
    /// </summary>
    public const string Columns = "a.id, a.user_name, a.email, a.device_id, a.display_name, a.roles, a.password_hash, a.password_salt, a.password_iterations, a.created_at";

    public static AccountRecord Read(DbDataReader reader)
    {
        var hash = reader.NullableBytes(6);
        // A null hash means an account without a password; salt and iterations are then not read.
        var password = hash is null ? null : new PasswordHash(hash, (byte[])reader.GetValue(7), reader.GetInt32(8));
        return new AccountRecord(
            reader.GetString(0),
            reader.NullableString(1),
            reader.NullableString(2),
            reader.NullableString(3),
            reader.GetString(4),
            reader.GetString(5).Split('\n', StringSplitOptions.RemoveEmptyEntries),
            password,
            reader.Instant(9));
    }
}
