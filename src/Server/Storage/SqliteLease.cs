using System.Data;
using System.Data.Common;
using System.Diagnostics.CodeAnalysis;
using Microsoft.Data.Sqlite;

namespace SprigoRecycle.Server.Storage;

/// <summary>
/// An open SQLite connection lent out by <see cref="SqliteStorage"/>. Disposing it gives it back
/// instead of closing it, so the statements it has prepared (by SQL text) are reused by the next
/// request instead of being parsed again.
/// </summary>
public sealed class SqliteLease : DbConnection
{
    private readonly SqliteStorage _owner;
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);
    private bool _lent;

    internal SqliteLease(SqliteStorage owner, SqliteConnection inner, bool forWrites)
    {
        _owner = owner;
        Inner = inner;
        ForWrites = forWrites;
    }

    public SqliteConnection Inner { get; }
    public bool ForWrites { get; }

    internal void MarkLent() => _lent = true;

    /// <summary>The command for <paramref name="sql"/> kept on this connection; callers must not dispose it.</summary>
    internal SqliteCommand Cached(string sql)
    {
        if (!_commands.TryGetValue(sql, out var cmd))
        {
            cmd = Inner.CreateCommand();
            cmd.CommandText = sql;
            _commands[sql] = cmd;
        }
        return cmd;
    }

    [AllowNull]
    public override string ConnectionString
    {
        get => Inner.ConnectionString;
        set => throw new NotSupportedException("a lent connection keeps its settings");
    }

    public override string Database => Inner.Database;
    public override string DataSource => Inner.DataSource;
    public override string ServerVersion => Inner.ServerVersion;
    public override ConnectionState State => Inner.State;
    public override void ChangeDatabase(string databaseName) => Inner.ChangeDatabase(databaseName);
    public override void Open() { }
    public override void Close() => GiveBack();
    protected override DbTransaction BeginDbTransaction(IsolationLevel isolationLevel) => Inner.BeginTransaction(isolationLevel);
    protected override DbCommand CreateDbCommand() => Inner.CreateCommand();

    protected override void Dispose(bool disposing)
    {
        if (disposing) GiveBack();
    }

    public override ValueTask DisposeAsync()
    {
        GiveBack();
        return default;
    }

    private void GiveBack()
    {
        if (!_lent) return;
        _lent = false;
        _owner.GiveBack(this);
    }

    /// <summary>Really closes it (the owner decides when).</summary>
    internal void CloseForGood()
    {
        foreach (var cmd in _commands.Values) cmd.Dispose();
        _commands.Clear();
        Inner.Dispose();
    }
}
