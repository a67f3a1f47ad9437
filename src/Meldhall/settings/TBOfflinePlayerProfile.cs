using System.Globalization;
using Meldhall.Engine;

namespace TBModel;

/// <summary>The name and avatar a computer player shows on its seat.</summary>
public class TBOfflinePlayerProfile
{
    public const string ConversionError = "Conversion error";

    public string Name { get; set; } = "";
    public int AvatarIndex { get; set; }

    /// <summary>
    /// Reads profiles written as "name:avatar" joined by <paramref name="separator"/>. A text without
    /// any separator gives no profiles; otherwise every piece, empty ones too, is a profile. A piece
    /// that is not "name:avatar" is a nameless profile with avatar 0; an avatar that is not a whole
    /// number logs "Conversion error" and becomes 0.
    /// </summary>
    public static List<TBOfflinePlayerProfile> Parse(string? data, string separator)
    {
        var profiles = new List<TBOfflinePlayerProfile>();
        if (string.IsNullOrEmpty(data) || string.IsNullOrEmpty(separator)) return profiles;
        var pieces = data.Split(separator);
        if (pieces.Length < 2) return profiles;
        foreach (var piece in pieces) profiles.Add(ParseOne(piece));
        return profiles;
    }

    private static TBOfflinePlayerProfile ParseOne(string piece)
    {
        var profile = new TBOfflinePlayerProfile();
        if (!piece.Contains(':')) return profile;
        var parts = piece.Split(':');
        if (parts.Length != 2) return profile;
        profile.Name = parts[0];
        if (int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var avatar)) profile.AvatarIndex = avatar;
        else Log.Error(ConversionError);
        return profile;
    }

    public override string ToString() => $"{Name}:{AvatarIndex}";
}
