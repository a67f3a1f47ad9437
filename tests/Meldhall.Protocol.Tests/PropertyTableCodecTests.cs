/*
 * Tests the binary form of a PropertyTable: what Encode writes, what Decode reads back, and what
 * both refuse with PropertyTableFormatException. Round trips cover the value types alone and
 * combined, and one test pins the exact bytes. The refusal tests feed truncated, hand-made and
 * randomly damaged messages to Decode, and oversized tables to Encode. Many of them use the tight
 * limits in Small, so that a few bytes are enough to step over a bound. IsValid is checked beside
 * Decode in several tests, since the two must agree.
 */
using Meldhall.Protocol;

namespace Meldhall.Protocol.Tests;

public class PropertyTableCodecTests
{
    /// <summary>
    /// The name is also used as the key in the round trip, so keys with spaces and brackets are
    /// covered as well.
    /// </summary>
    public static TheoryData<string, object?> EveryValueType => new()
    {
        { "null", null },
        { "false", false },
        { "true", true },
        { "zero", 0 },
        { "int min", int.MinValue },
        { "int max", int.MaxValue },
        { "negative", -1 },
        { "empty string", "" },
        { "ascii", "H_10" },
        { "non-ascii", "Grüße ♠♥♦♣ 🂡" },
        { "empty int[]", Array.Empty<int>() },
        { "int[]", new[] { 0, -1, int.MaxValue, int.MinValue, 51 } },
        { "empty string[]", Array.Empty<string>() },
        { "string[]", new[] { "C_A;C_2;C_3;", "", "D_K;" } },
        { "empty table", new PropertyTable() },
        { "nested table", new PropertyTable { ["suit"] = 2, ["rank"] = 13, ["joker"] = false } },
    };

    [Theory]
    [MemberData(nameof(EveryValueType))]
    public void Every_value_type_survives_a_round_trip(string name, object? value)
    {
        var table = new PropertyTable { [name] = value };

        var encoded = PropertyTableCodec.Encode(table);
        var decoded = PropertyTableCodec.Decode(encoded);

        Assert.True(PropertyTableCodec.IsValid(encoded));
        Assert.NotNull(decoded);
        Assert.True(PropertyTable.ContentEquals(table, decoded), $"{table} came back as {decoded}");
        // Compares the runtime types too, so an empty int[] cannot come back as an empty string[].
        // For null both sides are null.
        Assert.Equal(value?.GetType(), decoded![name]?.GetType());
    }

    [Fact]
    public void Nested_tables_and_every_type_together_survive_a_round_trip()
    {
        // The "deep" entry below is MaxDepth - 1 tables deep and the table around it adds one, so
        // the whole stands exactly at the default depth limit.
        var card = new PropertyTable { ["suit"] = 1, ["rank"] = 10, ["joker"] = false };
        var table = new PropertyTable
        {
            ["playerOrder"] = new[] { 1, 101 },
            ["deckCount"] = 1,
            ["card"] = card,
            ["cardset"] = new[] { "H_10;H_J;H_Q;", "S_2;" },
            ["pickedFromDeck"] = true,
            ["playerComment"] = "Well played!",
            ["nothing"] = null,
            ["deep"] = Nest(depth: PropertyTableLimits.Default.MaxDepth - 1),
        };

        var decoded = PropertyTableCodec.Decode(PropertyTableCodec.Encode(table));

        Assert.True(PropertyTable.ContentEquals(table, decoded), $"{table} came back as {decoded}");
    }

    [Fact]
    public void An_event_without_content_round_trips_as_null()
    {
        Assert.Null(PropertyTableCodec.Decode(PropertyTableCodec.Encode(null)));
    }

    [Fact]
    public void The_wire_layout_is_fixed()
    {
        // Clients of one game version must agree byte for byte, so the layout is pinned here.
        var table = new PropertyTable { ["a"] = 1, ["b"] = new[] { "x" }, ["c"] = true };

        // Each entry is a key length, the key, a type tag and then the value. Strings and arrays
        // carry a length or count in front, while true is nothing but its tag.
        var bytes = PropertyTableCodec.Encode(table);

        byte[] expected =
        [
            7, 3,                   // table of 3 entries
            1, (byte)'a', 3, 1, 0, 0, 0, // "a": int 1, little-endian
            1, (byte)'b', 6, 1, 1, (byte)'x', // "b": string[] { "x" }
            1, (byte)'c', 2,        // "c": true
        ];
        Assert.Equal(expected, bytes);
    }

