using System.Text.RegularExpressions;
using Meldhall.Engine;

namespace TBUtilities;

/// <summary>
/// The secrets stored preferences are signed with: a key and five salts. The built-in values are the
/// defaults, so files written by earlier builds keep verifying; a host may load others from a
/// "key=value" file ("privateKey", "salts" as five comma-separated values). Changing them makes every
/// value already stored read as its default.
/// </summary>
public sealed partial class TBSigningSettings
{
    public const int SaltCount = 5;
    public const string BuiltInPrivateKey = "20f5fabf9089ca19455eab4cb112b82b";
    public static readonly IReadOnlyList<string> BuiltInSalts = new[] { "628e1d70", "4c9e1c30", "98435a2e", "b5e93ecd", "a82a6805" };

    public TBSigningSettings() : this(BuiltInPrivateKey, BuiltInSalts) { }

    public TBSigningSettings(string privateKey, IReadOnlyList<string> salts)
    {
        if (!IsValid(privateKey, salts)) throw new ArgumentException("The signing key must be 32 and each of the five salts 8 lowercase hexadecimal digits.");
        PrivateKey = privateKey;
        Salts = salts.ToArray();
    }

    public string PrivateKey { get; }
    public IReadOnlyList<string> Salts { get; }

    public static bool IsValid(string? privateKey, IReadOnlyList<string>? salts) =>
        privateKey is not null && KeyPattern().IsMatch(privateKey)
        && salts is not null && salts.Count == SaltCount && salts.All(s => s is not null && SaltPattern().IsMatch(s));

    /// <summary>
    /// The settings in <paramref name="path"/>, or the built-in ones when the file is missing; a file
    /// with unusable values also gives the built-in ones, with a warning.
    /// </summary>
    public static TBSigningSettings Load(string path)
    {
        if (!File.Exists(path)) return new TBSigningSettings();
        string? key = null;
        string[]? salts = null;
        foreach (var raw in File.ReadAllLines(path))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var eq = line.IndexOf('=');
            if (eq <= 0) continue;
            var name = line[..eq].Trim();
            var value = line[(eq + 1)..].Trim();
            if (name == "privateKey") key = value;
            else if (name == "salts") salts = value.Split(',').Select(s => s.Trim()).ToArray();
        }
        key ??= BuiltInPrivateKey;
        IReadOnlyList<string> saltList = salts ?? (IReadOnlyList<string>)BuiltInSalts;
        if (IsValid(key, saltList)) return new TBSigningSettings(key, saltList);
        Log.Warning($"Signing settings in {path} are not usable; the built-in ones apply");
        return new TBSigningSettings();
    }

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex KeyPattern();

    [GeneratedRegex("^[0-9a-f]{8}$")]
    private static partial Regex SaltPattern();
}
