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

    /// <summary>The computer players the game brings itself, for when the settings name none.</summary>
    public static readonly IReadOnlyList<TBOfflinePlayerProfile> Defaults =
    [
        new() { Name = "Ann", AvatarIndex = 1 },
        new() { Name = "Ben", AvatarIndex = 2 },
        new() { Name = "Clara", AvatarIndex = 3 },
        new() { Name = "Dev", AvatarIndex = 4 },
        new() { Name = "Edith", AvatarIndex = 5 },
        new() { Name = "Finn", AvatarIndex = 6 },
    ];

    /// <summary>
    /// A profile with a name for a computer player: one of <paramref name="profiles"/> that has a
    /// name, or one of <see cref="Defaults"/> when none does. <paramref name="range"/> picks an index in [min, max).
    /// A profile named like <paramref name="playerName"/> is passed over while another is left, so
    /// the table and its move log never show two players of one name.
    /// </summary>
    public static TBOfflinePlayerProfile Pick(IReadOnlyList<TBOfflinePlayerProfile> profiles, Func<int, int, int> range, string? playerName = null)
    {
        var named = profiles.Where(p => !string.IsNullOrWhiteSpace(p.Name)).ToList();
        var from = named.Count > 0 ? named : Defaults.ToList();
        var others = from.Where(p => !string.Equals(p.Name?.Trim(), playerName?.Trim(), StringComparison.OrdinalIgnoreCase)).ToList();
        if (others.Count > 0) from = others;
        return from[Math.Clamp(range(0, from.Count), 0, from.Count - 1)];
    }

    public override string ToString() => $"{Name}:{AvatarIndex}";
}
