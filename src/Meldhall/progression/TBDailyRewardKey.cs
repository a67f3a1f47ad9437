using System.Security.Cryptography;
using System.Text;
using Meldhall.Engine;

namespace TBController;

/// <summary>
/// The public key that daily-reward answers must be signed with (RSA, PKCS#1 v1.5, SHA-512). It
/// is a setting, empty by default: with no key no answer is trusted, so a build that was never
/// given its server's key pays nothing rather than anything a forged answer says. The key is
/// taken as PEM or as an RSA key-value XML text; the desktop reads it from the data directory.
/// </summary>
public static class TBDailyRewardKey
{
    public const string FileName = "daily-rewards.pem";
    public const int MinimumKeySize = 2048;
    public const string KeyUnreadable = "Rewards: the daily-reward public key could not be read";

    // Kept per host: each game trusts the key of the server it was given.
    private sealed class KeyHolder
    {
        public string Text = "";
        // Set when the key was taken from the server and pinned, rather than given to the game.
        public bool Pinned;
    }

    private static string publicKey
    {
        get => PerHost.Get<KeyHolder>().Text;
        set => PerHost.Get<KeyHolder>().Text = value;
    }

    private static bool pinned
    {
        get => PerHost.Get<KeyHolder>().Pinned;
        set => PerHost.Get<KeyHolder>().Pinned = value;
    }

    /// <summary>The key text (PEM or XML); empty means no answer verifies.</summary>
    public static string PublicKey
    {
        get => publicKey;
        set
        {
            publicKey = value?.Trim() ?? "";
            pinned = false;
        }
    }

    public static bool HasKey => publicKey.Length > 0;

    /// <summary>A key given to the game (setting or file): it wins, and the server's own is never asked for.</summary>
    public static bool IsProvisioned => HasKey && !pinned;

    /// <summary>Uses the server's key, which its pin has vouched for.</summary>
    public static void UsePinned(string pem)
    {
        publicKey = pem?.Trim() ?? "";
        pinned = publicKey.Length > 0;
    }

    /// <summary>Loads <see cref="FileName"/> from <paramref name="directory"/> when it is there; false when it is not.</summary>
    public static bool LoadFromDirectory(string? directory)
    {
        if (string.IsNullOrEmpty(directory)) return false;
        var path = Path.Combine(directory, FileName);
        if (!File.Exists(path)) return false;
        try
        {
            PublicKey = File.ReadAllText(path);
            return HasKey;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning(KeyUnreadable + ": " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// The id the server names its signing key by in every answer: the lowercase hex of the first
    /// 16 bytes of the SHA-256 of the key's SubjectPublicKeyInfo; empty without a readable key.
    /// </summary>
    public static string KeyId
    {
        get
        {
            using var rsa = Import();
            return rsa is null ? "" : Convert.ToHexStringLower(SHA256.HashData(rsa.ExportSubjectPublicKeyInfo())[..16]);
        }
    }

    // The key as an RSA object, or null (logged) when its text is no key.
    private static RSA? Import()
    {
        if (!HasKey) return null;
        var rsa = RSA.Create();
        try
        {
            if (publicKey.StartsWith("-----BEGIN", StringComparison.Ordinal)) rsa.ImportFromPem(publicKey);
            else if (publicKey.StartsWith("<RSAKeyValue>", StringComparison.Ordinal)) rsa.FromXmlString(publicKey);
            else
            {
                Log.Warning(KeyUnreadable);
                rsa.Dispose();
                return null;
            }
            return rsa;
        }
        catch (Exception ex) when (ex is CryptographicException or ArgumentException or FormatException)
        {
            Log.Warning(KeyUnreadable);
            rsa.Dispose();
            return null;
        }
    }

    /// <summary>Whether <paramref name="signature"/> is the key's signature over the UTF-8 bytes of <paramref name="data"/>.</summary>
    public static bool Verify(string data, byte[] signature)
    {
        if (!HasKey || data is null || signature is null || signature.Length == 0) return false;
        using var rsa = Import();
        if (rsa is null) return false;
        // A short key is easy to forge with; it is refused like a wrong one.
        if (rsa.KeySize < MinimumKeySize) return false;
        try
        {
            return rsa.VerifyData(Encoding.UTF8.GetBytes(data), signature, HashAlgorithmName.SHA512, RSASignaturePadding.Pkcs1);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }
}
