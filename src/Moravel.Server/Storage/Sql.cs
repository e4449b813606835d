using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Moravel.Server.Storage;

/// <summary>Parameterised command helpers: every statement of the service goes through these, values only as parameters.</summary>
public static class Sql
{
    private static readonly ConditionalWeakTable<SqliteConnection, Dictionary<string, SqliteCommand>> Caches = new();

    /// <summary>Sees every statement about to run with its parameters (the query-plan checks collect them); null in service.</summary>
    internal static Action<SqliteConnection, string, (string Name, object? Value)[]>? Observer;

    /// <summary>Keeps the prepared statements of a long-lived connection (used by one thread at a time) for reuse.</summary>
    public static void CacheStatements(SqliteConnection connection) => Caches.AddOrUpdate(connection, new Dictionary<string, SqliteCommand>(StringComparer.Ordinal));

    /// <summary>Runs a statement and returns the number of rows changed.</summary>
    public static int Execute(SqliteConnection connection, SqliteTransaction? transaction, string text, params (string Name, object? Value)[] parameters)
    {
        var command = Command(connection, transaction, text, parameters, out var cached);
        try
        {
            return command.ExecuteNonQuery();
        }
        finally
        {
            Release(command, cached);
        }
    }

    /// <summary>Runs a query and returns the first column of the first row, or null.</summary>
    public static object? Scalar(SqliteConnection connection, SqliteTransaction? transaction, string text, params (string Name, object? Value)[] parameters)
    {
        var command = Command(connection, transaction, text, parameters, out var cached);
        try
        {
            var value = command.ExecuteScalar();
            return value is DBNull ? null : value;
        }
        finally
        {
            Release(command, cached);
        }
    }

    /// <summary>Runs a query and maps every row.</summary>
    public static List<T> Query<T>(SqliteConnection connection, SqliteTransaction? transaction, string text, Func<SqliteDataReader, T> map, params (string Name, object? Value)[] parameters)
    {
        var command = Command(connection, transaction, text, parameters, out var cached);
        try
        {
            using var reader = command.ExecuteReader();
            var rows = new List<T>();
            while (reader.Read())
            {
                rows.Add(map(reader));
            }
            return rows;
        }
        finally
        {
            Release(command, cached);
        }
    }

    /// <summary>Runs a query and hands every row to <paramref name="row"/> as it is read (nothing is gathered).</summary>
    public static void Each(SqliteConnection connection, SqliteTransaction? transaction, string text, Action<SqliteDataReader> row, params (string Name, object? Value)[] parameters)
    {
        var command = Command(connection, transaction, text, parameters, out var cached);
        try
        {
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                row(reader);
            }
        }
        finally
        {
            Release(command, cached);
        }
    }

    /// <summary>Drops the cached statements of a connection before it closes.</summary>
    public static void ForgetStatements(SqliteConnection connection)
    {
        if (Caches.TryGetValue(connection, out var cache))
        {
            foreach (var command in cache.Values)
            {
                command.Dispose();
            }
            Caches.Remove(connection);
        }
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string text, (string Name, object? Value)[] parameters, out bool cached)
    {
        Observer?.Invoke(connection, text, parameters);
        SqliteCommand command;
        cached = Caches.TryGetValue(connection, out var cache);
        if (cached)
        {
            if (!cache!.TryGetValue(text, out command!))
            {
                command = connection.CreateCommand();
                command.CommandText = text;
                cache[text] = command;
            }
            command.Parameters.Clear();
        }
        else
        {
            command = connection.CreateCommand();
            command.CommandText = text;
        }
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }
        return command;
    }

    private static void Release(SqliteCommand command, bool cached)
    {
        if (!cached)
        {
            command.Dispose();
        }
    }

    /// <summary>Whether an exception is a violated UNIQUE or PRIMARY KEY constraint.</summary>
    public static bool IsUniqueViolation(Exception e) =>
        e is SqliteException { SqliteErrorCode: 19 } sqlite && (sqlite.SqliteExtendedErrorCode == 2067 || sqlite.SqliteExtendedErrorCode == 1555);
}
