/*
 * Turns a property table into bytes and back, and can check bytes without building the table.
 * Encoding goes through one Writer, which walks the table recursively and obtains room for each
 * piece from Reserve, where the total size limit is enforced. Decoding and checking share Read,
 * which runs one Reader over the input; the build flag passed down the recursion decides whether
 * values are created or just stepped over. Both directions apply the same limits and count depth
 * from 1 at the outermost table. Writer and Reader each live for a single call, so calls share no
 * mutable state.
 */
using System.Buffers.Binary;
using System.Text;

namespace Meldhall.Protocol;

/// <summary>
/// The binary form of a property table, written by hand so that nothing reflective ever
/// looks at game data.
/// <code>
/// message  = value                       (only Null or Table at the top)
/// value    = tag:byte payload
///   Null, False, True                    no payload
///   Int32                                4 bytes, little-endian
///   String                               length:varint, UTF-8 bytes
///   Int32Array                           count:varint, count x 4 bytes
///   StringArray                          count:varint, count x (length:varint, UTF-8 bytes)
///   Table                                count:varint, count x (key: length:varint, UTF-8 bytes; value)
/// varint   = unsigned LEB128, at most 5 bytes, never above int.MaxValue
/// </code>
/// Decoding checks every length against the limits and against the bytes actually left
/// before it allocates anything, and every failure is a <see cref="PropertyTableFormatException"/>.
/// </summary>
public static class PropertyTableCodec
{
    /// <summary>
    /// Throws on a lone surrogate or a malformed byte sequence instead of putting in a replacement
    /// character, which would silently change text and could make two different keys equal.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Encodes a table, or null for an event without content, within the default limits.</summary>
    public static byte[] Encode(PropertyTable? table) => Encode(table, PropertyTableLimits.Default);

    /// <summary>
    /// A null table becomes a lone Null tag, while an empty one becomes a Table tag and a zero
    /// count, so Decode can tell the two apart. Breaking a limit throws
    /// PropertyTableFormatException and no partial result is returned.
    /// </summary>
    public static byte[] Encode(PropertyTable? table, PropertyTableLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        var writer = new Writer(limits);
        if (table is null)
        {
            writer.WriteTag(PropertyValueTag.Null);
        }
        else
        {
            writer.WriteTable(table, depth: 1);
        }

        return writer.ToArray();
    }

    /// <summary>Decodes what <see cref="Encode(PropertyTable?)"/> wrote: a table, or null.</summary>
    public static PropertyTable? Decode(ReadOnlySpan<byte> bytes) => Decode(bytes, PropertyTableLimits.Default);

    public static PropertyTable? Decode(ReadOnlySpan<byte> bytes, PropertyTableLimits limits) => Read(bytes, limits, build: true);

    /// <summary>
    /// Whether <see cref="Decode(ReadOnlySpan{byte})"/> would accept the bytes, found by the same walk
    /// without building the table: a relay that only passes tables on checks them this way and
    /// allocates nothing for a valid one.
    /// </summary>
    public static bool IsValid(ReadOnlySpan<byte> bytes) => IsValid(bytes, PropertyTableLimits.Default);

