/*
 * Tests the stores that keep typed preference values by key, in memory and in a JSON file. Tests
 * of shared behaviour run against both kinds through Open; the rest deal with the file: exact
 * round trips, saving, damaged contents and where warnings go. Persistence is checked by opening a
 * second store on the same path, since the constructor reads the file. The test class creates a
 * temporary folder and removes it in Dispose.
 */
namespace Meldhall.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives every case a folder
    /// of its own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "meldhall-prefs-" + Guid.NewGuid().ToString("N"));

    public PreferenceStoreTests() => Directory.CreateDirectory(dir);
    /// <summary>
    /// A folder that cannot be deleted because of an IOException is left behind rather than failing
    /// a test that has passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    private string PrefsPath => Path.Combine(dir, "prefs.json");

    public static TheoryData<string> Stores => new() { "memory", "file" };

    /// <summary>
    /// Any kind other than "memory" opens the file store, with its own sink so that it does not
    /// need a current host for its log.
    /// </summary>
    private IPreferenceStore Open(string kind) =>
        kind == "memory" ? new MemoryPreferenceStore() : new FilePreferenceStore(PrefsPath, new MemoryLogSink());

    [Theory]
    [MemberData(nameof(Stores))]
    public void Each_slot_keeps_its_type_and_reading_it_as_another_gives_the_default(string kind)
    {
        var s = Open(kind);
        s.SetInt("coins", 250);
        s.SetFloat("volume", 0.75f);
        s.SetString("name", "Ada");

        Assert.Equal(250, s.GetInt("coins"));
        Assert.Equal(0.75f, s.GetFloat("volume"));
        Assert.Equal("Ada", s.GetString("name"));

        // Nothing is converted between types: 250 stored as an int reads as the caller's default
        // of -1 when asked for as a float.
        Assert.Equal(-1f, s.GetFloat("coins", -1));
        Assert.Equal("none", s.GetString("coins", "none"));
        Assert.Equal(-1, s.GetInt("volume", -1));
        Assert.Equal(-1, s.GetInt("name", -1));
        Assert.Equal(-1f, s.GetFloat("name", -1));
        Assert.Equal(5, s.GetInt("missing", 5));
        Assert.Equal("", s.GetString("missing"));

        s.SetString("coins", "many"); // writing another type replaces the slot
        // Without a default from the caller, an int falls back to 0 and a string to the empty
        // string.
        Assert.Equal(0, s.GetInt("coins"));
        Assert.Equal("many", s.GetString("coins"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Keys_can_be_deleted_one_by_one_or_all_at_once(string kind)
    {
        var s = Open(kind);
        s.SetInt("a", 1);
        s.SetInt("b", 2);
        s.DeleteKey("a");
        // Deleting a key that does not exist is allowed and changes nothing.
        s.DeleteKey("never there");
        Assert.False(s.HasKey("a"));
        Assert.True(s.HasKey("b"));
        s.DeleteAll();
        Assert.False(s.HasKey("b"));
    }

    [Fact]
    public void The_file_store_gives_back_every_value_to_a_new_instance()
    {
        // Save is not called in this test: by default each change is written out, and the deletion
        // of "min" has to reach the file as well.
        var first = new FilePreferenceStore(PrefsPath);
        first.SetInt("max", int.MaxValue);
        first.SetInt("min", int.MinValue);
        first.SetFloat("tenth", 0.1f);
        first.SetFloat("tiny", 1.17549435E-38f);
        first.SetFloat("third", 1f / 3);
        first.SetFloat("negative", -12345.678f);
        first.SetString("text", "Quote \" slash \\ newline \n tab \t é ♠♥");
        first.SetString("empty", "");
        first.DeleteKey("min");

        var second = new FilePreferenceStore(PrefsPath);
        Assert.Equal(int.MaxValue, second.GetInt("max"));
        Assert.False(second.HasKey("min"));
        // The floats are compared exactly, without a tolerance, so the text in the file must carry
        // enough digits for values such as 0.1 and 1/3 to come back bit for bit.
        Assert.Equal(0.1f, second.GetFloat("tenth"));
        Assert.Equal(1.17549435E-38f, second.GetFloat("tiny"));
        Assert.Equal(1f / 3, second.GetFloat("third"));
        Assert.Equal(-12345.678f, second.GetFloat("negative"));
        Assert.Equal("Quote \" slash \\ newline \n tab \t é ♠♥", second.GetString("text"));
        Assert.True(second.HasKey("empty"));
        // A stored empty string counts as a value; were it treated as missing, this would return
        // "unset".
        Assert.Equal("", second.GetString("empty", "unset"));
        Assert.Equal(first.Snapshot(), second.Snapshot());
    }

    [Fact]
    public void Without_auto_save_nothing_reaches_the_disk_until_Save()
    {
        var first = new FilePreferenceStore(PrefsPath) { AutoSave = false };
        first.SetInt("level", 3);
        Assert.False(File.Exists(PrefsPath));
        first.Save();
        Assert.Equal(3, new FilePreferenceStore(PrefsPath).GetInt("level"));
    }

    [Fact]
    public void Saving_leaves_only_the_file_no_temporary_copy()
    {
        var nested = Path.Combine(dir, "not", "yet", "there.json"); // the folder is made on demand
        var s = new FilePreferenceStore(nested);
        // Every SetInt saves by itself, so the file is rewritten many times and a leftover from
        // any of those writes would show up in the listing.
        for (var i = 0; i < 20; i++) s.SetInt("k" + i, i);
        s.Save();
        Assert.Equal(new[] { "there.json" }, Directory.GetFiles(Path.GetDirectoryName(nested)!).Select(Path.GetFileName));
    }

    /// <summary>
    /// Ranges from text that is not JSON to valid JSON of the wrong shape. 99999999999 is too large
    /// for an int, whose maximum is 2147483647. In the last case one slot is readable and one is
    /// not, and the whole file is still rejected, so a store is never half loaded.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new()
    {
        "",
        "{ \"coins\": { \"t\": \"i\", \"v\": 5 ",
        "\u0000\u0001binary garbage",
        "[1, 2, 3]",
        "{ \"coins\": 5 }",
        "{ \"coins\": { \"t\": \"x\", \"v\": 5 } }",
        "{ \"coins\": { \"t\": \"i\", \"v\": \"five\" } }",
        "{ \"coins\": { \"t\": \"i\", \"v\": 99999999999 } }",
        "{ \"coins\": { \"t\": \"i\" } }",
        "{ \"volume\": { \"t\": \"f\", \"v\": \"loud\" } }",
        "{ \"volume\": { \"t\": \"f\", \"v\": null } }",
        "{ \"ok\": { \"t\": \"i\", \"v\": 1 }, \"bad\": { \"t\": \"s\", \"v\": 3 } }",
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_empty_with_a_warning(string contents)
    {
        File.WriteAllText(PrefsPath, contents);
        var log = new MemoryLogSink();

        // Reading, moving the file aside and warning all happen in the constructor, so the checks
        // below need no further call on the store.
        var s = new FilePreferenceStore(PrefsPath, log);

        Assert.Empty(s.Snapshot());
        Assert.False(File.Exists(PrefsPath));
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.damaged-*"));
        // The contents are kept unchanged under the new name, so nothing the user had is lost.
        Assert.Equal(contents, File.ReadAllText(aside));
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("could not be read", warning.Message);

        s.SetInt("coins", 10); // and it goes on working, writing a fresh file
        // The reopened store shares the log, so a second warning would break the single-entry
        // check that follows.
        Assert.Equal(10, new FilePreferenceStore(PrefsPath, log).GetInt("coins"));
        Assert.Single(log.Entries);
    }

    [Fact]
    public void Without_its_own_sink_the_damaged_file_warning_goes_to_the_current_hosts_log()
    {
        File.WriteAllText(PrefsPath, "not json");
        using var host = new HeadlessHost();
        // The scope covers only the constructor, because that is where the file is read and the
        // warning is logged.
        using (host.Enter()) _ = new FilePreferenceStore(PrefsPath);
        Assert.True(host.LogMemory.Contains("could not be read", LogLevel.Warning));
    }

    [Fact]
    public void The_preferences_facade_uses_the_current_hosts_store()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        using (a.Enter()) Preferences.Store.SetInt("seat", 1);
        using (b.Enter()) Assert.False(Preferences.Store.HasKey("seat"));
        // Reads host a's store directly from its services, without entering, which shows that the
        // facade wrote to that same store.
        Assert.Equal(1, a.Services.Get<IPreferenceStore>().GetInt("seat"));
    }
}
