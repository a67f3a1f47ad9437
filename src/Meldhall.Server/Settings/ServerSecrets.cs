using System.Security.Cryptography;

namespace Meldhall.Server.Settings;

/// <summary>
/// The server's secrets: the key that signs the daily rewards and the pepper that token hashes are
/// keyed with. Each is a setting (<c>Secrets:DailyRewardsPrivateKey</c> as PEM,
/// <c>Secrets:TokenPepper</c> as Base64); when a setting is absent, a development value is generated
/// into the data directory on first start and reused after that. None of them is ever logged.
/// </summary>
public sealed class ServerSecrets : IDisposable
{
    public const string PrivateKeySetting = "Secrets:DailyRewardsPrivateKey";
    public const string TokenPepperSetting = "Secrets:TokenPepper";
    public const string PrivateKeyFile = "secrets/daily-rewards-key.pem";
    public const string TokenPepperFile = "secrets/token-pepper";

    private readonly RSA signingKey;

    private ServerSecrets(RSA signingKey, byte[] tokenPepper)
    {
        this.signingKey = signingKey;
        TokenPepper = tokenPepper;
    }

    /// <summary>The key the daily-rewards answers are signed with (2048-bit RSA).</summary>
    public RSA SigningKey => signingKey;

    /// <summary>Keys the hashes under which access tokens are stored.</summary>
    public byte[] TokenPepper { get; }

    /// <summary>The public half as PEM (SubjectPublicKeyInfo): what the client verifies with.</summary>
    public string PublicKeyPem => signingKey.ExportSubjectPublicKeyInfoPem();

    /// <summary>
    /// Names the signing key in every signed answer: the lowercase hex of the first 16 bytes of the
    /// SHA-256 of the public key's SubjectPublicKeyInfo (DER), so a game can tell which key an
    /// answer claims to be signed with and match it against the one it pinned.
    /// </summary>
    public string KeyId => keyId ??= IdOf(signingKey);

    private string? keyId;

    public static string IdOf(RSA key) => Convert.ToHexStringLower(SHA256.HashData(key.ExportSubjectPublicKeyInfo())[..16]);

    /// <summary>The public half as an XML key value (Base64 modulus and exponent).</summary>
    public string PublicKeyXml => signingKey.ToXmlString(includePrivateParameters: false);

    public static ServerSecrets Load(IConfiguration configuration, ServerDataDirectory data)
    {
        var pem = configuration[PrivateKeySetting];
        if (string.IsNullOrWhiteSpace(pem))
        {
            pem = SecretFile.ReadOrCreate(data.File(PrivateKeyFile), () =>
            {
                using var fresh = RSA.Create(2048);
                return fresh.ExportPkcs8PrivateKeyPem();
            });
        }

        var rsa = RSA.Create();
        try
        {
            rsa.ImportFromPem(pem);
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            rsa.Dispose();
            // The message says which setting is wrong, never what it holds.
            throw new InvalidOperationException($"The daily-rewards signing key ({PrivateKeySetting} or {PrivateKeyFile}) is not a PEM RSA private key.");
        }

        if (rsa.KeySize < 2048)
        {
            rsa.Dispose();
            throw new InvalidOperationException($"The daily-rewards signing key must have at least 2048 bits, not {rsa.KeySize}.");
        }

        var pepperText = configuration[TokenPepperSetting];
        if (string.IsNullOrWhiteSpace(pepperText))
        {
            pepperText = SecretFile.ReadOrCreate(data.File(TokenPepperFile), () => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        }

        byte[] pepper;
        try
        {
            pepper = Convert.FromBase64String(pepperText.Trim());
        }
        catch (FormatException)
        {
            rsa.Dispose();
            throw new InvalidOperationException($"The token pepper ({TokenPepperSetting} or {TokenPepperFile}) is not Base64.");
        }

        if (pepper.Length < 16)
        {
            rsa.Dispose();
            throw new InvalidOperationException("The token pepper must hold at least 16 bytes.");
        }

        return new ServerSecrets(rsa, pepper);
    }

    public void Dispose() => signingKey.Dispose();

    // Keeps the secrets out of any accidental string formatting.
    public override string ToString() => nameof(ServerSecrets);
}
