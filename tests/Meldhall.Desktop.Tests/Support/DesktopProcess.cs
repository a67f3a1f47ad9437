/*
 * Runs the built desktop program as a child process and hands back its exit code and both output
 * streams as text. Run takes the dll from ProgramPath, gives it to dotnet as the first argument
 * with the caller's arguments after it, and waits for the end. A non-zero exit code is returned
 * for the caller to judge, while a missing dll, a failed start or a run past the timeout throws.
 */
using System.Diagnostics;

namespace Meldhall.Desktop.Tests.Support;

public sealed record ProcessResult(int ExitCode, string StdOut, string StdErr);

/// <summary>Starts the real desktop program (the built Meldhall.Desktop.dll) with dotnet.</summary>
public static class DesktopProcess
{
    public static string ProgramPath
    {
        get
        {
            var here = AppContext.BaseDirectory;
            // Prefer the program's own build output, which carries its runtime configuration.
            var configuration = new DirectoryInfo(here).Parent?.Name ?? "Debug";
            // Walks up to the folder holding the solution file; if the program was not built
            // there, the search stops and the copy beside the tests is tried.
            for (var dir = new DirectoryInfo(here); dir is not null; dir = dir.Parent)
            {
                if (!File.Exists(Path.Combine(dir.FullName, "Meldhall.slnx"))) continue;
                var own = Path.Combine(dir.FullName, "src", "Meldhall.Desktop", "bin", configuration, "net10.0", "Meldhall.Desktop.dll");
                if (File.Exists(own)) return own;
                break;
            }
            var copied = Path.Combine(here, "Meldhall.Desktop.dll");
            if (File.Exists(copied) && File.Exists(Path.Combine(here, "Meldhall.Desktop.runtimeconfig.json"))) return copied;
            throw new FileNotFoundException("Meldhall.Desktop.dll was not found next to the tests or in src/Meldhall.Desktop/bin");
        }
    }

    public static ProcessResult Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 90)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        info.ArgumentList.Add(ProgramPath);
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (key, value) in environment)
            {
                // The child inherits this process's variables, so a null value is the way to take
                // one away.
                if (value is null) info.Environment.Remove(key);
                else info.Environment[key] = value;
            }

        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        // Both pipes are drained while the child runs; a full pipe nobody reads would block it
        // until the timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            // Child processes go too, since one still holding stderr open would keep stderr.Result
            // below from completing.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the desktop program did not end within {timeoutSeconds} s; stderr so far: {stderr.Result}");
        }
        process.WaitForExit();
        return new ProcessResult(process.ExitCode, stdout.Result, stderr.Result);
    }
}
