using TBController;
using TBModel;

namespace Meldhall.Tests.Multiplayer;

/// <summary>
/// Turns left to run out in an online match, against the real room server on loopback, with each
/// table's clock on its own frames: the table whose player has the turn plays it out as the rules
/// allow, and the other table follows those moves, so the round never stalls.
/// </summary>
[Collection(Meldhall.Tests.Multiplayer.OnlineTablesCollection.Name)]
public sealed class OnlineTimeUpTests : OnlineTable
{
    private const double TurnSeconds = 10;

    private static string Banner(MatchClient c) => c.Match.TimeUpPanel!.GetComponentInChildren<Meldhall.Engine.UI.Text>()!.Content;

    private static string? Top(MatchClient c) => c.Game.PeekOpenCard?.Card?.ToString();

    [Fact]
    public void Turns_left_to_run_out_from_the_first_up_card_on_keep_the_round_going_to_its_end_on_both_tables()
    {
        settings.Set("PlayerTurnDuration", TurnSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var a = Client("Ann", TBGameMode.Multiplayer, 11, HostClockConnections.Use);
        Assert.True(Pump(() => a.Match.State == TBGameState.WaitForPlayers), "Ann found no room");
        var b = Client("Bob", TBGameMode.Multiplayer, 12, HostClockConnections.Use);
        Assert.True(Pump(() => a.InPlay && b.InPlay), "the round did not start on both tables");
        var (first, second) = ByTurn(a, b);
        var both = new[] { a, b };
        Assert.True(Pump(() => first.Match.PassButton!.ActiveInHierarchy, 5));
        Assert.False(first.Game.CanDrawCardFromDeck);
        var upCard = Top(first);

        // The first player leaves PASS untouched: the up-card is passed for them, as PASS would.
        Assert.True(Pump(() => first.Match.TimeUpPanel!.ActiveSelf && both.All(c => c.Match.CurrentPlayerIdentifier == second.Id), 60),
            "the first turn did not run out into the second player's");
        Assert.Equal(TBMultiplayerController.TimeUpPassText, Banner(first));
        Assert.False(first.Match.PassButton!.ActiveSelf);
        Assert.True(first.Game.CanDrawCardFromDeck);
        // The other table offers its player the same choice it has after a tapped PASS.
        Assert.True(Pump(() => second.Match.PassButton!.ActiveInHierarchy, 5), "the second player was offered no PASS");
        Assert.False(second.Match.TimeUpPanel!.ActiveSelf);
        Assert.All(both, c => Assert.Equal(upCard, Top(c)));

        // The second player lets the time run out as well: passed too, and the first player's turn opens the stock.
        Assert.True(Pump(() => second.Match.TimeUpPanel!.ActiveSelf && both.All(c => c.Match.CurrentPlayerIdentifier == first.Id), 60),
            "the second player's up-card turn did not run out");
        Assert.Equal(TBMultiplayerController.TimeUpPassText, Banner(second));
        Assert.True(second.Game.CanDrawCardFromDeck);
        Assert.False(first.Match.PassButton!.ActiveSelf);

        // Left alone again, the first player draws from the stock and throws the card drawn, on both tables.
        var stock = first.Do(() => first.Match.Deck!.CardsLeft);
        var hand = first.HandCards;
        Assert.True(Pump(() => both.All(c => c.Match.CurrentPlayerIdentifier == second.Id) && Top(first) != upCard && Top(second) == Top(first), 60),
            "the first player's turn with the stock open did not run out into a throw");
        var thrown = first.Game.PeekOpenCard!.Card!;
        Assert.DoesNotContain(thrown.ToString(), hand);
        Assert.True(first.Match.TimeUpPanel!.ActiveSelf);
        Assert.Equal(TBMultiplayerController.TimeUpDrawnText(thrown), Banner(first));
        Assert.Equal(hand, first.HandCards);
        Assert.All(both, c => Assert.Equal(stock - 1, c.Do(() => c.Match.Deck!.CardsLeft)));

        // From here both players play by taps, and the round is played to its end on both tables alike.
        var bots = both.Select(c => new MatchBot(c)).ToList();
        Assert.True(Pump(() => both.All(c => c.Match.State >= TBGameState.GameOver), 120, () => bots.ForEach(bot => bot.Step())),
            "the round did not end on both tables");
        Assert.Equal(a.Match.DeclaredPlayerIdentifier, b.Match.DeclaredPlayerIdentifier);
        Assert.True(Pump(() => both.All(c => c.InPlay) || both.All(c => c.Scene.Results.GOPanel!.ActiveSelf), 60),
            "after the round neither the next round nor the end of the game came on both tables");
        Assert.Equal(a.Local.Score, b.Match.Seat(a.Id)!.Score);
        Assert.Equal(b.Local.Score, a.Match.Seat(b.Id)!.Score);
        Assert.All(both, c => Assert.Equal(10, c.HandCards.Count));
    }
}