    [Fact]
    public void Every_truncation_of_a_valid_message_is_refused()
    {
        var bytes = PropertyTableCodec.Encode(new PropertyTable
        {
            ["order"] = new[] { 5, 6, 7 },
            ["names"] = new[] { "one", "two" },
            ["card"] = new PropertyTable { ["rank"] = 3 },
            ["text"] = "hello",
        });

        // Starts with the empty prefix and stops one byte short of the full message. No prefix may
        // pass as a smaller table, since the entry count at the front promises more than is there.
        for (var length = 0; length < bytes.Length; length++)
        {
            var prefix = bytes[..length];
            Assert.Throws<PropertyTableFormatException>(() => PropertyTableCodec.Decode(prefix));
        }
    }

    /// <summary>
    /// Low enough for short inputs to reach each limit. The same values are used for decoding and
    /// encoding, so both directions are held to one set of bounds.
    /// </summary>
    private static readonly PropertyTableLimits Small = new(MaxDepth: 3, MaxStringBytes: 8, MaxArrayLength: 4, MaxEntries: 3, MaxTotalBytes: 64);

    /// <summary>
    /// Reads like the pinned layout: in "int cut short", 7 and 1 open a table of one entry, 1 and
    /// 'a' give its key, and the int after tag 3 has two of its four bytes. In the invalid UTF-8
    /// case 0xC3 opens a two-byte character that 0x28 cannot continue. The length above
    /// int.MaxValue carries seven bits a byte, lowest first, and comes to 4294967295. The case that
    /// is too deep uses empty keys and opens four tables where three are allowed.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedInput => new()
    {
        { "empty input", [] },
        { "unknown tag", [9] },
        { "top-level int", [3, 1, 0, 0, 0] },
        { "top-level string", [4, 1, (byte)'x'] },
        { "trailing bytes after the table", [7, 0, 0] },
        { "trailing bytes after null", [0, 0] },
        { "int cut short", [7, 1, 1, (byte)'a', 3, 1, 0] },
        { "string longer than the input", [7, 1, 1, (byte)'a', 4, 5, (byte)'x'] },
        { "key longer than the input", [7, 1, 5, (byte)'a'] },
        { "invalid UTF-8", [7, 1, 1, (byte)'a', 4, 2, 0xC3, 0x28] },
        { "invalid UTF-8 in a key", [7, 1, 1, 0xFF, 0] },
        { "duplicate key", [7, 2, 1, (byte)'a', 0, 1, (byte)'a', 1] },
        { "entry count beyond the input", [7, 3, 1, (byte)'a', 0] },
        { "int[] count beyond the input", [7, 1, 1, (byte)'a', 5, 3, 1, 0, 0, 0] },
        { "length of six varint bytes", [7, 0x80, 0x80, 0x80, 0x80, 0x80, 0x00] },
        { "length above int.MaxValue", [7, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F] },
        { "unknown tag inside a table", [7, 1, 1, (byte)'a', 200] },
        { "nested table cut short", [7, 1, 1, (byte)'a', 7, 1] },
        { "string longer than the limit", [7, 1, 1, (byte)'a', 4, 9, .. "123456789"u8] },
        { "array longer than the limit", [7, 1, 1, (byte)'a', 6, 5, 0, 0, 0, 0, 0] },
        { "more entries than the limit", [7, 4, 1, (byte)'a', 0, 1, (byte)'b', 0, 1, (byte)'c', 0, 1, (byte)'d', 0] },
        { "deeper than the limit", [7, 1, 0, 7, 1, 0, 7, 1, 0, 7, 0] },
        { "more bytes than the limit", [7, 1, 1, (byte)'a', 4, 8, .. new byte[70]] },
    };

    [Theory]
    [MemberData(nameof(MalformedInput))]
    public void Malformed_input_raises_the_one_format_exception(string what, byte[] bytes)
    {
        // Assert.Throws accepts this exact type and no derived one, so an index or decoding error
        // that slipped through would fail the test.
        var error = Assert.Throws<PropertyTableFormatException>(() => PropertyTableCodec.Decode(bytes, Small));
        Assert.False(string.IsNullOrEmpty(error.Message), what);

        // The check that builds nothing refuses exactly what decoding refuses.
        Assert.False(PropertyTableCodec.IsValid(bytes, Small), what);
    }

