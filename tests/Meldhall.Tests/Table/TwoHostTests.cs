/*
 * Runs two games side by side in one process and checks that what happens in one stays out of the
 * other. One test taps a card on one of two tables; the other changes wallet, match and remote
 * settings through static members. Those statics act on the game whose Enter scope is open, so
 * each read or write must stand in the using block of the game it is meant for.
 */
using System.Numerics;
using Meldhall.Engine;
using TBController;
using TBModel;
using TBUtilities;

namespace Meldhall.Tests.Table;

/// <summary>
/// Two games in one process, as the two-client online tests and parallel tests run them: what one
/// game's player does never reaches the other game's table, wallet or settings.
/// </summary>
public class TwoHostTests
{
    [Fact]
    public void A_card_tapped_on_one_table_is_selected_there_only()
    {
        using var a = new GameControllerTable(TBGameMode.SinglePlayer);
        using var b = new GameControllerTable(TBGameMode.SinglePlayer);
        foreach (var t in new[] { a, b })
        {
            Assert.True(t.Host.RunUntil(() => t.Controller.GameState == TBGameState.WaitForPlayerInput && t.Hand.StatusViews.Count > 0, 10));
            t.Host.RunSeconds(1.5);
        }
        var card = a.HandCards[0];

        a.Host.Input.Tap(card.Element.WorldRect.Center + new Vector2(-40, 0));
        a.Host.RunSeconds(0.3);
        // The second table runs just as long, so a selection that leaked across would have had
        // time to show.
        b.Host.RunSeconds(0.3);

        Assert.Equal([card], a.Controller.SelectedCards);
        Assert.Empty(b.Controller.SelectedCards);
        Assert.DoesNotContain(b.HandCards, v => v.IsSelected);
    }

    [Fact]
    public void Wallet_match_settings_and_remote_settings_are_each_games_own()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        var tuned = new MemoryRemoteSettingsSource();
        tuned.Set("GameTargetScore", "100");
        // Registered before Configure runs in this game, which is when the 100 is picked up; the
        // other game gets no such source.
        a.Services.Set<IRemoteSettingsSource>(tuned);
        int cashOfB;
        using (b.Enter())
        {
            TBRemoteSettings.Configure();
            cashOfB = TBPlayerWallet.Standard.Cash;
        }

        using (a.Enter())
        {
            TBRemoteSettings.Configure();
            TBPlayerWallet.Standard.AddCash(700);
            TBGameController.GameMode = TBGameMode.Offline;
            TBGameController.CurrentBet = 2500;
        }

        // Read only after the first game has made its changes, since a shared value would still
        // look right before them.
        using (b.Enter())
        {
            Assert.Equal(cashOfB, TBPlayerWallet.Standard.Cash);
            Assert.Equal((TBGameMode.SinglePlayer, TBGameController.DefaultBet), (TBGameController.GameMode, TBGameController.CurrentBet));
            Assert.Equal((50, 50), (TBRemoteSettings.GameTargetScore, TBGameController.TargetScore));
        }
        using (a.Enter())
        {
            // Counts on both wallets starting with the same cash, as the starting amount was noted
            // in the other game only.
            Assert.Equal(cashOfB + 700, TBPlayerWallet.Standard.Cash);
            Assert.Equal((100, 100), (TBRemoteSettings.GameTargetScore, TBGameController.TargetScore));
        }
    }
}
