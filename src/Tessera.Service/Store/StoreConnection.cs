using System.Data.Common;

namespace Tessera.Service.Store;

/// <summary>
/// An open connection lent by the engine. Where the engine keeps its connections open (SQLite), the
/// connection keeps the commands it has run: a statement's text run again on it reuses its command,
/// so each statement is parsed and planned once per connection, not once per use. Each holder
/// disposes it once; the last one hands the connection back.
/// </summary>
internal sealed class StoreConnection : IDisposable
{
    // The store has well under this many statements; texts made on the fly (schema steps) cannot pile up past it.
    private const int MaxCommands = 128;

    private readonly Dictionary<string, DbCommand>? _commands;
    private readonly Action<StoreConnection> _release;
    private DbCommand? _last;
    private int _holders;

    /// <param name="keepsCommands">
    /// Whether commands are kept for the next use of their text. Without, each use gets a fresh
    /// command (Npgsql prepares by itself, and a command of its run again with new parameter
    /// objects would send the first run's values).
    /// </param>
    public StoreConnection(DbConnection connection, Action<StoreConnection> release, bool keepsCommands)
    {
        Connection = connection;
        _release = release;
        _commands = keepsCommands ? new(StringComparer.Ordinal) : null;
    }

    public DbConnection Connection { get; }

    /// <summary>Lends the connection to one more holder (a lender's <see cref="StoreEngine.Open"/>, a request's store).</summary>
    public StoreConnection Hold()
    {
        _holders++;
        return this;
    }

    public DbTransaction BeginTransaction() => Connection.BeginTransaction();

    /// <summary>The command of this text on this connection, without parameters, in the transaction; it stays the connection's.</summary>
    public DbCommand Command(string text, DbTransaction? transaction)
    {
        var command = _commands is null ? Fresh(text) : Kept(text);
        command.Transaction = transaction;
        command.Parameters.Clear();
        return command;
    }

    private DbCommand Kept(string text)
    {
        if (_commands!.TryGetValue(text, out var command)) return command;
        if (_commands.Count >= MaxCommands) DisposeCommands();
        return _commands[text] = Create(text);
    }

    // Every caller is done with its command, and its reader, before it asks for the next.
    private DbCommand Fresh(string text)
    {
        _last?.Dispose();
        return _last = Create(text);
    }

    private DbCommand Create(string text)
    {
        var command = Connection.CreateCommand();
        command.CommandText = text;
        return command;
    }

    public void Dispose()
    {
        if (--_holders == 0) _release(this);
    }

    /// <summary>Closes the connection for good, with its commands.</summary>
    public void Close()
    {
        DisposeCommands();
        Connection.Dispose();
    }

    private void DisposeCommands()
    {
        _last?.Dispose();
        _last = null;
        if (_commands is null) return;
        foreach (var command in _commands.Values) command.Dispose();
        _commands.Clear();
    }
}
