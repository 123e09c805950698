using System.Data.Common;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Tessera.Service.Store;

/// <summary>
/// The current row of a query, read by column number. On SQLite each value is read from the
/// statement in one call: the provider's typed reads ask the column's type before every value,
/// and a page of products reads some 350 values. Other engines read through their own reader.
/// </summary>
internal readonly struct Row
{
    private readonly DbDataReader _reader;
    private readonly sqlite3_stmt? _statement;

    public Row(DbDataReader reader)
    {
        _reader = reader;
        _statement = (reader as SqliteDataReader)?.Handle;
    }

    public int Count => _reader.FieldCount;

    public bool IsNull(int column) =>
        _statement is { } s ? raw.sqlite3_column_type(s, column) == raw.SQLITE_NULL : _reader.IsDBNull(column);

    // On SQLite a value past int range is refused as the provider's own read refuses it, not cut to 32 bits.
    public int Int(int column) => _statement is { } s ? checked((int)Present(s, column, raw.sqlite3_column_int64)) : _reader.GetInt32(column);

    public long Long(int column) => _statement is { } s ? Present(s, column, raw.sqlite3_column_int64) : _reader.GetInt64(column);

    public double Double(int column) => _statement is { } s ? Present(s, column, raw.sqlite3_column_double) : _reader.GetDouble(column);

    public float Float(int column) => _statement is { } s ? (float)Present(s, column, raw.sqlite3_column_double) : _reader.GetFloat(column);

    // SQLite reads a null as zero, and its column type is undefined once a value was converted: the type is asked first.
    private static T Present<T>(sqlite3_stmt statement, int column, Func<sqlite3_stmt, int, T> read) =>
        raw.sqlite3_column_type(statement, column) == raw.SQLITE_NULL ? throw new InvalidCastException($"Column {column} is null.") : read(statement, column);

    /// <summary>A text column that is never null.</summary>
    public string Text(int column) => TextOrNull(column) ?? throw new InvalidCastException($"Column {column} is null.");

    public string? TextOrNull(int column) =>
        _statement is { } s ? raw.sqlite3_column_text(s, column).utf8_to_string()
            : _reader.IsDBNull(column) ? null : _reader.GetString(column);

    public byte[] Bytes(int column) =>
        _statement is { } s ? raw.sqlite3_column_blob(s, column).ToArray() : (byte[])_reader.GetValue(column);

    public int? IntOrNull(int column) => IsNull(column) ? null : Int(column);

    public double? DoubleOrNull(int column) => IsNull(column) ? null : Double(column);

    /// <summary>The column as the engine gives it, <see cref="DBNull"/> for null: for listings that show every column as text.</summary>
    public object Value(int column) => _reader.GetValue(column);
}
