using Meldhall.Desktop.Options;
using Meldhall.Desktop.Tests.Support;

namespace Meldhall.Desktop.Tests;

/// <summary>A seed gives the same game on every run: on a fast or a slow machine, with a fresh or a used data directory.</summary>
public sealed class SeededRunTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("meldhall-seed-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [DisplayFact]
    public void Two_runs_with_one_seed_play_the_same_moves()
    {
        Assert.True(Display.Available, Display.Missing);
        // The second data directory has been used: the player signed in as a guest, whose name is kept.
        var used = Path.Combine(temp, "used");
        var signIn = DesktopProcess.Run(new[] { "--data-dir", used, "--tap", "Guest@1", "--screenshot", Path.Combine(temp, "menu.png"), "--after", "2" });
        Assert.True(signIn.ExitCode == ExitCodes.Ok, signIn.StdErr);

        Task<ProcessResult> Play(string data, string shot, IDictionary<string, string?>? environment) => Task.Run(() => DesktopProcess.Run(
            new[] { "--data-dir", data, "--mode", "Offline", "--autoplay", "--seed", "11", "--screenshot", Path.Combine(temp, shot), "--after", "45" },
            environment, timeoutSeconds: 240));
        // The second run's frames take longer than their sixtieth of a second, as on a busy machine.
        var fresh = Play(Path.Combine(temp, "fresh"), "fresh.png", null);
        var slow = Play(used, "slow.png", new Dictionary<string, string?> { ["MELDHALL_SLOW_FRAMES"] = "15" });
        Task.WaitAll(fresh, slow);
        Assert.True(fresh.Result.ExitCode == ExitCodes.Ok, fresh.Result.StdErr);
        Assert.True(slow.Result.ExitCode == ExitCodes.Ok, slow.Result.StdErr);

        var first = Moves(fresh.Result.StdErr);
        var second = Moves(slow.Result.StdErr);
        Assert.True(first.Count > 20, "too few moves logged:\n" + fresh.Result.StdErr);
        Assert.Equal(first, second);
    }

    /// <summary>The game's account of the round, line by line: the room, every turn, draw, discard and declaration, the score.</summary>
    private static List<string> Moves(string log) => log.Split('\n')
        .Select(l => l.TrimEnd('\r'))
        .Where(l => l.StartsWith("[Info] OnNetwork") || l.StartsWith("[Info] PlayerTurn") || l.StartsWith("[Info] OnTurn") ||
                    l.StartsWith("[Warning] DeclareHand") || l.StartsWith("[Info] Round:"))
        .ToList();
}
