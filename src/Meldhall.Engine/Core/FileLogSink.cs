using System.Globalization;
using System.Text;

namespace Meldhall.Engine;

/// <summary>
/// Writes each entry as one line of a file, with the time of day in front, and flushes it at once, so a
/// run that ends badly still leaves everything it said. A write that fails (a full disk, a removed
/// folder) stops the file, never the game.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly TimeProvider time;
    private StreamWriter? writer;

    public FileLogSink(string path, TimeProvider? time = null)
    {
        Path = path;
        this.time = time ?? TimeProvider.System;
        try
        {
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            writer = null;
        }
    }

    public string Path { get; }

    /// <summary>False once the file could not be opened or written.</summary>
    public bool Writing { get { lock (gate) return writer is not null; } }

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            if (writer is null) return;
            try
            {
                var stamp = time.GetLocalNow().ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
                writer.WriteLine($"{stamp} [{level}] {message}");
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                var broken = writer;
                writer = null;
                try { broken.Dispose(); }
                catch (Exception) { /* what could not be written cannot be flushed either */ }
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            var open = writer;
            writer = null;
            try { open?.Dispose(); }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException) { }
        }
    }
}