    /// <summary>
    /// Reports malformed or oversized input as false. Null limits still throw
    /// ArgumentNullException, because just the format exception is caught.
    /// </summary>
    public static bool IsValid(ReadOnlySpan<byte> bytes, PropertyTableLimits limits)
    {
        try
        {
            Read(bytes, limits, build: false);
            return true;
        }
        catch (PropertyTableFormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// Walks one whole message. With build false the result is null for a valid table too, so in
    /// that mode the absence of an exception is the answer, not the return value.
    /// </summary>
    private static PropertyTable? Read(ReadOnlySpan<byte> bytes, PropertyTableLimits limits, bool build)
    {
        ArgumentNullException.ThrowIfNull(limits);
        // Checked before the first byte is read, so the cost of the walk is bounded by the limit.
        if (bytes.Length > limits.MaxTotalBytes)
        {
            throw new PropertyTableFormatException(
                $"Encoded table of {bytes.Length} bytes exceeds the limit of {limits.MaxTotalBytes}.");
        }

        var reader = new Reader(bytes, limits);
        var tag = reader.ReadTag();
        PropertyTable? table = tag switch
        {
            PropertyValueTag.Null => null,
            PropertyValueTag.Table => reader.ReadTableBody(depth: 1, build),
            _ => throw new PropertyTableFormatException($"A message must hold a table or null, not {tag}."),
        };

        // The message must fill the input exactly: a Null tag followed by one more byte is refused
        // with 1 byte left over.
        if (!reader.AtEnd)
        {
            throw new PropertyTableFormatException($"{reader.Remaining} bytes left over after the message.");
        }

        return table;
    }

    /// <summary>
    /// Collects the output of one Encode call. The first length bytes of buffer are the message so
    /// far, and the rest is spare room.
    /// </summary>
    private sealed class Writer(PropertyTableLimits limits)
    {
        private byte[] buffer = new byte[256];
        private int length;

        public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();

        public void WriteTag(PropertyValueTag tag) => Reserve(1)[0] = (byte)tag;

        /// <summary>
        /// Refuses excess depth before writing or recursing. That is also what ends the walk of a
        /// table that contains itself, since each round adds 1 to depth.
        /// </summary>
        public void WriteTable(PropertyTable table, int depth)
        {
            if (depth > limits.MaxDepth)
            {
                throw new PropertyTableFormatException(
                    $"Tables nested deeper than {limits.MaxDepth} levels (does a table contain itself?).");
            }

            CheckCount(table.Count, limits.MaxEntries, "entries in one table");
            WriteTag(PropertyValueTag.Table);
            WriteVarint(table.Count);
            foreach (var (key, value) in table)
            {
                WriteString(key);
                WriteValue(value, depth);
            }
        }

        /// <summary>
        /// The depth is that of the table holding the value, and it grows just for a nested table:
        /// a table stored in the outermost one is written at depth 2.
        /// </summary>
        private void WriteValue(object? value, int depth)
        {
            switch (value)
            {
                case null:
                    WriteTag(PropertyValueTag.Null);
                    break;
                // A bool is carried by its tag alone, so nothing follows it.
                case bool flag:
                    WriteTag(flag ? PropertyValueTag.True : PropertyValueTag.False);
                    break;
                case int number:
                    WriteTag(PropertyValueTag.Int32);
                    BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), number);
                    break;
                case string text:
                    WriteTag(PropertyValueTag.String);
                    WriteString(text);
                    break;
                case int[] numbers:
                    CheckCount(numbers.Length, limits.MaxArrayLength, "elements in one array");
                    WriteTag(PropertyValueTag.Int32Array);
                    WriteVarint(numbers.Length);
                    foreach (var number in numbers)
                    {
                        BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), number);
                    }

                    break;
                case string[] texts:
                    CheckCount(texts.Length, limits.MaxArrayLength, "elements in one array");
                    WriteTag(PropertyValueTag.StringArray);
                    WriteVarint(texts.Length);
                    foreach (var text in texts)
                    {
                        // The table refuses null elements when the array is stored, but the
                        // array itself may have been changed since.
                        WriteString(text ?? throw new PropertyTableFormatException("A string array holds a null element."));
                    }

                    break;
                case PropertyTable nested:
                    WriteTable(nested, depth + 1);
                    break;
                default:
                    throw new PropertyTableFormatException($"A property table cannot hold a {value.GetType().Name}.");
            }
        }

        /// <summary>
        /// Writes keys, string values and array elements alike, without a tag; callers that need
        /// one write it first. The length goes before the text and counts bytes, not characters, so
        /// it must be worked out first: "é" is one character but gets length 2.
        /// </summary>
        private void WriteString(string text)
        {
            int byteCount;
            try
            {
                // Counting already meets any lone surrogate, so the failure comes before any part
                // of this string is written.
                byteCount = StrictUtf8.GetByteCount(text);
            }
            catch (EncoderFallbackException error)
            {
                throw new PropertyTableFormatException("A string is not valid Unicode (lone surrogate).", error);
            }

            CheckCount(byteCount, limits.MaxStringBytes, "UTF-8 bytes in one string");
            WriteVarint(byteCount);
            StrictUtf8.GetBytes(text, Reserve(byteCount));
        }

        /// <summary>
        /// Writes the lowest seven bits first and sets the top bit of a byte when more follow. 300
        /// is 0x12C: the first byte is 0x2C with the top bit set, 0xAC, then 300 &gt;&gt; 7 leaves
        /// 2, giving AC 02. Values up to 127 take one byte.
        /// </summary>
        private void WriteVarint(int value)
        {
            var unsigned = (uint)value;
            while (unsigned >= 0x80)
            {
                Reserve(1)[0] = (byte)(unsigned | 0x80);
                unsigned >>= 7;
            }

            Reserve(1)[0] = (byte)unsigned;
        }

        /// <summary>
        /// Hands out the next count bytes and counts them as written at once, so the caller must
        /// fill the whole span. It must do so before the next Reserve, which may move the data to a
        /// new array and leave the earlier span pointing at the old one.
        /// </summary>
        private Span<byte> Reserve(int count)
        {
            if (length + count > limits.MaxTotalBytes)
            {
                throw new PropertyTableFormatException(
                    $"Encoded table would exceed the limit of {limits.MaxTotalBytes} bytes.");
            }

            if (length + count > buffer.Length)
            {
                // Doubles the buffer, or goes straight to the needed size when that is larger:
                // with 250 of 256 bytes used, a request for 300 gives 550, not 512. The cap at the
                // total limit still leaves enough room, because the check above has shown that the
                // request fits within it.
                Array.Resize(ref buffer, Math.Min(Math.Max(buffer.Length * 2, length + count), limits.MaxTotalBytes));
            }

            var span = buffer.AsSpan(length, count);
            length += count;
            return span;
        }

        /// <summary>
        /// A count equal to the limit passes.
        /// </summary>
        private static void CheckCount(int count, int limit, string what)
        {
            if (count > limit)
            {
                throw new PropertyTableFormatException($"{count} {what} exceeds the limit of {limit}.");
            }
        }
    }

    /// <summary>
    /// A cursor over the input. Its methods advance position in place, so it has to stay in one
    /// variable: a copy would move on separately and leave the first where it was.
    /// </summary>
    private ref struct Reader(ReadOnlySpan<byte> bytes, PropertyTableLimits limits)
    {
        private readonly ReadOnlySpan<byte> bytes = bytes;
        private int position;

        public readonly bool AtEnd => position == bytes.Length;

        public readonly int Remaining => bytes.Length - position;

        /// <summary>
        /// Relies on Table being the highest tag value. Take has already moved past the byte, hence
        /// position - 1 in the message.
        /// </summary>
        public PropertyValueTag ReadTag()
        {
            var raw = Take(1)[0];
            if (raw > (byte)PropertyValueTag.Table)
            {
                throw new PropertyTableFormatException($"Unknown type tag {raw} at byte {position - 1}.");
            }

            return (PropertyValueTag)raw;
        }

        /// <summary>A table's entries; with <paramref name="build"/> false only checked, and null is answered.</summary>
        public PropertyTable? ReadTableBody(int depth, bool build)
        {
            // Tested before the count is read. It bounds the recursion between ReadTableBody and
            // ReadValue, whatever nesting the input claims.
            if (depth > limits.MaxDepth)
            {
                throw new PropertyTableFormatException($"Tables nested deeper than {limits.MaxDepth} levels.");
            }

            // Every entry takes at least two bytes (an empty key and a one-byte value).
            var count = ReadCount(limits.MaxEntries, "entries in one table", minimumBytesEach: 2);
            var table = build ? new PropertyTable(count) : null;

            // Without a table to ask, keys seen so far are compared as the bytes they are.
            Span<Range> keys = build ? default : count <= 32 ? stackalloc Range[count] : new Range[count];
            for (var i = 0; i < count; i++)
            {
                var key = ReadStringBytes();
                if (table is not null)
                {
                    var text = Text(key);
                    // Asked before Add, which would throw ArgumentException for a duplicate key
                    // rather than the format exception callers expect.
                    if (table.ContainsKey(text))
                    {
                        throw new PropertyTableFormatException($"Key \"{text}\" appears twice in one table.");
                    }

                    table.Add(text, ReadValue(depth, build));
                    continue;
                }

                // Valid UTF-8 has one byte form per text, so equal bytes mean equal keys. This
                // finds the same duplicates as the ordinal lookup used when building.
                for (var j = 0; j < i; j++)
                {
                    if (bytes[keys[j]].SequenceEqual(bytes[key]))
                    {
                        throw new PropertyTableFormatException($"Key \"{Text(key)}\" appears twice in one table.");
                    }
                }

                keys[i] = key;
                // The result is dropped, but the call is needed: it checks the value and moves
                // position to the next key.
                ReadValue(depth, build);
            }

            return table;
        }

        /// <summary>
        /// Consumes the same bytes in both modes, since position must end up after the value either
        /// way. With build false the returned value carries no meaning and is ignored by the
        /// caller.
        /// </summary>
        private object? ReadValue(int depth, bool build)
        {
            var tag = ReadTag();
            switch (tag)
            {
                case PropertyValueTag.Null:
                    return null;
                case PropertyValueTag.False:
                    return false;
                case PropertyValueTag.True:
                    return true;
                case PropertyValueTag.Int32:
                    {
                        var number = BinaryPrimitives.ReadInt32LittleEndian(Take(4));
                        return build ? number : null;
                    }

                case PropertyValueTag.String:
                    {
                        var text = ReadStringBytes();
                        return build ? Text(text) : null;
                    }

                case PropertyValueTag.Int32Array:
                    {
                        // Four bytes per element are required up front: a count of 3 with 11 bytes
                        // left is refused before the array is allocated.
                        var count = ReadCount(limits.MaxArrayLength, "elements in one array", minimumBytesEach: 4);
                        var numbers = build ? new int[count] : null;
                        for (var i = 0; i < count; i++)
                        {
                            var number = BinaryPrimitives.ReadInt32LittleEndian(Take(4));
                            if (numbers is not null)
                            {
                                numbers[i] = number;
                            }
                        }

                        return numbers;
                    }

                case PropertyValueTag.StringArray:
                    {
                        // An empty string still takes one byte for its length, so one byte is the
                        // least an element can need.
                        var count = ReadCount(limits.MaxArrayLength, "elements in one array", minimumBytesEach: 1);
                        var texts = build ? new string[count] : null;
                        for (var i = 0; i < count; i++)
                        {
                            var text = ReadStringBytes();
                            if (texts is not null)
                            {
                                texts[i] = Text(text);
                            }
                        }

                        return texts;
                    }

                case PropertyValueTag.Table:
                    return ReadTableBody(depth + 1, build);
                default:
                    throw new PropertyTableFormatException($"Unknown type tag {(byte)tag}.");
            }
        }

        /// <summary>Where a string's bytes are, checked to be UTF-8.</summary>
        private Range ReadStringBytes()
        {
            // With a minimum of one byte each, the count is the length itself, so once it passes,
            // Take has enough bytes.
            var byteCount = ReadCount(limits.MaxStringBytes, "UTF-8 bytes in one string", minimumBytesEach: 1);
            var start = position;
            if (!System.Text.Unicode.Utf8.IsValid(Take(byteCount)))
            {
                throw new PropertyTableFormatException("A string is not valid UTF-8.");
            }

            // Take has moved position past the text, so the range runs from its first byte to just
            // after its last, as offsets into the whole message.
            return start..position;
        }

        /// <summary>
        /// Expects a range from ReadStringBytes, whose bytes have been checked as UTF-8, so the
        /// strict decoder has nothing to refuse.
        /// </summary>
        private readonly string Text(Range range) => StrictUtf8.GetString(bytes[range]);

        /// <summary>
        /// Reads a length and returns it once it passes both the limit and the bytes left after it.
        /// The product is taken as long because an int could overflow when the limit is large.
        /// </summary>
        private int ReadCount(int limit, string what, int minimumBytesEach)
        {
            var count = ReadVarint();
            if (count > limit)
            {
                throw new PropertyTableFormatException($"{count} {what} exceeds the limit of {limit}.");
            }

            // A count the remaining bytes cannot possibly hold is truncation; refusing it here
            // keeps a forged count from allocating a large array.
            if ((long)count * minimumBytesEach > Remaining)
            {
                throw new PropertyTableFormatException($"Truncated: {count} {what} announced, {Remaining} bytes left.");
            }

            return count;
        }

        /// <summary>
        /// Reverses WriteVarint: AC 02 gives 0x2C, then 2 &lt;&lt; 7 = 256 is added, making 300.
        /// Shifts run 0, 7, 14, 21, 28, so a fifth byte that still announces another ends the loop
        /// and is refused. Longer forms than needed are accepted: 80 00 reads as 0.
        /// </summary>
        private int ReadVarint()
        {
            uint result = 0;
            for (var shift = 0; shift < 35; shift += 7)
            {
                var next = Take(1)[0];
                result |= (uint)(next & 0x7F) << shift;
                if ((next & 0x80) == 0)
                {
                    // The fifth byte supplies bits 28 and up, and just three of them fit below the
                    // sign bit. With 0x07 the largest result is int.MaxValue, so the cast below
                    // cannot turn negative.
                    if (shift == 28 && next > 0x07)
                    {
                        throw new PropertyTableFormatException("Length does not fit in 31 bits.");
                    }

                    return (int)result;
                }
            }

            throw new PropertyTableFormatException("Length runs longer than five bytes.");
        }

        /// <summary>
        /// The single place where position moves, so every read passes this bounds check. The span
        /// is a view of the input, not a copy; a count of 0 gives an empty one, even at the end.
        /// </summary>
        private ReadOnlySpan<byte> Take(int count)
        {
            if (count > Remaining)
            {
                throw new PropertyTableFormatException(
                    $"Truncated: needed {count} bytes at byte {position}, {Remaining} left.");
            }

            var span = bytes.Slice(position, count);
            position += count;
            return span;
        }
    }
}
