using System.Security.Cryptography;

namespace Meldhall.Server.Tables;

/// <summary>Where a table's shuffles and salts come from.</summary>
public interface ITableRandom
{
    /// <summary>A uniform integer with <paramref name="fromInclusive"/> ≤ n &lt; <paramref name="toExclusive"/>.</summary>
    int Next(int fromInclusive, int toExclusive);

    void Fill(Span<byte> bytes);
}

/// <summary>The operating system's cryptographic source: what every real table deals with.</summary>
public sealed class CryptoTableRandom : ITableRandom
{
    public static readonly CryptoTableRandom Instance = new();

    public int Next(int fromInclusive, int toExclusive) => RandomNumberGenerator.GetInt32(fromInclusive, toExclusive);

    public void Fill(Span<byte> bytes) => RandomNumberGenerator.Fill(bytes);
}
