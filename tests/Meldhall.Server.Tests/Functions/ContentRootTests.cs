using System.Collections.Concurrent;
using System.Diagnostics;
using Meldhall.Testing;

namespace Meldhall.Server.Tests.Functions;

/// <summary>The server reads the appsettings.json beside it whatever folder it is started from.</summary>
public sealed class ContentRootTests
{
    [Theory]
    // Started elsewhere, it still takes the shipped logging levels: requests are not logged one by one.
    [InlineData(false, false)]
    // The control: a content root without the file logs every request, so the check can see the fault.
    [InlineData(true, true)]
    public async Task The_server_started_from_another_folder_reads_its_own_appsettings(bool emptyContentRoot, bool requestsLogged)
    {
        var elsewhere = Directory.CreateTempSubdirectory("meldhall-cwd-").FullName;
        var data = Directory.CreateTempSubdirectory("meldhall-data-").FullName;
        var port = LoopbackPort.Free();
        var start = new ProcessStartInfo("dotnet")
        {
            // The process is started from a folder that holds no appsettings.json.
            WorkingDirectory = elsewhere,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string[] args = [typeof(Hosting.MeldhallServer).Assembly.Location, "--host", "127.0.0.1", "--port", port.ToString(),
            "--silo-port", LoopbackPort.Free(port).ToString(), "--data-dir", data, "--Logging:LogLevel:Default=Information"];
        foreach (var arg in emptyContentRoot ? [.. args, "--contentRoot", elsewhere] : args) start.ArgumentList.Add(arg);
        var output = new ConcurrentQueue<string>();
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        bool Printed(string text) => output.Any(line => line.Contains(text, StringComparison.Ordinal));
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(5) };
            var clock = Stopwatch.StartNew();
            while (!Printed("Meldhall server listening on") && !process.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(100);
            Assert.True(Printed("Meldhall server listening on"), string.Join("\n", output));

            (await http.GetAsync("/health")).EnsureSuccessStatusCode();
            // Logged by the server's own code after the health request, so once it is out the
            // request's own lines, if any, are out too.
            await http.PostAsync("/2015-03-31/functions/no-such-function/invocations", new StringContent("{}"));
            clock.Restart();
            while (!Printed("Function no-such-function refused") && clock.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(50);

            Assert.True(Printed("Function no-such-function refused"), string.Join("\n", output));
            Assert.Equal(requestsLogged, Printed("Request starting"));
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
            }

            Directory.Delete(elsewhere, recursive: true);
            Directory.Delete(data, recursive: true);
        }
    }
}
