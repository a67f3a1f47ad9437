/*
 * Logs events through TBAnalytics inside a headless game and checks what arrives at the registered
 * sink or on disk. The constructor registers a memory sink in the host's services, and most tests
 * read their events back from it. Tests that need a file, a failing sink or no sink change that
 * registration before they log, since the log call uses whichever sink is registered at that
 * moment.
 */
using System.Text.Json;
using Meldhall.Engine;
using TBUtilities;

namespace Meldhall.Tests.Services;

public class AnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the sink starts empty and Assert.Single
    /// sees only the events of that case.
    /// </summary>
    private readonly GameServicesFixture game = new();
    private readonly MemoryAnalyticsSink sink = new();

    public AnalyticsTests() => game.Host.Services.Set<IAnalyticsSink>(sink);

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AnEventWithoutANameIsRefusedAndNothingIsSent(string? name)
    {
        // The data is valid, so only the name can cause the refusal.
        Assert.Equal(TBAnalyticsResult.InvalidData, TBAnalytics.LogCustomEvent(name, new Dictionary<string, object?> { ["a"] = 1 }));
        Assert.Empty(sink.Events);
    }

    [Fact]
    public void TheDataGainsAFlatTextCopyAndThePlatform()
    {
        var data = new Dictionary<string, object?> { ["a"] = 1, ["b"] = "x" };

        Assert.Equal(TBAnalyticsResult.Ok, TBAnalytics.LogCustomEvent("NetworkDisconnected", data));

        var (name, values) = Assert.Single(sink.Events);
        Assert.Equal("NetworkDisconnected", name);
        // The text copy carries no quotes and does not mention the platform, which is added to the
        // values but not to the text.
        Assert.Equal("{ a : 1, b : x}", values["_json_"]);
        Assert.Equal(TBAnalytics.PlatformName, values["platform"]);
        // The order counts too: the caller's keys come first, then the two added ones.
        Assert.Equal(new[] { "a", "b", "_json_", "platform" }, values.Keys);
        Assert.True(game.Log.Contains("JSON: { a : 1, b : x}", LogLevel.Info));
    }

    [Theory]
    [InlineData(new object?[] { }, "{ }")]
    [InlineData(new object?[] { "room", null }, "{ }")]
    [InlineData(new object?[] { "room", null, "gameMode", "Offline" }, "{ gameMode : Offline}")]
    [InlineData(new object?[] { "returnCode", 32758, "score", 1.5 }, "{ returnCode : 32758, score : 1.5}")]
    public void TheFlatCopyLeavesOutEntriesWithoutAValue(object?[] pairs, string json)
    {
        // Attribute arguments cannot hold a dictionary, so names and values alternate in one flat
        // array: "room", null, "gameMode", "Offline" becomes two entries, of which only gameMode
        // appears in the text.
        var data = new Dictionary<string, object?>();
        for (var i = 0; i < pairs.Length; i += 2) data[(string)pairs[i]!] = pairs[i + 1];

        TBAnalytics.LogCustomEvent("NetworkJoinRoomFailed", data);

        var values = Assert.Single(sink.Events).Values;
        Assert.Equal(json, values["_json_"]);
        // An entry left out of the text is still sent.
        for (var i = 0; i < pairs.Length; i += 2) Assert.True(values.ContainsKey((string)pairs[i]!));
    }

    [Fact]
    public void AnEventWithoutDataHasOnlyThePlatform()
    {
        TBAnalytics.LogCustomEvent(TBAnalytics.LeftTable);

        // No data means no _json_ entry at all, whereas an empty dictionary still gets the text "{
        // }".
        Assert.Equal(new[] { "platform" }, Assert.Single(sink.Events).Values.Keys);
    }

    [Fact]
    public void EventsAreAppendedAsJsonLinesInTheDataDirectory()
    {
        var dir = Path.Combine(Path.GetTempPath(), "meldhall-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The memory sink has to go and the launch settings naming the directory have to be in
            // place before Install, so that the events below end up in the file there.
            game.Host.Services.Remove<IAnalyticsSink>();
            game.Host.Services.Set(new LaunchSettings(dir, null, null));
            TBPlatformServices.Install(game.Host);

            TBAnalytics.LogCustomEvent("NetworkCreateRoomFailed", new Dictionary<string, object?>
            {
                ["returnCode"] = 32766,
                ["returnMessage"] = "Game \"TBIR1234\" exists",
                ["room"] = "TBIR1234",
                ["gameMode"] = "Private",
            });
            TBAnalytics.LogCustomEvent(TBAnalytics.LeftTable, new Dictionary<string, object?> { ["gameMode"] = "Offline", ["gameState"] = "Playing" });

            var lines = File.ReadAllLines(Path.Combine(dir, TBPlatformServices.AnalyticsFileName));
            Assert.Equal(2, lines.Length);
            var first = JsonDocument.Parse(lines[0]).RootElement;
            Assert.Equal("NetworkCreateRoomFailed", first.GetProperty("name").GetString());
            var values = first.GetProperty("values");
            // In the file the code is still a JSON number, and the quotes inside the message below
            // survive because they were escaped.
            Assert.Equal(32766, values.GetProperty("returnCode").GetInt32());
            Assert.Equal("Game \"TBIR1234\" exists", values.GetProperty("returnMessage").GetString());
            Assert.Equal(TBAnalytics.PlatformName, values.GetProperty("platform").GetString());
            // The name is spelled out here, which also pins the value of the LeftTable constant.
            Assert.Equal("GameLeftTable", JsonDocument.Parse(lines[1]).RootElement.GetProperty("name").GetString());
        }
        finally
        {
            // The directory is not created by the test, so it may be missing if a step failed
            // before the first write.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ASinkThatCannotWriteKeepsTheEventForLaterAndNeverStopsTheGame()
    {
        var dir = Path.Combine(Path.GetTempPath(), "meldhall-analytics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The file's place is taken by a directory, so every append fails.
            var path = Path.Combine(dir, TBPlatformServices.AnalyticsFileName);
            Directory.CreateDirectory(path);
            // This local sink hides the field of the same name and takes over the memory sink's
            // registration.
            var sink = new JsonLinesAnalyticsSink(path, game.Host.Clock);
            game.Host.Services.Set<IAnalyticsSink>(sink);

            // A failed append still returns Ok to the caller; the event is counted in Waiting
            // instead of being lost.
            Assert.Equal(TBAnalyticsResult.Ok, TBAnalytics.LogCustomEvent("NetworkDisconnected"));
            Assert.Equal(1, sink.Waiting);

            // Once the file can be written, the waiting event goes out ahead of the next.
            Directory.Delete(path);
            // Both events are on disk as soon as this call returns, with no frame run in between.
            Assert.Equal(TBAnalyticsResult.Ok, TBAnalytics.LogCustomEvent(TBAnalytics.LeftTable));
            var names = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString());
            Assert.Equal(new[] { "NetworkDisconnected", TBAnalytics.LeftTable }, names);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void WithoutAnAnalyticsServiceNothingIsSent()
    {
        // With a usable name but no sink, the result is NotInitialized, distinct from the
        // InvalidData given for a missing name.
        game.Host.Services.Remove<IAnalyticsSink>();

        Assert.Equal(TBAnalyticsResult.NotInitialized, TBAnalytics.LogCustomEvent("NetworkDisconnected"));
    }
}
