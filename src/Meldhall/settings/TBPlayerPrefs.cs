using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Meldhall.Engine;

namespace TBUtilities;

/// <summary>
/// The preference store with every value signed. A value is written with an MD5 signature over its
/// key, type, the signing key, one of five salts and the value; on reading, a value whose signature
/// does not match reads as the caller's default, so editing the stored coins by hand gains nothing.
/// </summary>
public static class TBPlayerPrefs
{
    public const string KeySuffixSignature = "_sign__";
    public const string keyIndexSuffix = "_key__";

    public const string TypeInt = "int";
    public const string TypeFloat = "float";
    public const string TypeString = "string";

    // The salt table and key in use, kept per host with the signing settings they come from.
    private sealed class SigningKeys
    {
        public string[]? Salts;
        public string PrivateKey = TBSigningSettings.BuiltInPrivateKey;
    }

    private static SigningKeys Signing => PerHost.Get<SigningKeys>();
    private static string[]? keys { get => Signing.Salts; set => Signing.Salts = value; }
    private static string privateKey { get => Signing.PrivateKey; set => Signing.PrivateKey = value; }

    private static IPreferenceStore Store => Preferences.Store;

    // The salt is picked apart from the game's random numbers: values are stored at moments set by
    // the network and the player, and a seeded game must deal the same cards whatever was stored.
    private sealed class SaltPicker
    {
        private readonly Random random = new();
        public int Next(int count) { lock (random) return random.Next(count); }
    }

    /// <summary>Fills the salt table from the signing settings.</summary>
    public static void Initialise()
    {
        var signing = TBPreferences.Signing;
        privateKey = signing.PrivateKey;
        keys = signing.Salts.ToArray();
    }

    /// <summary>Drops the salt table so the next signature picks up changed signing settings.</summary>
    internal static void Invalidate() => keys = null;

    private static string[] Salts
    {
        get
        {
            if (keys is null || keys.Length == 0) Initialise();
            return keys!;
        }
    }

    /// <summary>The MD5 digest of the UTF-8 bytes of <paramref name="text"/>, as 32 lowercase hexadecimal digits.</summary>
    public static string Md5(string text) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text ?? "")));

    private static string Signature(string key, string type, string value, string salt) =>
        Md5(key + "_" + type + "_" + privateKey + "_" + salt + "_" + value);

    /// <summary>Signs <paramref name="value"/> with a salt picked at random and stores the signature and the salt's index.</summary>
    public static void SaveEncryption(string key, string type, string value)
    {
        var salts = Salts;
        var index = PerHost.Get<SaltPicker>().Next(salts.Length);
        Store.SetString(key + KeySuffixSignature, Signature(key, type, value, salts[index]));
        Store.SetInt(key + keyIndexSuffix, index);
    }

    /// <summary>Whether the stored signature of <paramref name="key"/> matches <paramref name="value"/>.</summary>
    public static bool CheckEncryption(string key, string type, string value)
    {
        var salts = Salts;
        var index = Store.GetInt(key + keyIndexSuffix, 0);
        if (index < 0 || index >= salts.Length) return false;
        if (!Store.HasKey(key + KeySuffixSignature)) return false;
        var stored = Store.GetString(key + KeySuffixSignature, "");
        return string.Equals(stored, Signature(key, type, value, salts[index]), StringComparison.Ordinal);
    }

    // ---- value texts that are signed ----

    internal static string IntText(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Only ⌊value × 1000⌋ is signed, so a float survives the round trip through storage even when its
    /// last digits do not.
    /// </summary>
    internal static string FloatText(float value)
    {
        var scaled = Math.Floor((double)value * 1000.0);
        return double.IsFinite(scaled) && Math.Abs(scaled) < 9e18
            ? ((long)scaled).ToString(CultureInfo.InvariantCulture)
            : scaled.ToString("R", CultureInfo.InvariantCulture);
    }

    // ---- typed access ----

    public static void SetInt(string key, int value)
    {
        Store.SetInt(key, value);
        SaveEncryption(key, TypeInt, IntText(value));
    }

    public static void SetFloat(string key, float value)
    {
        Store.SetFloat(key, value);
        SaveEncryption(key, TypeFloat, FloatText(value));
    }

    public static void SetString(string key, string value)
    {
        value ??= "";
        Store.SetString(key, value);
        SaveEncryption(key, TypeString, value);
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        var value = Store.GetInt(key, 0);
        return CheckEncryption(key, TypeInt, IntText(value)) ? value : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0)
    {
        var value = Store.GetFloat(key, 0);
        return CheckEncryption(key, TypeFloat, FloatText(value)) ? value : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        var value = Store.GetString(key, "");
        return CheckEncryption(key, TypeString, value) ? value : defaultValue;
    }

    /// <summary>Whether the store holds <paramref name="key"/> itself; its signature is not consulted.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);

    /// <summary>Removes the value and both of its signature entries.</summary>
    public static void DeleteKey(string key)
    {
        Store.DeleteKey(key);
        Store.DeleteKey(key + KeySuffixSignature);
        Store.DeleteKey(key + keyIndexSuffix);
    }
}
