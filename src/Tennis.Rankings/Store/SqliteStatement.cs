using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Tennis.Rankings.Store;

/// <summary>
/// One of the writer's statements, prepared once on its connection and bound by position. The writer runs a few
/// of these for every report, so they go straight to SQLite: no command, reader or parameter objects for each run,
/// and no parameter looked up by name.
/// </summary>
internal sealed class SqliteStatement : IDisposable
{
    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _statement;

    public SqliteStatement(SqliteConnection connection, string sql)
    {
        _db = connection.Handle ?? throw new InvalidOperationException("the connection is not open");
        Check(raw.sqlite3_prepare_v3(_db, sql, raw.SQLITE_PREPARE_PERSISTENT, out _statement));
    }

    /// <summary>Positions count from 1, as in the statement's "?1", "?2".</summary>
    public SqliteStatement Bind(int position, long value)
    {
        Check(raw.sqlite3_bind_int64(_statement, position, value));
        return this;
    }

    public SqliteStatement Bind(int position, string value)
    {
        Check(raw.sqlite3_bind_text(_statement, position, value));
        return this;
    }

    /// <summary>Runs a statement that answers no rows.</summary>
    public void Run()
    {
        var rc = raw.sqlite3_step(_statement);
        if (rc != raw.SQLITE_DONE && rc != raw.SQLITE_ROW) Fail(rc);
        raw.sqlite3_reset(_statement);
    }

    /// <summary>Steps to the first row: true when there is one, to be read and then let go with <see cref="Reset"/>.</summary>
    public bool First()
    {
        var rc = raw.sqlite3_step(_statement);
        if (rc == raw.SQLITE_ROW) return true;
        if (rc != raw.SQLITE_DONE) Fail(rc);
        raw.sqlite3_reset(_statement);
        return false;
    }

    public long Int64(int column) => raw.sqlite3_column_int64(_statement, column);

    public string Text(int column) => raw.sqlite3_column_text(_statement, column).utf8_to_string();

    public void Reset() => raw.sqlite3_reset(_statement);

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, _db);
    }

    /// <summary>Throws the failure as the provider's own exception (its error code tells a full disk), the statement reset.</summary>
    private void Fail(int rc)
    {
        try { SqliteException.ThrowExceptionForRC(rc, _db); }
        finally { raw.sqlite3_reset(_statement); }
    }

    public void Dispose() => _statement.Dispose();
}
