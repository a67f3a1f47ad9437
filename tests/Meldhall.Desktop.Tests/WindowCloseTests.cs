using System.Text.Json;
using Meldhall.Desktop.Options;
using Meldhall.Desktop.Tests.Support;

namespace Meldhall.Desktop.Tests;

/// <summary>
/// The window manager's close request (WM_DELETE_WINDOW, sent as a window manager sends it) ends the
/// real program wherever the player is, and it leaves as QUIT does, keeping what QUIT keeps.
/// </summary>
public sealed class WindowCloseTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("meldhall-close-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public static TheoryData<string, string[], string> Places => new()
    {
        // Past the sign-in choice, sound muted at 2 s, the rules opened over the menu at 3 s.
        { "menu", new[] { "--tap", "Guest@1", "--tap", "SoundOn@2", "--key", "F1@3" }, "rules open" },
        // At the table against the computer, the quit panel opened at 3 s.
        { "table", new[] { "--mode", "Offline", "--key", "Esc@3" }, "quit panel open" },
        // At the round's results.
        { "results", new[] { "--mode", "Offline", "--autoplay" }, "round scored" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_close_request_ends_the_program_and_keeps_what_quit_keeps(string place, string[] args, string state)
    {
        Assert.True(Display.Available, Display.Missing);
        var data = Path.Combine(temp, "data");
        using var game = DesktopProcess.Start(args.Concat(new[] { "--data-dir", data, "--seed", "11" }));
        Assert.True(game.WaitFor(g => X11Close.HasWindow(g.Id), 60), $"no window appeared\n{game.StdErr}");

        // The program runs in real time beside the test (a seeded run at one game second a second):
        // wait for a sign of the place, then for the scripted key that opens the panel.
        var ready = place switch
        {
            "menu" => game.WaitFor(_ => SoundMuted(data) == true, 60) && Pause(3),
            "table" => game.WaitFor(g => g.StdErr.Contains("OnNetworkJoinedRoom"), 60) && Pause(5),
            _ => game.WaitFor(g => g.StdErr.Contains("[Info] Round:"), 120),
        };
        Assert.True(ready, $"{place}: never got to '{state}'\n{game.StdOut}\n{game.StdErr}");
        Assert.False(game.HasExited, $"{place}: the program ended by itself\n{game.StdErr}");

        Assert.Equal(1, X11Close.RequestClose(game.Id));
        var code = game.WaitForExit(20);
        Assert.True(code is not null, $"{place}: the window stayed open after the close request");
        Assert.True(code == ExitCodes.Ok, $"{place}: exit code {code}\n{game.StdErr}");

        if (place == "menu")
        {
            Assert.True(SoundMuted(data) == true, "the muted sound was not kept");
        }
        else
        {
            // Leaving the table is recorded as QUIT records it, in the analytics kept in the data directory.
            var left = AnalyticsEvents(data).Where(e => e.Name == "GameLeftTable").ToList();
            Assert.True(left.Count == 1, $"{left.Count} table-leaving events kept");
            Assert.Equal("Offline", left[0].Values.GetProperty("gameMode").GetString());
        }
    }

    private static bool Pause(int seconds)
    {
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        return true;
    }

    private static bool? SoundMuted(string data)
    {
        var path = Path.Combine(data, "preferences.json");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            return doc.RootElement.TryGetProperty("sound", out var slot) ? slot.GetProperty("v").GetInt32() == 0 : null;
        }
        catch (Exception ex) when (ex is IOException or JsonException) { return null; }
    }

    private static IEnumerable<(string Name, JsonElement Values)> AnalyticsEvents(string data)
    {
        var path = Path.Combine(data, "analytics.jsonl");
        if (!File.Exists(path)) yield break;
        foreach (var line in File.ReadAllLines(path))
        {
            if (line.Length == 0) continue;
            using var doc = JsonDocument.Parse(line);
            yield return (doc.RootElement.GetProperty("name").GetString()!, doc.RootElement.GetProperty("values").Clone());
        }
    }
}
