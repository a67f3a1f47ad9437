using Meldhall.Engine;
using TBController;
using TBModel;

namespace Meldhall.Tests.Multiplayer;

/// <summary>The computer's moves at an offline table, written in the one-line log as they happen.</summary>
public sealed class MoveLogTests
{
    [Theory]
    [InlineData(5, false)]   // these deals make the computer take the up-card
    [InlineData(6, false)]
    [InlineData(11, true)]   // and this one pass on it
    public void The_computers_turn_is_written_in_the_log_with_its_name_and_cards(int seed, bool passes)
    {
        var client = new MatchClient("Ann", TBGameMode.Offline, null, seed);
        Assert.True(client.Host.RunUntil(() => client.Match.State == TBGameState.WaitForPlayerInput, 30));
        var computer = client.Match.Seat(TBMultiplayerController.FirstOfflinePlayerIdentifier)!;
        var upCard = TBCardNames.Short(client.Game.PeekOpenCard!.Card);
        var log = client.Match.MoveLog!;
        Assert.Empty(log.Lines);

        // The computer opens: it passes, or takes the up-card and throws a card onto the pile.
        Assert.True(client.Host.RunUntil(() => client.Local.HasTurn, 30));
        client.Host.RunSeconds(1);
        var first = log.Lines[0];
        if (passes)
        {
            Assert.Equal(computer.Name + " passed on the up-card", first);
            Assert.Single(log.Lines);
        }
        else
        {
            Assert.Equal(computer.Name + " took " + upCard + " from the pile", first);
            Assert.Equal(computer.Name + " discarded " + TBCardNames.Short(client.Game.PeekOpenCard!.Card), log.Lines[1]);
        }
        Assert.Equal(log.Lines[^1], log.Current);
        Assert.True(log.Element.ActiveSelf);
    }
}
