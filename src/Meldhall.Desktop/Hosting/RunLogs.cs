using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Meldhall.Engine;

namespace Meldhall.Desktop.Hosting;

/// <summary>
/// The log of this run and the crash reports, in the desktop's state folder ($XDG_STATE_HOME/meldhall,
/// or DATA_DIR/logs when the player named a data folder). Only the newest few of each are kept, so a
/// player who plays every day does not fill a disk with them, and a report can still be sent after the
/// run that crashed.
/// </summary>
internal sealed class RunLogs : IDisposable
{
    /// <summary>Logs and crash reports kept, each, the current run's among them.</summary>
    public const int Kept = 5;

    private RunLogs(string directory, FileLogSink? log)
    {
        Directory = directory;
        Log = log;
    }

    public string Directory { get; }
    /// <summary>This run's log; null when the folder could not be written.</summary>
    public FileLogSink? Log { get; }

    /// <summary>$XDG_STATE_HOME/meldhall, ~/.local/state/meldhall when that is not set.</summary>
    public static string DefaultDirectory(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var state = environment("XDG_STATE_HOME");
        if (string.IsNullOrWhiteSpace(state) || !Path.IsPathRooted(state))
            state = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
        return Path.Combine(state, "meldhall");
    }

    /// <summary>Starts this run's log in <paramref name="directory"/> and drops the oldest beyond <see cref="Kept"/>.</summary>
    public static RunLogs Open(string directory, DateTimeOffset now)
    {
        FileLogSink? log = null;
        try
        {
            System.IO.Directory.CreateDirectory(directory);
            var name = $"meldhall-{Stamp(now)}-{Environment.ProcessId}.log";
            Prune(directory, "meldhall-*.log", Kept - 1);
            log = new FileLogSink(Path.Combine(directory, name));
            if (!log.Writing) log = null;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            log = null;
        }
        return new RunLogs(directory, log);
    }

    /// <summary>Writes what went wrong and where; the path of the report, or null when none could be written.</summary>
    public string? WriteCrashReport(Exception error, DateTimeOffset now, string version)
    {
        var text = new StringBuilder()
            .AppendLine($"Meldhall {version} stopped because of an error.")
            .AppendLine(CultureInfo.InvariantCulture, $"Time: {now:yyyy-MM-dd HH:mm:ss zzz}")
            .AppendLine($"System: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), {RuntimeInformation.FrameworkDescription}")
            .AppendLine($"Log of the run: {Log?.Path ?? "(none)"}")
            .AppendLine()
            .AppendLine(error.ToString())
            .ToString();
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            Prune(Directory, "crash-*.txt", Kept - 1);
            var path = Path.Combine(Directory, $"crash-{Stamp(now)}-{Environment.ProcessId}.txt");
            File.WriteAllText(path, text);
            return path;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose() => Log?.Dispose();

    private static string Stamp(DateTimeOffset now) => now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    /// <summary>Leaves the newest <paramref name="keep"/> files of the pattern; the names sort by their time.</summary>
    private static void Prune(string directory, string pattern, int keep)
    {
        var files = System.IO.Directory.GetFiles(directory, pattern);
        Array.Sort(files, StringComparer.Ordinal);
        for (var i = 0; i < files.Length - keep; i++)
        {
            try { File.Delete(files[i]); }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException) { }
        }
    }
}
