using Meldhall.Desktop.Hosting;
using Meldhall.Desktop.Options;
using Meldhall.Desktop.Tests.Support;

namespace Meldhall.Desktop.Tests;

/// <summary>
/// A run that stops because of an error leaves its log and a crash report where a player can find
/// them, says where on the error output and on screen, and old runs' files do not pile up.
/// </summary>
public sealed class CrashReportTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("meldhall-crash-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [DisplayFact]
    public void A_forced_crash_leaves_its_report_and_the_runs_log_in_the_state_folder_and_shows_where()
    {
        var data = Path.Combine(temp, "data");
        var shot = Path.Combine(temp, "crash.png");
        var run = DesktopProcess.Run(new[] { "--data-dir", data, "--screenshot", shot, "--after", "3" },
            new Dictionary<string, string?> { ["MELDHALL_CRASH_TEST"] = "1" });

        Assert.True(run.ExitCode == ExitCodes.Crashed, $"exit code {run.ExitCode}\n{run.StdErr}");
        var logs = Path.Combine(data, "logs");
        var report = Assert.Single(Directory.GetFiles(logs, "crash-*.txt"));
        var text = File.ReadAllText(report);
        Assert.Contains("stopped because of an error", text);
        Assert.Contains("MELDHALL_CRASH_TEST asked for a crash", text);
        Assert.Contains($"the report is {report}", run.StdErr);

        // The run's own log has what the game said before it stopped, and the error itself.
        var log = File.ReadAllText(Assert.Single(Directory.GetFiles(logs, "meldhall-*.log")));
        Assert.Contains("[Error] Meldhall stopped because of an error", log);
        Assert.Contains($"Log of the run: {Path.Combine(logs, Path.GetFileName(Directory.GetFiles(logs, "meldhall-*.log")[0]))}", text);

        // The window said so: the crash screen is light text on a dark, plain background.
        var image = Png.Decode(File.ReadAllBytes(shot));
        var light = 0;
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
                if (image[x, y].R > 200) light++;
        Assert.InRange(light, 1000, image.Width * image.Height / 20);
    }

    [Fact]
    public void Only_the_newest_five_logs_and_reports_are_kept()
    {
        var folder = Path.Combine(temp, "state");
        var start = new DateTimeOffset(2027, 1, 4, 20, 0, 0, TimeSpan.Zero);
        var error = new InvalidOperationException("broken");
        for (var i = 0; i < 8; i++)
        {
            using var logs = RunLogs.Open(folder, start.AddMinutes(i));
            logs.Log!.Write(Meldhall.Engine.LogLevel.Info, $"run {i}");
            Assert.NotNull(logs.WriteCrashReport(error, start.AddMinutes(i), "1.0.0"));
        }

        var kept = Directory.GetFiles(folder, "meldhall-*.log").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        Assert.Equal(RunLogs.Kept, kept.Length);
        Assert.Contains("run 3", File.ReadAllText(kept[0]));
        Assert.Contains("run 7", File.ReadAllText(kept[^1]));
        Assert.Equal(RunLogs.Kept, Directory.GetFiles(folder, "crash-*.txt").Length);
    }

    [Fact]
    public void A_log_that_cannot_be_written_stops_the_file_not_the_game()
    {
        // A file where the folder should be: nothing can be created under it.
        var blocked = Path.Combine(temp, "blocked");
        File.WriteAllText(blocked, "");
        using var logs = RunLogs.Open(Path.Combine(blocked, "logs"), DateTimeOffset.Now);
        Assert.Null(logs.Log);
        Assert.Null(logs.WriteCrashReport(new InvalidOperationException("x"), DateTimeOffset.Now, "1.0.0"));
    }

    [Theory]
    [InlineData("/home/p/.state", "/home/p/.state/meldhall")]
    [InlineData("", null)]
    [InlineData("relative/path", null)]
    public void The_state_folder_follows_XDG_STATE_HOME_when_it_names_an_absolute_folder(string value, string? expected)
    {
        var folder = RunLogs.DefaultDirectory(name => name == "XDG_STATE_HOME" ? value : null);
        expected ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state", "meldhall");
        Assert.Equal(expected, folder);
    }
}
