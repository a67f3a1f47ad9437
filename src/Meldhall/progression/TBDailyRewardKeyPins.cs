using System.Security.Cryptography;
using System.Text;
using Meldhall.Engine;
using Meldhall.Protocol;

namespace TBController;

/// <summary>
/// The daily-reward keys first seen from each server, pinned in the data directory. A game that was
/// not given its server's key takes the one the server publishes on first contact and from then on
/// trusts only that one for that address: a server whose key later changes (or someone in between
/// swapping it) has its rewards refused, not believed. The file holds one line per server address,
/// "address SHA-256-of-the-key", so it holds nothing secret.
/// </summary>
public static class TBDailyRewardKeyPins
{
    public const string FileName = "daily-reward-keys.txt";
    public const string KeyPath = ServerRoutes.DailyRewardKeyPem;

    public enum Outcome
    {
        /// <summary>First contact: the key is now pinned.</summary>
        Pinned,
        /// <summary>The key is the one pinned before.</summary>
        Matches,
        /// <summary>The server offers another key than the pinned one.</summary>
        Changed,
        /// <summary>The text is no RSA public key.</summary>
        Unreadable,
    }

    /// <summary>Checks <paramref name="pem"/> against the pin of <paramref name="server"/>, pinning it on first contact.</summary>
    public static Outcome Check(string directory, string server, string pem)
    {
        var fingerprint = Fingerprint(pem);
        if (fingerprint is null) return Outcome.Unreadable;
        var path = Path.Combine(directory, FileName);
        var pins = Read(path);
        if (pins.TryGetValue(server, out var pinned))
            return string.Equals(pinned, fingerprint, StringComparison.Ordinal) ? Outcome.Matches : Outcome.Changed;
        pins[server] = fingerprint;
        Write(path, pins);
        return Outcome.Pinned;
    }

    /// <summary>The SHA-256 of the key's SubjectPublicKeyInfo, in hexadecimal; null when it is no RSA key.</summary>
    public static string? Fingerprint(string pem)
    {
        try
        {
            using var rsa = RSA.Create();
            rsa.ImportFromPem(pem);
            return Convert.ToHexStringLower(SHA256.HashData(rsa.ExportSubjectPublicKeyInfo()));
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            return null;
        }
    }

    private static Dictionary<string, string> Read(string path)
    {
        var pins = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (!File.Exists(path)) return pins;
            foreach (var line in File.ReadAllLines(path))
            {
                var space = line.LastIndexOf(' ');
                if (space > 0) pins[line[..space]] = line[(space + 1)..].Trim();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Rewards: the pinned daily-reward keys could not be read: " + ex.Message);
        }
        return pins;
    }

    private static void Write(string path, Dictionary<string, string> pins)
    {
        var text = new StringBuilder();
        foreach (var (server, fingerprint) in pins) text.Append(server).Append(' ').Append(fingerprint).Append('\n');
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, text.ToString());
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Rewards: the daily-reward key could not be pinned: " + ex.Message);
            StorageHealth.Current?.Failed(path, ex);
            return;
        }
        StorageHealth.Current?.Written(path);
    }
}
