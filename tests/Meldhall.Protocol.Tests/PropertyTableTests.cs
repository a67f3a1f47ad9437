/*
 * Checks what a property table promises its users: a value the wire cannot carry is refused when
 * it is stored, a merge touches only the keys it brings, and equality goes by content. Each test
 * builds its own tables, and the merge test relies on ContentEquals, whose rules the last test
 * pins down.
 */
using Meldhall.Protocol;

namespace Meldhall.Protocol.Tests;

public class PropertyTableTests
{
    /// <summary>
    /// The string array is refused for its null element, not its type: an array of plain strings is
    /// stored without trouble further down.
    /// </summary>
    public static TheoryData<object> UnsupportedValues => new()
    {
        42L,
        1.5,
        (byte)1,
        new object(),
        new List<int> { 1 },
        new[] { "a", null! },
    };

    [Theory]
    [MemberData(nameof(UnsupportedValues))]
    public void Values_outside_the_wire_types_are_refused_when_stored(object value)
    {
        var table = new PropertyTable();

        Assert.Throws<ArgumentException>(() => table["key"] = value);
        Assert.Throws<ArgumentException>(() => table.Add("key", value));
        Assert.Empty(table);
    }

    [Fact]
    public void Merge_replaces_the_keys_present_keeps_the_others_and_copies_deeply()
    {
        var current = new PropertyTable { ["score"] = 10, ["name"] = "Ann", ["turn"] = true };
        var order = new[] { 1, 2 };
        // A null is a value to store, not an order to delete: "turn" must stay as a key holding
        // null, which ContentEquals tells apart from a missing key.
        var changes = new PropertyTable { ["score"] = 25, ["turn"] = null, ["order"] = order };

        current.Merge(changes);
        order[0] = 99;

        Assert.True(PropertyTable.ContentEquals(
            new PropertyTable { ["score"] = 25, ["name"] = "Ann", ["turn"] = null, ["order"] = new[] { 1, 2 } },
            current), current.ToString());
    }

    [Fact]
    public void Content_equality_compares_arrays_and_nested_tables_by_content()
    {
        PropertyTable Make(int rank) => new()
        {
            ["cardset"] = new[] { "H_2;" },
            ["card"] = new PropertyTable { ["rank"] = rank },
        };

        Assert.True(PropertyTable.ContentEquals(Make(3), Make(3)));
        Assert.False(PropertyTable.ContentEquals(Make(3), Make(4)));
        Assert.False(PropertyTable.ContentEquals(new PropertyTable { ["a"] = 1 }, new PropertyTable { ["a"] = true }));
        Assert.False(PropertyTable.ContentEquals(new PropertyTable { ["a"] = null }, new PropertyTable()));
    }
}