    [Fact]
    public void The_small_limits_still_accept_a_table_at_every_bound()
    {
        // Guards the malformed cases above: each of them fails by one step past a bound, not by accident.
        var table = new PropertyTable
        {
            ["s"] = "12345678",
            ["a"] = new[] { 1, 2, 3, 4 },
            ["t"] = new PropertyTable { ["u"] = new PropertyTable() },
        };

        // The string has 8 bytes, the array 4 items, the outer table 3 entries, and the tables
        // under "t" reach depth 3. Encode has to accept these as well, as the limits are
        // inclusive.
        var bytes = PropertyTableCodec.Encode(table, Small);

        Assert.True(PropertyTable.ContentEquals(table, PropertyTableCodec.Decode(bytes, Small)));
        Assert.True(PropertyTableCodec.IsValid(bytes, Small));
    }

    public static TheoryData<string, PropertyTable> TablesBeyondTheLimits
    {
        get
        {
            // Has no finite encoding, so the depth limit must end the recursion with the format
            // exception before the stack runs out.
            var selfContaining = new PropertyTable();
            selfContaining["me"] = selfContaining;
            // The null is written into the array after the table has taken it, so a check made
            // when a value is stored cannot catch it and Encode has to look again.
            var changedArray = new PropertyTable { ["names"] = new[] { "a" } };
            ((string[])changedArray["names"]!)[0] = null!;
            // In "too many bytes" every string, array and count is within its own limit, but the
            // parts add up: 2 for the table head, 12 for "a", 40 for "b" and 12 for "c" make 66
            // against 64. "Too deep" wraps three tables in a fourth. A lone surrogate has no valid
            // UTF-8 form.
            return new()
            {
                { "string too long", new PropertyTable { ["s"] = "123456789" } },
                { "key too long", new PropertyTable { ["123456789"] = 1 } },
                { "int[] too long", new PropertyTable { ["a"] = new[] { 1, 2, 3, 4, 5 } } },
                { "string[] too long", new PropertyTable { ["a"] = new[] { "", "", "", "", "" } } },
                { "too many entries", new PropertyTable { ["a"] = 1, ["b"] = 2, ["c"] = 3, ["d"] = 4 } },
                { "too deep", new PropertyTable { ["a"] = Nest(depth: 3) } },
                { "contains itself", selfContaining },
                { "too many bytes", new PropertyTable { ["a"] = "12345678", ["b"] = new[] { "12345678", "12345678", "12345678", "12345678" }, ["c"] = "12345678" } },
                { "lone surrogate", new PropertyTable { ["s"] = "\ud800" } },
                { "null put into a string[] after it was stored", changedArray },
            };
        }
    }

    [Theory]
    [MemberData(nameof(TablesBeyondTheLimits))]
    public void Encoding_a_table_beyond_the_limits_raises_the_same_exception(string what, PropertyTable table)
    {
        var error = Assert.Throws<PropertyTableFormatException>(() => PropertyTableCodec.Encode(table, Small));
        Assert.False(string.IsNullOrEmpty(error.Message), what);
    }

    [Fact]
    public void Corrupted_messages_never_raise_anything_but_the_format_exception()
    {
        var valid = PropertyTableCodec.Encode(new PropertyTable
        {
            ["order"] = new[] { 5, 6, 7 },
            ["names"] = new[] { "one", "two" },
            ["card"] = new PropertyTable { ["rank"] = 3, ["joker"] = true },
        });
        // A fixed seed makes a failing trial repeat on the next run.
        var random = new Random(20240611);

        for (var trial = 0; trial < 5000; trial++)
        {
            var bytes = (byte[])valid.Clone();
            // The upper bound of Next is exclusive, so one to three bytes are overwritten.
            for (var flips = random.Next(1, 4); flips > 0; flips--)
            {
                // The new byte can equal the old one, and a changed value can still be well
                // formed, so some trials decode without error.
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }

            // Both a decoded table and the format exception are fine. Any other exception leaves
            // the loop and fails the test.
            try
            {
                PropertyTableCodec.Decode(bytes);
            }
            catch (PropertyTableFormatException)
            {
            }
        }
    }

    /// <summary>
    /// Builds a chain of exactly depth tables for a depth of 1 or more: Nest(3) is an "inner"
    /// holding an "inner" holding the table with "level". A depth of 1 or less ends the recursion
    /// with that single table.
    /// </summary>
    private static PropertyTable Nest(int depth)
    {
        var table = new PropertyTable { ["level"] = depth };
        return depth <= 1 ? table : new PropertyTable { ["inner"] = Nest(depth - 1) };
    }
}
