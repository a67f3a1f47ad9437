using Meldhall.Engine;
using TBController;

namespace Meldhall.Tests.Menu;

/// <summary>The menu by keyboard: Tab and the arrows move a ring over what a tap could reach, Enter presses it.</summary>
public class MenuKeyboardTests
{
    private static void Press(MenuGame game, Key key)
    {
        game.Host.Input.KeyDown(key);
        game.Host.RunFrames(2);
    }

    private static string? FocusedName(MenuGame game) => game.Scene.Navigator.Focused?.Element.Name;

    [Fact]
    public void Tab_reaches_the_computer_game_and_enter_starts_it()
    {
        using var game = new MenuGame();
        Assert.Null(game.Scene.Navigator.Focused);
        var visited = new List<string?>();
        for (var i = 0; i < 40 && game.Scene.Navigator.Focused?.Element.Parent?.Name != "Computer"; i++)
        {
            Press(game, Key.Tab);
            visited.Add(FocusedName(game));
        }
        Assert.Equal("Computer", game.Scene.Navigator.Focused?.Element.Parent?.Name);
        // The ring sits on the focused button, and every stop was a button the menu shows.
        Assert.True(game.Scene.Navigator.Focused!.Element.FindChild("FocusRing") is { ActiveSelf: true });
        Assert.DoesNotContain(null, visited);

        Press(game, Key.Enter);
        Assert.True(game.Pump(() => game.ActiveScene == TBMenuController.GameSceneName));
        Assert.Equal(TBGameMode.Offline, TBGameController.GameMode);
    }

    [Fact]
    public void Shift_tab_and_the_arrows_step_both_ways_and_wrap()
    {
        using var game = new MenuGame();
        Press(game, Key.Right);
        var first = game.Scene.Navigator.Focused;
        Press(game, Key.BackTab);
        var last = game.Scene.Navigator.Focused;
        Assert.NotSame(first, last);
        Assert.Same(last, game.Scene.Navigator.Candidates()[^1]);
        Press(game, Key.Down);
        Assert.Same(first, game.Scene.Navigator.Focused);
        Press(game, Key.Up);
        Assert.Same(last, game.Scene.Navigator.Focused);
    }

    [Fact]
    public void The_rules_open_from_the_menu_and_only_their_close_button_can_be_reached_under_them()
    {
        using var game = new MenuGame();
        var howTo = game.Scene.MenuPanel.Find("Links/Rules")!;
        game.Host.Input.Tap(howTo);
        game.Host.RunFrames(2);
        Assert.True(game.Scene.Rules.IsShown);
        // The rules' own buttons, on their first page NEXT and CLOSE, and nothing of the menu beneath.
        Assert.Equal(new[] { game.Scene.Rules.NextButton, game.Scene.Rules.CloseButton }, game.Scene.Navigator.Candidates());

        // Escape closes the rules and leaves the quit panel alone; F1 opens them again, Tab and Enter close them.
        Press(game, Key.Back);
        Assert.False(game.Scene.Rules.IsShown);
        Assert.False(game.Menu.QuitPanel!.ActiveSelf);
        Press(game, Key.F1);
        Assert.True(game.Scene.Rules.IsShown);
        for (var i = 0; i < 3 && game.Scene.Navigator.Focused != game.Scene.Rules.CloseButton; i++) Press(game, Key.Tab);
        Press(game, Key.Enter);
        Assert.False(game.Scene.Rules.IsShown);
    }
}
