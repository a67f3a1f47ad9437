using Meldhall.Engine;
using TBController;

namespace Meldhall.Tests.Menu;

/// <summary>The back key in the menu takes away the panel on top first, and asks to leave only over the bare menu.</summary>
public class MenuBackKeyTests
{
    private static void Back(MenuGame game)
    {
        game.Host.Input.KeyDown(Key.Back);
        // Long enough for a panel's closing animation.
        game.Host.RunSeconds(1);
    }

    [Theory]
    [InlineData("Links/Leaderboards", "LeaderboardPanel")]
    [InlineData("Links/FreeCoins", "GetCoins/GetCoinsPanel")]
    [InlineData("Modes/Private/Face", "PrivateMatch/CreatePanel")]
    [InlineData("Modes/Online/Face", "Bets/BetsPanel")]
    [InlineData("Profile", "ProfilePanel")]
    public void Esc_over_a_panel_closes_it_without_the_quit_panel(string button, string panelPath)
    {
        using var game = new MenuGame();
        game.Tap(game.Scene.MenuPanel, button);
        game.Host.RunSeconds(1);
        var panel = game.Scene.Root.Find(panelPath)!;
        Assert.True(panel.ActiveInHierarchy, panelPath + " did not open");

        Back(game);
        Assert.False(panel.ActiveInHierarchy, panelPath + " is still open");
        Assert.False(game.Scene.QuitPanel.ActiveSelf);

        // Over the bare menu it asks to leave, and a second press takes the question away.
        Back(game);
        Assert.True(game.Scene.QuitPanel.ActiveSelf);
        Back(game);
        Assert.False(game.Scene.QuitPanel.ActiveSelf);
    }

    [Fact]
    public void A_prompt_without_a_close_button_stays_until_it_is_answered()
    {
        using var game = new MenuGame();
        game.Scene.LevelProgressPanel.SetActive(true);
        Back(game);
        Assert.True(game.Scene.LevelProgressPanel.ActiveSelf);
        Assert.False(game.Scene.QuitPanel.ActiveSelf);
    }
}
