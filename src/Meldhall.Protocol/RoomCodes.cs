using System.Globalization;

namespace Meldhall.Protocol;

/// <summary>
/// Private codes: the short numbers players read to each other to meet in one room. The server
/// hands them out and looks them up; a code is never a room's name, so knowing one says nothing
/// of any other room.
/// </summary>
public static class RoomCodes
{
    public const int Digits = 4;
    public const int Lowest = 1000;
    public const int Highest = 9999;

    public static string Format(int code) => code.ToString(CultureInfo.InvariantCulture);

    /// <summary>The number of a code as players type it (digits only, in range), or null.</summary>
    public static int? Parse(string? text) =>
        text is { Length: Digits } && text.All(char.IsAsciiDigit)
        && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var code) && code is >= Lowest and <= Highest
            ? code
            : null;
}
