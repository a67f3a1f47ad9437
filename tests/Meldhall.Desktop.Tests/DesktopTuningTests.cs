using System.Collections;
using Meldhall.Desktop.Hosting;
using Meldhall.Desktop.Options;
using Meldhall.Desktop.Tests.Support;

namespace Meldhall.Desktop.Tests;

/// <summary>Each speed-up can be switched off for a bug report, and the game plays and looks the same without it.</summary>
public sealed class DesktopTuningTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("meldhall-tuning-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static readonly Func<DesktopTuning, bool>[] Properties =
    [
        t => t.StartupThreads, t => t.ArtReadAhead, t => t.SharedContext, t => t.TouchAhead, t => t.HeapTuning, t => t.GiveBack,
        t => t.KeptArt, t => t.Overdraw, t => t.FlatShader, t => t.UnblendedOpaque, t => t.SkipUnchanged,
    ];

    [Fact]
    public void Each_variable_switches_off_its_own_speed_up_and_the_one_for_all_switches_off_every_one()
    {
        Assert.Equal(Properties.Length, DesktopTuning.Switches.Count);
        Assert.All(Properties, on => Assert.True(on(DesktopTuning.FromEnvironment(_ => null, out _))));
        for (var i = 0; i < DesktopTuning.Switches.Count; i++)
        {
            var variable = DesktopTuning.Switches[i].Variable;
            var tuning = DesktopTuning.FromEnvironment(name => name == variable ? "1" : null, out var off);
            Assert.Equal([variable], off);
            for (var k = 0; k < Properties.Length; k++) Assert.True(Properties[k](tuning) == (k != i), $"{variable} and property {k}");
        }
        var none = DesktopTuning.FromEnvironment(name => name == DesktopTuning.AllOff ? "yes" : null, out var all);
        Assert.Equal([DesktopTuning.AllOff], all);
        Assert.All(Properties, on => Assert.False(on(none)));

        // "0" and an empty value leave the speed-up on.
        foreach (var value in new[] { "0", "", " " })
            Assert.Equal(DesktopTuning.Default, DesktopTuning.FromEnvironment(_ => value, out _));
    }

    [Fact]
    public void A_misspelt_switch_is_named_and_the_real_ones_are_not()
    {
        var environment = new Hashtable
        {
            ["MELDHALL_NO_OVERDRAW"] = "1",
            ["MELDHALL_NO_OVERDRAWS"] = "1",
            [DesktopTuning.AllOff] = "1",
            ["MELDHALL_NO_THREADS"] = "1",
            ["MELDHALL_CRASH_TEST"] = "1",
            ["PATH"] = "/bin",
        };
        Assert.Equal(["MELDHALL_NO_OVERDRAWS", "MELDHALL_NO_THREADS"], DesktopTuning.Unknown(environment));
    }

    /// <summary>
    /// The seeded practice table with the kept art in place, once as shipped and once with each
    /// speed-up off and with all of them off: every run ends well, says in its log what was off, and
    /// shows the same table. The only change allowed is one in a channel of a pixel, where a
    /// see-through box drawn over a known colour comes out of the rasteriser's blend rather than
    /// the colour the overdraw passes worked out, each rounded its own way.
    /// </summary>
    [DisplayFact]
    public void The_game_starts_plays_and_shows_the_same_table_with_each_speed_up_off_and_with_all_off()
    {
        Assert.True(Display.Available, Display.Missing);
        // A first start draws the art and keeps it; the runs compared start from a copy of what it kept.
        var cold = Run("cold", null);
        Assert.True(cold.Result.ExitCode == ExitCodes.Ok, cold.Result.StdErr);
        var cache = Path.Combine(temp, "cold", "cache");
        Assert.NotEmpty(Directory.GetFiles(cache, "art-*.bin"));

        var variables = DesktopTuning.Switches.Select(s => s.Variable).Append(DesktopTuning.AllOff).ToList();
        var runs = new List<(string? Variable, Task<ProcessResult> Run)>();
        // A few at a time: each start keeps the rasteriser's threads busy.
        foreach (var batch in variables.Cast<string?>().Prepend(null).Chunk(4))
        {
            var started = batch.Select(variable => (variable, Run(variable ?? "shipped", variable, cache))).ToList();
            Task.WaitAll(started.Select(s => (Task)s.Item2).ToArray());
            runs.AddRange(started);
        }

        var shipped = Png.Decode(File.ReadAllBytes(Shot("shipped")));
        var failures = new List<string>();
        foreach (var (variable, run) in runs)
        {
            var name = variable ?? "shipped";
            if (run.Result.ExitCode != ExitCodes.Ok)
            {
                failures.Add($"{name}: exit code {run.Result.ExitCode}\n{run.Result.StdErr}");
                continue;
            }
            if (variable is not null && !run.Result.StdErr.Contains($"Speed-ups switched off: {variable}"))
                failures.Add($"{name}: the log does not say it was off\n{run.Result.StdErr}");
            var image = Png.Decode(File.ReadAllBytes(Shot(name)));
            var (differing, largest) = Compare(shipped, image);
            if (largest > 1) failures.Add($"{name}: {differing} pixels differ from the game as shipped, by up to {largest}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [DisplayFact]
    public void A_seeded_game_against_the_computer_plays_the_same_moves_to_the_same_results_with_every_speed_up_off()
    {
        Assert.True(Display.Available, Display.Missing);
        Task<ProcessResult> Play(string name, IDictionary<string, string?>? environment) => Task.Run(() => DesktopProcess.Run(
            ["--data-dir", Path.Combine(temp, name), "--mode", "Offline", "--autoplay", "--seed", "11", "--screenshot", Shot(name), "--after", "45"],
            environment, timeoutSeconds: 240));
        var shipped = Play("shipped", null);
        var plain = Play("plain", new Dictionary<string, string?> { [DesktopTuning.AllOff] = "1" });
        Task.WaitAll(shipped, plain);
        Assert.True(shipped.Result.ExitCode == ExitCodes.Ok, shipped.Result.StdErr);
        Assert.True(plain.Result.ExitCode == ExitCodes.Ok, plain.Result.StdErr);

        var moves = Moves(shipped.Result.StdErr);
        Assert.True(moves.Count > 20, "too few moves logged:\n" + shipped.Result.StdErr);
        Assert.Equal(moves, Moves(plain.Result.StdErr));
        var (differing, largest) = Compare(Png.Decode(File.ReadAllBytes(Shot("shipped"))), Png.Decode(File.ReadAllBytes(Shot("plain"))));
        Assert.True(largest <= 1, $"{differing} pixels of the results differ, by up to {largest}");
    }

    /// <summary>The game's account of the round: every turn, draw, discard and declaration, the score.</summary>
    private static List<string> Moves(string log) => log.Split('\n')
        .Select(l => l.TrimEnd('\r'))
        .Where(l => l.StartsWith("[Info] PlayerTurn") || l.StartsWith("[Info] OnTurn") || l.StartsWith("[Warning] DeclareHand") || l.StartsWith("[Info] Round:"))
        .ToList();

    private string Shot(string name) => Path.Combine(temp, name + ".png");

    private Task<ProcessResult> Run(string name, string? variable, string? cache = null) => Task.Run(() =>
    {
        var data = Path.Combine(temp, name);
        if (cache is not null)
        {
            Directory.CreateDirectory(Path.Combine(data, "cache"));
            foreach (var file in Directory.GetFiles(cache)) File.Copy(file, Path.Combine(data, "cache", Path.GetFileName(file)));
        }
        var environment = variable is null ? null : new Dictionary<string, string?> { [variable] = "1" };
        // The deal and its arrangement are done by six seconds of game time.
        return DesktopProcess.Run(
            ["--data-dir", data, "--mode", "SinglePlayer", "--seed", "5", "--screenshot", Shot(name), "--after", "6"],
            environment, timeoutSeconds: 240);
    });

    private static (int Differing, int Largest) Compare(PngImage a, PngImage b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differing = 0, largest = 0;
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                var d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                if (d == 0) continue;
                differing++;
                largest = Math.Max(largest, d);
            }
        return (differing, largest);
    }
}
