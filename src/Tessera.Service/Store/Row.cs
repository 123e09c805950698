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

    public int Int(int column) => _statement is { } s ? raw.sqlite3_column_int(s, column) : _reader.GetInt32(column);

    public long Long(int column) => _statement is { } s ? raw.sqlite3_column_int64(s, column) : _reader.GetInt64(column);

    public double Double(int column) => _statement is { } s ? raw.sqlite3_column_double(s, column) : _reader.GetDouble(column);

    public float Float(int column) => _statement is { } s ? (float)raw.sqlite3_column_double(s, column) : _reader.GetFloat(column);

    /// <summary>A text column that is never null.</summary>
    public string Text(int column) => TextOrNull(column) ?? throw new InvalidCastException($"Column {column} is null.");

    public string? TextOrNull(int column) =>
        _statement is { } s ? raw.sqlite3_column_text(s, column).utf8_to_string()
            : _reader.IsDBNull(column) ? null : _reader.GetString(column);

    public byte[] Bytes(int column) =>
        _statement is { } s ? raw.sqlite3_column_blob(s, column).ToArray() : (byte[])_reader.GetValue(column);

    // On SQLite a null reads as zero: only a zero asks the column's type as well.
    public int? IntOrNull(int column) =>
        _statement is null ? (_reader.IsDBNull(column) ? null : _reader.GetInt32(column))
            : Int(column) is var value && (value != 0 || !IsNull(column)) ? value : null;

    public double? DoubleOrNull(int column) =>
        _statement is null ? (_reader.IsDBNull(column) ? null : _reader.GetDouble(column))
            : Double(column) is var value && (value != 0 || !IsNull(column)) ? value : null;

    /// <summary>The column as the engine gives it, <see cref="DBNull"/> for null: for listings that show every column as text.</summary>
    public object Value(int column) => _reader.GetValue(column);
}
