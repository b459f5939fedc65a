/*
 * Lets the stores build, fill and run a SQLite command in one chained expression, and turns times
 * into stored numbers.
 */
using Microsoft.Data.Sqlite;

namespace Quillmark.Server.Storage;

/// <summary>Builds commands whose values always travel as parameters.</summary>
internal static class SqliteCommandExtensions
{
    public static SqliteCommand Command(this SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        // SQLite's provider refuses a command that lacks its connection's open transaction.
        command.Transaction = transaction;
        return command;
    }

    public static SqliteCommand With(this SqliteCommand command, string name, object? value)
    {
        // The provider rejects a parameter whose value is a plain null, so NULL is sent as DBNull.
        command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    /// <summary>Executes and disposes the command; returns the number of rows changed.</summary>
    public static int Run(this SqliteCommand command)
    {
        using (command)
        {
            return command.ExecuteNonQuery();
        }
    }

    public static object? Scalar(this SqliteCommand command)
    {
        using (command)
        {
            return command.ExecuteScalar();
        }
    }

    /// <summary>
    /// The offset drops out: 00:00:01 UTC and 01:00:01 +01:00 on 1 January 1970 both give 1000.
    /// </summary>
    public static long ToStored(this DateTimeOffset instant) => instant.ToUnixTimeMilliseconds();
}
