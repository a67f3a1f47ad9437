namespace Meldhall.Engine;

/// <summary>
/// Whether the files the game keeps are being written. A writer that fails reports it here and tries
/// again on its next write (so the game recovers when the disk does); the game shows the first failure
/// once, and after every failing file has been written again, the next failure once more. Safe to use
/// from any thread.
/// </summary>
public sealed class StorageHealth
{
    private readonly object gate = new();
    private readonly Dictionary<string, string> failing = new(StringComparer.Ordinal);
    private string? unsaid;
    private bool said;

    /// <summary>The store of <paramref name="host"/>; one per host, made on first use.</summary>
    public static StorageHealth Of(Host host) => host.State.Get(static () => new StorageHealth());

    /// <summary>The current host's store; null off any host (a tool or a test using a store on its own), where nobody is there to be told.</summary>
    public static StorageHealth? Current => Host.Current is { } host ? Of(host) : null;

    /// <summary>Whether some file could not be written at its last try.</summary>
    public bool IsFailing { get { lock (gate) return failing.Count > 0; } }

    /// <summary>Why the first failing file could not be written, in a few words for the player; null when none fails.</summary>
    public string? Reason { get { lock (gate) return failing.Count > 0 ? failing.Values.First() : null; } }

    /// <summary>Records that <paramref name="file"/> could not be written; logged once until it is written again.</summary>
    public void Failed(string file, Exception error)
    {
        var reason = Describe(error);
        bool first;
        lock (gate)
        {
            first = !failing.ContainsKey(file);
            failing[file] = reason;
            if (!said) unsaid ??= reason;
        }
        if (first) Log.Warning($"Storage: {file} could not be written ({error.GetType().Name}: {error.Message}); it is tried again on the next save");
    }

    /// <summary>Records that <paramref name="file"/> was written.</summary>
    public void Written(string file)
    {
        bool recovered;
        lock (gate)
        {
            if (!failing.Remove(file)) return;
            recovered = failing.Count == 0;
            if (recovered) { said = false; unsaid = null; }
        }
        Log.Info($"Storage: {file} is written again");
    }

    /// <summary>The failure not yet told to the player, once: it is then taken as told.</summary>
    public string? TakeNotice()
    {
        lock (gate)
        {
            if (unsaid is null) return null;
            var reason = unsaid;
            unsaid = null;
            said = true;
            return reason;
        }
    }

    /// <summary>A short reason for the player, ending in a full stop.</summary>
    public static string Describe(Exception error) => error switch
    {
        UnauthorizedAccessException => "the data folder cannot be written to.",
        DirectoryNotFoundException => "the data folder is gone.",
        // A file where the folder should be.
        IOException io when io.HResult is NotADirectory or AlreadyExists => "the data folder is gone.",
        IOException io when IsDiskFull(io) => "the disk is full.",
        IOException io when io.HResult == ReadOnlyFileSystem => "the disk is read-only.",
        _ => "the disk refused to write (" + error.Message + ").",
    };

    // Raw error numbers as the runtime gives them: Linux's ENOSPC, EDQUOT, EROFS and ENOTDIR, Windows' disk-full codes.
    private const int NoSpace = 28, QuotaExceeded = 122, ReadOnlyFileSystem = 30, NotADirectory = 20, AlreadyExists = 17;
    private static bool IsDiskFull(IOException io) =>
        io.HResult is NoSpace or QuotaExceeded || (io.HResult & 0xFFFF) is 39 or 112 && (io.HResult >> 16 & 0x7FF) == 7;
}
