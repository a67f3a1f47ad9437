namespace Meldhall.Protocol;

/// <summary>
/// The one failure of the property-table codec: bytes that are not a well-formed table
/// (wrong tag, truncated, trailing bytes, bad UTF-8, duplicate key) or a table that breaks
/// the size limits, whether it is being read or written. Receivers catch this type alone,
/// log it and drop the message.
/// </summary>
public sealed class PropertyTableFormatException : FormatException
{
    public PropertyTableFormatException(string message) : base(message)
    {
    }

    public PropertyTableFormatException(string message, Exception inner) : base(message, inner)
    {
    }
}
