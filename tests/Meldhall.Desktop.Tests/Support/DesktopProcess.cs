/*
 * Runs the built desktop program as a child process under dotnet and hands its exit code and
 * output to a test. There are two ways in: one blocks until the program ends and returns a
 * finished result, the other returns at once with a live handle that the test polls and must
 * dispose. Both build their start information in the same place, so the program is found and its
 * streams are redirected alike. In the live handle the output builders are shared between the
 * reader callbacks and the test's thread, and each is guarded by locking itself.
 */
using System.Diagnostics;

namespace Meldhall.Desktop.Tests.Support;

public sealed record ProcessResult(int ExitCode, string StdOut, string StdErr);

/// <summary>Starts the real desktop program (the built Meldhall.Desktop.dll) with dotnet.</summary>
public static class DesktopProcess
{
    /// <summary>
    /// Worked out afresh on each read. The configuration is the name of the folder above the test's
    /// own output folder: tests in bin/Release/net10.0 look for a Release build of the program.
    /// </summary>
    public static string ProgramPath
    {
        get
        {
            var here = AppContext.BaseDirectory;
            // Prefer the program's own build output, which carries its runtime configuration.
            var configuration = new DirectoryInfo(here).Parent?.Name ?? "Debug";
            // Climbs from the test binaries towards the root until a folder holds the solution
            // file. That folder settles the search: without a build there, the loop stops and the
            // copy beside the tests is tried.
            for (var dir = new DirectoryInfo(here); dir is not null; dir = dir.Parent)
            {
                if (!File.Exists(Path.Combine(dir.FullName, "Meldhall.slnx"))) continue;
                var own = Path.Combine(dir.FullName, "src", "Meldhall.Desktop", "bin", configuration, "net10.0", "Meldhall.Desktop.dll");
                if (File.Exists(own)) return own;
                break;
            }
            var copied = Path.Combine(here, "Meldhall.Desktop.dll");
            // The copy counts only with its runtimeconfig.json beside it, which dotnet needs to
            // launch a dll as a program.
            if (File.Exists(copied) && File.Exists(Path.Combine(here, "Meldhall.Desktop.runtimeconfig.json"))) return copied;
            throw new FileNotFoundException("Meldhall.Desktop.dll was not found next to the tests or in src/Meldhall.Desktop/bin");
        }
    }

    public static ProcessResult Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 90)
    {
        using var process = Process.Start(StartInfo(args, environment)) ?? throw new InvalidOperationException("dotnet did not start");
        // Both streams are drained while the program runs. Were they read only after the wait, a
        // program that filled a pipe would block on writing and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            // The kill comes before the message is built: stderr.Result waits for the end of the
            // stream, which comes once the processes holding the pipe are gone.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the desktop program did not end within {timeoutSeconds} s; stderr so far: {stderr.Result}");
        }
        process.WaitForExit();
        return new ProcessResult(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the program and leaves it running, its output gathered as it comes.</summary>
    public static RunningDesktop Start(IEnumerable<string> args) =>
        new(Process.Start(StartInfo(args, null)) ?? throw new InvalidOperationException("dotnet did not start"));

    private static ProcessStartInfo StartInfo(IEnumerable<string> args, IDictionary<string, string?>? environment)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        info.ArgumentList.Add(ProgramPath);
        // ArgumentList passes each entry as one argument, so paths with spaces need no quoting
        // here.
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (key, value) in environment)
            {
                // The child starts from a copy of the test process's environment, so a null value
                // takes an inherited variable away, while an empty string is a value like any
                // other.
                if (value is null) info.Environment.Remove(key);
                else info.Environment[key] = value;
            }
        return info;
    }
}

/// <summary>The program running beside the test; killed on dispose if it is still there.</summary>
public sealed class RunningDesktop : IDisposable
{
    private readonly Process process;
    private readonly System.Text.StringBuilder stdout = new();
    private readonly System.Text.StringBuilder stderr = new();

    internal RunningDesktop(Process process)
    {
        this.process = process;
        // The callbacks arrive on other threads, hence the lock. A null Data marks the end of the
        // stream and is not a line.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        // Reading begins only once the handlers are attached, so no early line is missed.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;
    public bool HasExited => process.HasExited;
    public string StdOut { get { lock (stdout) return stdout.ToString(); } }
    public string StdErr { get { lock (stderr) return stderr.ToString(); } }

    /// <summary>Waits (in real time, the program's own) until the condition holds or the program ended; false on time-out.</summary>
    public bool WaitFor(Func<RunningDesktop, bool> condition, int timeoutSeconds)
    {
        var end = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (DateTime.UtcNow < end)
        {
            if (condition(this)) return true;
            // The condition is asked once more after the exit, since the program may have met it
            // and ended after the check above.
            if (process.HasExited) return condition(this);
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>The exit code, or null when the program still runs after <paramref name="timeoutSeconds"/>.</summary>
    public int? WaitForExit(int timeoutSeconds)
    {
        if (!process.WaitForExit(timeoutSeconds * 1000)) return null;
        // The wait with a time limit can return before the last output callbacks have run; this
        // one also waits for them, so the gathered text is complete when the exit code is
        // returned.
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
