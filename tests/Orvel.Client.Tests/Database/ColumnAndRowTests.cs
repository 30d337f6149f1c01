/*
 * Pins two small rules of the database's data types: auto-increment makes a column the primary
 * key, and a row remembers the order of first writes.
 */
using Orvel.Database;

namespace Orvel.Client.Tests.Database;

public sealed class ColumnAndRowTests
{
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void An_auto_increment_column_is_always_the_primary_key(bool isPK, bool isAutoIncrement, bool expected) =>
        Assert.Equal(expected, new Column("id", Sqlite3DataType.INTEGER, isPK, false, false, isAutoIncrement).isPK);

    [Fact]
    public void A_row_keeps_first_write_order_and_reads_missing_columns_as_null()
    {
        var row = new Row { ["id"] = "a", ["value"] = new byte[] { 1 }, ["create_time"] = "t0" };

        // Overwriting keeps "id" in first place, while a null value still adds its key, so the
        // count becomes 4.
        row["id"] = "b";
        row["expire_time"] = null;

        Assert.Equal(["id", "value", "create_time", "expire_time"], row.Select(e => e.Key));
        Assert.Equal("b", row["id"]);
        Assert.Null(row["missing"]);
        Assert.Equal(4, row.Count);
    }
}
