using System.Buffers.Binary;
using Meldhall.Engine;
using TBNetwork;

namespace Meldhall.Tests.Players;

/// <summary>Web requests answered from memory, counting what was asked.</summary>
internal sealed class FakeWebRequests(string cacheDirectory) : IWebRequests
{
    public string CacheDirectory { get; } = cacheDirectory;
    public List<string> Heads { get; } = new();
    public List<string> Gets { get; } = new();
    /// <summary>The status a HEAD gets; null stands for a failed or timed-out request.</summary>
    public int? HeadStatus { get; set; } = 200;
    public Dictionary<string, byte[]> Bodies { get; } = new(StringComparer.Ordinal);
    /// <summary>While set, GET requests stay pending until released.</summary>
    public TaskCompletionSource<byte[]?>? PendingGet { get; set; }

    public Task<int?> HeadAsync(string url, TimeSpan timeout, CancellationToken cancel = default)
    {
        Heads.Add(url);
        return Task.FromResult(HeadStatus);
    }

    public Task<byte[]?> GetBytesAsync(string url, TimeSpan timeout, CancellationToken cancel = default)
    {
        Gets.Add(url);
        if (PendingGet is { } pending) return pending.Task;
        return Task.FromResult(Bodies.TryGetValue(url, out var body) ? body : null);
    }
}

/// <summary>The sign-in's picture addresses: a fixed table, or a pending answer.</summary>
internal sealed class FakeSocialProfile : ISocialProfile
{
    public Dictionary<string, string> Pictures { get; } = new(StringComparer.Ordinal);
    public List<string> Asked { get; } = new();
    public TaskCompletionSource<string?>? Pending { get; set; }
    public bool Cancel { get; set; }

    public Task<string?> PictureURLAsync(string userIdentifier, CancellationToken cancel = default)
    {
        Asked.Add(userIdentifier);
        if (Cancel) return Task.FromCanceled<string?>(new CancellationToken(true));
        if (Pending is { } pending) return pending.Task;
        return Task.FromResult(Pictures.TryGetValue(userIdentifier, out var url) ? url : null);
    }
}

internal static class TestPictures
{
    /// <summary>The start of a PNG of the given size: enough for the game to take it as a picture.</summary>
    public static byte[] Png(int width, int height, byte marker = 0)
    {
        var bytes = new byte[34];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        bytes[24] = 8; // bit depth
        bytes[25] = 6; // colour type
        bytes[33] = marker; // lets a test tell two downloads apart
        return bytes;
    }
}

/// <summary>A headless game with fake picture services and a fresh cache folder.</summary>
internal sealed class PictureWorld : IDisposable
{
    public PictureWorld()
    {
        CacheDirectory = Path.Combine(Path.GetTempPath(), "meldhall-pictures-" + Guid.NewGuid().ToString("N"));
        Web = new FakeWebRequests(CacheDirectory);
        Host = new HeadlessHost();
        Host.Services.Set<IWebRequests>(Web);
        Host.Services.Set<ISocialProfile>(Social);
        scope = Host.Enter();
    }

    private readonly IDisposable scope;

    public HeadlessHost Host { get; }
    public FakeWebRequests Web { get; }
    public FakeSocialProfile Social { get; } = new();
    public string CacheDirectory { get; }

    public string[] CacheFiles => Directory.Exists(CacheDirectory) ? Directory.GetFiles(CacheDirectory) : [];

    public void Dispose()
    {
        scope.Dispose();
        Host.Dispose();
        if (Directory.Exists(CacheDirectory)) Directory.Delete(CacheDirectory, recursive: true);
    }
}
