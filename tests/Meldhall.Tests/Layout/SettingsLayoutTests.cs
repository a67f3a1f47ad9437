/*
 * Audits the layout of the menu, the practice table and an offline match with large cards and
 * four-colour suits on. Each test switches the two static settings on, brings the game to a state
 * by running frames and tapping, then passes the host to AssertClean, which checks it at three
 * window sizes. The game must have reached the wanted state before the audit, so the tests wait
 * for a turn or run some seconds first.
 */
using Meldhall.Engine;
using Meldhall.Engine.UI;
using Meldhall.Tests.Menu;
using Meldhall.Tests.Multiplayer;
using Meldhall.Tests.Table;
using TBController;
using TBModel;
using TBUtilities;

namespace Meldhall.Tests.Layout;

/// <summary>
/// The screens with four-colour suits and large cards on, and the settings panel itself, at the
/// smallest and the largest window the game is laid out for: nothing a tap cannot reach, nothing
/// past the canvas, no row child out of its row.
/// </summary>
public class SettingsLayoutTests
{
    private static readonly (int W, int H)[] Windows = { (1024, 768), (2560, 1440), (1920, 1080) };

    private static void AssertClean(Host host, string state)
    {
        // Findings of all three sizes are gathered before the assertion, so one failure lists them
        // together, each tagged with its window, such as [1024x768].
        var findings = Windows
            .SelectMany(w => LayoutAudit.Check(host, w.W, w.H).Select(f => $"{f} [{w.W}x{w.H}]"))
            .ToList();
        Assert.True(findings.Count == 0, state + ":\n" + string.Join("\n", findings));
    }

    private static void LargeAndFourColour()
    {
        TBGameSettings.LargeCards = true;
        TBGameSettings.FourColourSuits = true;
    }

    [Fact]
    public void The_menu_with_its_settings_panel_open()
    {
        using var game = new MenuGame();
        LargeAndFourColour();
        AssertClean(game.Host, "menu");
        game.Tap(game.Scene.MenuPanel, "Settings");
        game.Host.RunSeconds(1);
        AssertClean(game.Host, "menu settings");
    }

    [Theory]
    [InlineData("dealt")]
    [InlineData("drawn")]
    [InlineData("settings")]
    public void The_practice_table_with_large_four_colour_cards(string state)
    {
        using var t = new GameControllerTable(TBGameMode.SinglePlayer);
        using (t.Host.Enter()) LargeAndFourColour();
        Assert.True(t.Host.RunUntil(() => t.Controller.GameState == TBGameState.WaitForPlayerInput && t.Hand.StatusViews.Count > 0, 20));
        t.Host.RunSeconds(1.5);
        // The state "dealt" matches neither condition, so the table is audited as it was dealt.
        if (state == "drawn") t.Tap(t.Scene.DeckButton);
        if (state == "settings") t.Tap(t.Scene.SettingsButton);
        t.Host.RunSeconds(1);
        // Only clubs and diamonds must carry the suffix. Assert.All passes on an empty sequence,
        // so a hand with neither suit goes straight on to the audit.
        Assert.All(t.HandCards.Where(c => c.Card!.Suit is TBCardSuit.Clubs or TBCardSuit.Diamonds),
            c => Assert.EndsWith(TBGameSettings.FourColourSuffix, c.FaceImage!.Sprite));
        AssertClean(t.Host, state);
    }

    [Fact]
    public void A_match_against_the_computer_with_large_four_colour_cards()
    {
        var c = new MatchClient("Ann", TBGameMode.Offline, null, 7, setup: LargeAndFourColour);
        Assert.True(c.RunToOwnDraw(), "no turn");
        c.Do(() => AssertClean(c.Host, "match dealt"));
        c.Do(() => c.Host.Input.Tap(c.Scene.DeckButton));
        c.Host.RunSeconds(1);
        c.Do(() => AssertClean(c.Host, "match drawn"));
    }
}
