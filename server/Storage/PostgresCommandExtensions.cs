/*
 * Chained helpers with which the stores build a command, bind its values by name and execute it.
 * Each binder adds one parameter and returns the same command, so calls can follow one another in
 * a single expression. RunAsync and ScalarAsync end such a chain and dispose the command, while a
 * caller that needs a reader keeps the command and disposes it itself.
 */
using Npgsql;

namespace Quillmark.Server.Storage;

/// <summary>Builds commands whose values always travel as parameters.</summary>
internal static class PostgresCommandExtensions
{
    public static NpgsqlCommand Command(this NpgsqlConnection connection, string sql, NpgsqlTransaction? transaction = null) =>
        new(sql, connection, transaction);

    public static NpgsqlCommand With(this NpgsqlCommand command, string name, object? value)
    {
        // The database type is inferred from the runtime value, which DBNull cannot supply.
        command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    // A null needs its type spelled out wherever the statement alone does not tell the server.
    public static NpgsqlCommand WithBytes(this NpgsqlCommand command, string name, byte[]? value)
    {
        command.Parameters.Add(new NpgsqlParameter(name, NpgsqlTypes.NpgsqlDbType.Bytea) { Value = (object?)value ?? DBNull.Value });
        return command;
    }

    public static NpgsqlCommand WithInteger(this NpgsqlCommand command, string name, int? value)
    {
        command.Parameters.Add(new NpgsqlParameter(name, NpgsqlTypes.NpgsqlDbType.Integer) { Value = (object?)value ?? DBNull.Value });
        return command;
    }

    public static NpgsqlCommand WithText(this NpgsqlCommand command, string name, string? value)
    {
        command.Parameters.Add(new NpgsqlParameter(name, NpgsqlTypes.NpgsqlDbType.Text) { Value = (object?)value ?? DBNull.Value });
        return command;
    }

    /// <summary>Executes and disposes the command; returns the number of rows changed.</summary>
    public static async Task<int> RunAsync(this NpgsqlCommand command)
    {
        await using (command.ConfigureAwait(false))
        {
            return await command.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Gives the first column of the first row, or null when the statement returns no row. The
    /// command is disposed even if execution throws, so it cannot be run again.
    /// </summary>
    public static async Task<object?> ScalarAsync(this NpgsqlCommand command)
    {
        await using (command.ConfigureAwait(false))
        {
            return await command.ExecuteScalarAsync().ConfigureAwait(false);
        }
    }
}
