using Meldhall.Engine;

namespace Meldhall.Tests.Services;

/// <summary>Runs a host's frames with real time in between, so worker threads (network, files) get to finish.</summary>
internal static class FramePump
{
    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, asking it once per frame; false when it did
    /// not hold within <paramref name="realSeconds"/>.
    /// </summary>
    public static bool Until(HeadlessHost host, Func<bool> condition, double realSeconds)
    {
        var end = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow >= end) return false;
            host.RunFrames(1);
            Thread.Sleep(1);
        }
        return true;
    }
}
