using Meldhall.Engine;
using TBUtilities;
using TBView;

namespace Meldhall.Tests.Menu;

/// <summary>
/// The data directory stops taking writes while the menu is up: SOUND still mutes, the player is
/// told once that progress cannot be kept, and once the directory is back everything is written.
/// </summary>
public sealed class StorageNoticeTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("meldhall-notice-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }

    [Fact]
    public void Sound_tapped_on_an_unwritable_data_directory_says_so_once_and_the_menu_plays_on()
    {
        using var game = new MenuGame();
        var data = Path.Combine(temp, "data");
        Directory.CreateDirectory(data);
        var path = Path.Combine(data, "preferences.json");
        var store = new FilePreferenceStore(path, game.Log, StorageHealth.Of(game.Host));
        game.Host.Services.Set<IPreferenceStore>(store);
        TBPreferences.AvailableCoins = 750;
        // The directory goes away under the running game, and a plain file takes its place, which
        // stops every write to it, whoever the game runs as.
        Directory.Delete(data, true);
        File.WriteAllText(data, "");

        var notice = game.Host.FindObjectOfType<TBStorageNotice>()!;
        Assert.Null(notice.Shown);
        game.Tap(game.Scene.MenuPanel, "SoundOn");
        game.Host.RunFrames(1);

        // The tap did what it does, and the player hears, in words, that it is not being kept.
        Assert.False(TBPreferences.SoundEnabled);
        Assert.True(game.Scene.MenuPanel.Find("SoundOff")!.ActiveSelf);
        Assert.Equal("Your progress cannot be saved: the data folder is gone.", notice.Shown);

        // Said once: it goes after a while, and the next failing write does not bring it back.
        game.Host.RunSeconds(TBStorageNotice.Duration + 0.5);
        Assert.Null(notice.Shown);
        game.Tap(game.Scene.MenuPanel, "SoundOff");
        game.Host.RunFrames(2);
        Assert.True(TBPreferences.SoundEnabled);
        Assert.Null(notice.Shown);

        // The directory is back: the next save writes everything the game kept meanwhile.
        File.Delete(data);
        game.Tap(game.Scene.MenuPanel, "SoundOn");
        var reread = new FilePreferenceStore(path, new MemoryLogSink());
        Assert.Equal((0, 750), (reread.GetInt(TBPreferences.KeySound, -1), reread.GetInt(TBPreferences.KeyCoins, -1)));
        Assert.False(StorageHealth.Of(game.Host).IsFailing);
    }
}
