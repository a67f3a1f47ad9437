namespace Meldhall.Engine.Tests;

/// <summary>
/// Files that stop taking writes while the game runs: nothing throws, what was saved before stays,
/// the failure is told once, and the next write after the disk recovers puts everything on it.
/// Each fault is made so that it holds for root too (file modes do not stop root).
/// </summary>
public sealed class StorageFailureTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("meldhall-storage-").FullName;

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    private string Data => Path.Combine(dir, "data");

    /// <summary>Makes the writes to <paramref name="file"/> fail (its replacement cannot be made, or the disk is full); returns the undo.</summary>
    private Action Break(string fault, string file)
    {
        var temp = file + ".tmp";
        switch (fault)
        {
            case "unwritable":
                // A folder where the replacement file has to go: no one may create that file.
                Directory.CreateDirectory(temp);
                return () => Directory.Delete(temp);
            case "full":
                // The replacement is written into a device that is always full.
                File.CreateSymbolicLink(temp, "/dev/full");
                return () => { if (File.Exists(temp) || new FileInfo(temp).LinkTarget is not null) File.Delete(temp); };
            default:
                // The folder removed and a plain file left in its place.
                Directory.Delete(Data, true);
                File.WriteAllText(Data, "");
                return () => File.Delete(Data);
        }
    }

    [Theory]
    [InlineData("unwritable", "the data folder cannot be written to.")]
    [InlineData("full", "the disk is full.")]
    [InlineData("removed", "the data folder is gone.")]
    public void A_preference_store_whose_file_cannot_be_written_keeps_playing_and_catches_up(string fault, string reason)
    {
        if (fault == "full" && !File.Exists("/dev/full")) Assert.Fail("this machine has no /dev/full to fill");
        var health = new StorageHealth();
        var path = Path.Combine(Data, "preferences.json");
        Directory.CreateDirectory(Data);
        var store = new FilePreferenceStore(path, new MemoryLogSink(), health);
        store.SetInt("coins", 100);
        // One write for the changes that follow (a failed write may clear its own leftovers, and the fault with them).
        store.AutoSave = false;
        var repair = Break(fault, path);

        store.SetInt("coins", 150);
        store.SetString("name", "Ann");
        store.Save();

        // The game goes on with its values; the file keeps what it had (unless it went with its folder).
        Assert.Equal(150, store.GetInt("coins"));
        Assert.True(store.HasUnsavedChanges);
        if (fault != "removed") Assert.Equal(100, new FilePreferenceStore(path, new MemoryLogSink()).GetInt("coins"));
        Assert.True(health.IsFailing);
        Assert.Equal(reason, health.TakeNotice());
        Assert.Null(health.TakeNotice());

        // The disk recovers: the next change writes everything kept meanwhile.
        repair();
        store.SetInt("level", 2);
        store.Save();
        var reread = new FilePreferenceStore(path, new MemoryLogSink());
        Assert.Equal((150, "Ann", 2), (reread.GetInt("coins"), reread.GetString("name"), reread.GetInt("level")));
        Assert.False(health.IsFailing);
        Assert.False(store.HasUnsavedChanges);

        // A later failure is a new one, and is told again.
        Break(fault == "removed" ? "unwritable" : fault, path);
        store.SetInt("coins", 10);
        store.Save();
        Assert.NotNull(health.TakeNotice());
    }

    [Fact]
    public void Analytics_lines_that_cannot_be_written_wait_and_go_out_in_order()
    {
        var health = new StorageHealth();
        Directory.CreateDirectory(Data);
        var path = Path.Combine(Data, "analytics.jsonl");
        var sink = new JsonLinesAnalyticsSink(path, new ManualClock(), health);
        sink.Send("first", new Dictionary<string, object?>());
        // The analytics file replaced by a folder: appending to it fails.
        File.Delete(path);
        Directory.CreateDirectory(path);

        sink.Send("second", new Dictionary<string, object?> { ["n"] = 2 });
        sink.Send("third", new Dictionary<string, object?>());
        Assert.Equal(2, sink.Waiting);
        Assert.Equal("the data folder cannot be written to.", health.TakeNotice());

        Directory.Delete(path);
        sink.Send("fourth", new Dictionary<string, object?>());
        var names = File.ReadAllLines(path).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("name").GetString());
        Assert.Equal(new[] { "second", "third", "fourth" }, names);
        Assert.Equal(0, sink.Waiting);
        Assert.False(health.IsFailing);
    }

    [Fact]
    public void A_failure_is_told_once_until_every_failing_file_is_written_again()
    {
        var health = new StorageHealth();
        var full = new IOException("No space left on device", 28);
        health.Failed("a", full);
        health.Failed("b", new UnauthorizedAccessException());
        Assert.Equal("the disk is full.", health.TakeNotice());
        health.Failed("a", full);
        Assert.Null(health.TakeNotice());

        // One file recovered, the other still failing: nothing new to tell, and still failing.
        health.Written("a");
        health.Failed("a", full);
        Assert.Null(health.TakeNotice());
        Assert.True(health.IsFailing);

        health.Written("a");
        health.Written("b");
        Assert.False(health.IsFailing);
        health.Failed("b", new UnauthorizedAccessException());
        Assert.Equal("the data folder cannot be written to.", health.TakeNotice());
    }
}
