using Meldhall.Engine;
using TBController;
using TBModel;

namespace Meldhall.Tests.Multiplayer;

/// <summary>The keys that only a match has (the pass, the knock that arranges) at a table against the computer.</summary>
public sealed class OfflineKeysTests
{
    // With this deal the computer passes on the up-card, so the player may pass too.
    private const int ComputerPassesSeed = 11;

    private static MatchClient PlayersTurn()
    {
        var client = new MatchClient("Ann", TBGameMode.Offline, null, ComputerPassesSeed);
        Assert.True(client.Host.RunUntil(() => client.Match.State == TBGameState.WaitForPlayerInput && client.Local.HasTurn, 30));
        client.Host.RunSeconds(2.5); // the rival's pass has been shown
        return client;
    }

    private static void Press(MatchClient client, Key key)
    {
        client.Host.Input.KeyDown(key);
        client.Host.RunSeconds(0.5);
    }

    [Fact]
    public void P_passes_on_the_up_card()
    {
        var client = PlayersTurn();
        Assert.True(client.Match.PassButton!.ActiveSelf);
        Press(client, Key.P);
        Assert.False(client.Local.HasTurn);
        Assert.False(client.Match.CanPassTurn);
        Assert.False(client.Match.PassButton.ActiveSelf);
        Assert.Contains(client.Log.Messages(), m => m.Contains("PlayerTurnPassed"));
    }

    [Fact]
    public void The_gin_button_lights_for_the_best_arrangement_and_k_arranges_the_hand_to_go_out()
    {
        var client = PlayersTurn();
        var upCard = client.Game.PeekOpenCard!.Card!;
        // Two runs and a set of eights once the 8 of hearts leaves the long run; the player groups them by suit.
        var texts = "H_5 H_6 H_7 H_8 S_8 D_8 C_A C_2 C_3 C_4";
        Assert.DoesNotContain(upCard.ToString(), texts.Split(' '));
        Assert.True(client.Do(() => upCard.Value) >= 5, "the up-card " + upCard + " would knock as the hand is grouped");
        client.Do(() =>
        {
            client.Hand.RemoveCards();
            client.Hand.DealCards(texts.Split(' ').Select(t => new TBCard(t)).ToArray());
        });
        Assert.True(client.Host.RunUntil(() => client.Hand.CanArrange, 10));
        client.Host.RunSeconds(1);
        client.Do(() =>
        {
            foreach (var suit in new[] { "D_8", "S_8", "C_A C_2 C_3 C_4", "H_5 H_6 H_7 H_8" })
            {
                foreach (var text in suit.Split(' ')) client.Hand.Cards.Single(v => v.Card?.ToString() == text).ToggleSelection(false);
                client.Hand.GroupSelectedCards();
            }
        });
        client.Host.RunSeconds(1);

        // As grouped (by suit) the hand holds 16 deadwood; its best is none.
        Assert.Equal(16, client.Hand.Value);
        Assert.Equal("0/10", client.Match.DeadwoodText!.Content);

        Press(client, Key.U);
        Assert.False(client.Hand.CanKnock(out _));
        Assert.True(client.Match.GinButton!.ActiveSelf);
        Assert.False(client.Match.KnockButton!.ActiveSelf);

        Press(client, Key.K);
        Assert.Equal(upCard.ToString(), client.Game.PeekOpenCard!.Card!.ToString());
        Assert.Equal(0, client.Hand.Value);
        Assert.Equal(3, client.Hand.CardGroups.Count(g => g.IsValid));
        Assert.True(client.Match.State >= TBGameState.WaitForPlayersToDeclare);
    }
}
