using System.Globalization;

namespace Meldhall.Server.Storage;

/// <summary>
/// How much one player may keep in the records: <c>Storage:MaxKeysPerPlayer</c> records (one per
/// key, 10 by default) and <c>Storage:MaxBytesPerPlayer</c> bytes of keys and record texts as UTF-8
/// (32 KiB by default). The game keeps one record of a few hundred bytes, so the defaults leave it
/// room to grow while no one token can fill the disk.
/// </summary>
public sealed record StorageQuota(int MaxKeys, long MaxBytes)
{
    public const string KeysSetting = "Storage:MaxKeysPerPlayer";
    public const string BytesSetting = "Storage:MaxBytesPerPlayer";
    public const int DefaultMaxKeys = 10;
    public const long DefaultMaxBytes = 32 * 1024;

    public static readonly StorageQuota Default = new(DefaultMaxKeys, DefaultMaxBytes);

    /// <summary>Throws <see cref="ArgumentException"/> for a setting that is not a positive whole number.</summary>
    public static StorageQuota FromConfiguration(IConfiguration configuration) =>
        new((int)Read(configuration, KeysSetting, DefaultMaxKeys, int.MaxValue), Read(configuration, BytesSetting, DefaultMaxBytes, long.MaxValue));

    private static long Read(IConfiguration configuration, string setting, long fallback, long max)
    {
        var text = configuration[setting];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < 1 || value > max)
        {
            throw new ArgumentException($"{setting} must be a whole number from 1 to {max}, not \"{text}\".");
        }

        return value;
    }
}
