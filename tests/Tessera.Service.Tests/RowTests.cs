/*
 * Checks how Row converts a SQLite value to int, long and double, with null allowed or not. A test
 * hands a SQL literal to Read, which selects it from an in-memory database and applies one getter
 * to column 0 of the result.
 */
using Microsoft.Data.Sqlite;
using Tessera.Service.Store;

namespace Tessera.Service.Tests;

/// <summary>A store row read straight from a SQLite statement refuses what the provider's own reads refuse.</summary>
public sealed class RowTests
{
    private static T Read<T>(string value, Func<Row, T> read)
    {
        using var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        using var command = connection.CreateCommand();
        // The value goes in as SQL text so that SQLite sets its type: NULL is a null, 0 an integer
        // and '0' a text.
        command.CommandText = $"SELECT {value}";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        return read(new Row(reader));
    }

    /// <summary>
    /// 4294967297 is 2^32 + 1 and would come out as 1 if cut to 32 bits; -2147483649 is one below
    /// int.MinValue.
    /// </summary>
    [Theory]
    [InlineData("4294967297", typeof(OverflowException))]
    [InlineData("-2147483649", typeof(OverflowException))]
    [InlineData("NULL", typeof(InvalidCastException))]
    public void An_int_past_its_range_or_a_null_is_refused(string value, Type refusal) =>
        Assert.Throws(refusal, () => Read(value, row => row.Int(0)));

    [Fact]
    public void A_null_read_as_a_long_or_a_double_is_refused()
    {
        Assert.Throws<InvalidCastException>(() => Read("NULL", row => row.Long(0)));
        Assert.Throws<InvalidCastException>(() => Read("NULL", row => row.Double(0)));
    }

    [Theory]
    [InlineData("NULL", null)]
    [InlineData("0", 0)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("'0'", 0)]
    public void An_int_that_may_be_null(string value, int? expected) =>
        Assert.Equal(expected, Read(value, row => row.IntOrNull(0)));

    /// <summary>
    /// 4294967296 is 2^32, whose low 32 bits are zero, so a cut value would pass for a real 0.
    /// </summary>
    [Fact]
    public void An_int_that_may_be_null_refuses_a_value_past_its_range() =>
        Assert.Throws<OverflowException>(() => Read("4294967296", row => row.IntOrNull(0)));

    [Theory]
    [InlineData("NULL", null)]
    [InlineData("0.0", 0.0)]
    [InlineData("'0'", 0.0)]
    [InlineData("-2.5", -2.5)]
    public void A_double_that_may_be_null(string value, double? expected) =>
        Assert.Equal(expected, Read(value, row => row.DoubleOrNull(0)));
}
