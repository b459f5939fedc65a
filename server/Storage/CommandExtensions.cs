using System.Data;
using System.Data.Common;
using System.Globalization;
using Quillmark.Server.Search;

namespace Quillmark.Server.Storage;

/// <summary>Builds commands whose values always travel as parameters, and runs them to their result.</summary>
internal static class CommandExtensions
{
    public static DbCommand Command(this DbConnection connection, string sql, DbTransaction? transaction = null)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    public static DbCommand With(this DbCommand command, string name, object? value) => command.With(name, value, null);

    // A null needs its type spelled out wherever the statement alone does not tell the server.
    public static DbCommand WithBytes(this DbCommand command, string name, byte[]? value) => command.With(name, value, DbType.Binary);

    public static DbCommand WithInteger(this DbCommand command, string name, int? value) => command.With(name, value, DbType.Int32);

    public static DbCommand WithText(this DbCommand command, string name, string? value) => command.With(name, value, DbType.String);

    /// <summary>What a caller is told when its text holds a NUL, which no engine stores (PostgreSQL refuses it outright).</summary>
    public const string NulInText = "Text must not contain NUL characters";

    private static DbCommand With(this DbCommand command, string name, object? value, DbType? type)
    {
        if (value is string text && text.Contains('\0', StringComparison.Ordinal))
        {
            throw new ServiceException(NulInText);
        }

        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        if (type is { } known)
        {
            parameter.DbType = known;
        }

        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
        return command;
    }

    /// <summary>Adds the values a search's text names.</summary>
    public static DbCommand Bind(this DbCommand command, SqlSearch search)
    {
        foreach (var parameter in search.Parameters)
        {
            command.With(parameter.Key, parameter.Value);
        }

        return command;
    }

    /// <summary>Executes and disposes the command; returns the number of rows changed.</summary>
    public static async Task<int> RunAsync(this DbCommand command)
    {
        await using (command.ConfigureAwait(false))
        {
            return await command.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
    }

    public static async Task<object?> ScalarAsync(this DbCommand command)
    {
        await using (command.ConfigureAwait(false))
        {
            return await command.ExecuteScalarAsync().ConfigureAwait(false);
        }
    }

    /// <summary>Executes and disposes the command; its one value, a count.</summary>
    public static async Task<int> CountAsync(this DbCommand command) =>
        Convert.ToInt32(await command.ScalarAsync().ConfigureAwait(false), CultureInfo.InvariantCulture);

    /// <summary>Executes and disposes the command; every row, mapped by <paramref name="read"/>.</summary>
    public static async Task<List<T>> ListAsync<T>(this DbCommand command, Func<DbDataReader, T> read)
    {
        await using (command.ConfigureAwait(false))
        {
            var result = new List<T>();
            var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
            await using (reader.ConfigureAwait(false))
            {
                while (await reader.ReadAsync().ConfigureAwait(false))
                {
                    result.Add(read(reader));
                }
            }

            return result;
        }
    }

    /// <summary>Executes and disposes the command; the first row, mapped by <paramref name="read"/>, or null when there is none.</summary>
    public static async Task<T?> FirstAsync<T>(this DbCommand command, Func<DbDataReader, T> read)
        where T : class
    {
        await using (command.ConfigureAwait(false))
        {
            var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
            await using (reader.ConfigureAwait(false))
            {
                return await reader.ReadAsync().ConfigureAwait(false) ? read(reader) : null;
            }
        }
    }

    public static long ToStored(this DateTimeOffset instant) => instant.ToUnixTimeMilliseconds();
}
