/*
 * Follows the computer's level from a tap on the menu to the level that `TBComputerLevel.For`
 * gives for a game mode. A chosen level is stored in the preferences and applies to offline games,
 * while multiplayer keeps the remote level. Until a choice is made, the remote setting decides,
 * and the menu lights the matching button.
 */
using TBController;
using TBModel;
using TBUtilities;

namespace Meldhall.Tests.Menu;

/// <summary>The computer's level, chosen on the menu with a tap and kept for the next matches.</summary>
public class ComputerLevelTests
{
    private static bool Lit(MenuGame game, int level) =>
        game.Menu.ComputerLevelButtons.Single(b => b.Level == level).Face.Color == TBMenuController.LevelChosen;

    private static void Tap(MenuGame game, string button)
    {
        game.Host.Input.Tap(game.Scene.ComputerLevel.Find(button)!);
        game.Host.RunFrames(2);
    }

    [Fact]
    public void A_tap_on_hard_is_kept_for_matches_against_the_computer_while_online_fill_ins_keep_the_remote_level()
    {
        using var game = new MenuGame();
        Assert.True(Lit(game, TBComputerLevel.Normal));
        Assert.False(Lit(game, TBComputerLevel.Hard));

        Tap(game, "Hard");
        Assert.Equal(TBComputerLevel.Hard, TBPreferences.ComputerLevel);
        Assert.True(Lit(game, TBComputerLevel.Hard));
        Assert.False(Lit(game, TBComputerLevel.Normal));
        Assert.Equal(TBComputerLevel.Hard, TBComputerLevel.For(TBGameMode.Offline));
        Assert.Equal(TBComputerLevel.Normal, TBComputerLevel.For(TBGameMode.Multiplayer));

        // Rebuilding the scene discards the old buttons, so the lit one must come from the stored
        // preference.
        game.Reload();
        Assert.True(Lit(game, TBComputerLevel.Hard));

        Tap(game, "Normal");
        Assert.Equal(TBComputerLevel.Normal, TBComputerLevel.For(TBGameMode.Offline));
        Assert.True(Lit(game, TBComputerLevel.Normal));
    }

    [Fact]
    public void Until_the_player_chooses_the_remote_setting_gives_the_level()
    {
        // The setting is in place before the menu scene loads; "3" comes out as Hard, for private
        // matches too.
        using var game = new MenuGame(settings => settings.Set("NetworkOfflinePlayerDifficulty", "3"));
        Assert.True(Lit(game, TBComputerLevel.Hard));
        Assert.Equal(TBComputerLevel.Hard, TBComputerLevel.For(TBGameMode.Offline));
        Assert.Equal(TBComputerLevel.Hard, TBComputerLevel.For(TBGameMode.Private));
    }
}
