/*
 * Checks on an offline table that a notice panel both blocks and covers what lies under it. One
 * test brings the player to the point of discarding, opens the no-network panel and taps the
 * discard button through it. The other opens nothing and compares the layout, colour and sibling
 * order of three notices with the search panel.
 */
using System.Numerics;
using Meldhall.Engine;
using Meldhall.Engine.UI;
using TBController;

namespace Meldhall.Tests.Multiplayer;

/// <summary>A dialog over the table takes the taps meant for what lies beneath it, and hides what it covers.</summary>
public sealed class DialogTests
{
    [Fact]
    public void The_no_network_dialog_keeps_the_discard_beneath_it_from_a_tap()
    {
        var c = new MatchClient("Ann", TBGameMode.Offline, null, 5);
        Assert.True(c.RunToOwnDraw());
        c.Host.Input.Tap(c.Game.CanDrawCardFromDeck ? c.Game.DeckButton! : c.Game.OpenPileButton!);
        Assert.True(c.Host.RunUntil(() => c.Hand.CanDiscard, 2));
        var r = c.Hand.PickedCard!.Element.WorldRect;
        c.Host.Input.Tap(new Vector2(r.X + r.Width * 0.3f, r.Center.Y));
        c.Host.RunSeconds(0.3);
        var discard = c.Game.DiscardButton!;
        Assert.True(discard.ActiveInHierarchy);
        var pile = c.Game.OpenPileCount;

        c.Do(() => c.Match.NoNetworkPanel!.SetActive(true));
        c.Host.RunFrames(1);
        c.Host.Input.Tap(discard);
        c.Host.RunSeconds(0.5);
        // Ten dealt cards plus the drawn one: a tap that got through would leave ten here and one
        // more on the pile.
        Assert.Equal(11, c.HandCards.Count);
        Assert.Equal(pile, c.Game.OpenPileCount);

        // Its own button is what a tap reaches.
        Assert.DoesNotContain(LayoutAudit.Check(c.Host, 1920, 1080), f => f.Element.Name == "Leave");
    }

    [Fact]
    public void A_dialog_over_the_search_panel_hides_the_search_text()
    {
        var c = new MatchClient("Ann", TBGameMode.Offline, null, 5);
        c.Host.RunFrames(2);
        var search = c.Match.SearchPanel!.Find("Box")!.WorldRect;
        foreach (var notice in new[] { c.Match.NoNetworkPanel!, c.Match.DisconnectedPanel!, c.Match.JoinErrorPanel! })
        {
            var box = notice.Find("Box")!;
            var r = box.WorldRect;
            // The notice's box must contain the search box on all four sides; equal edges pass.
            // Full alpha and a later place among the siblings then keep the search text from
            // showing through or above.
            Assert.True(r.X <= search.X && r.Y <= search.Y && r.XMax >= search.XMax && r.YMax >= search.YMax, notice.Name + " leaves the search panel showing");
            Assert.Equal(255, box.Find("Fill")!.GetComponent<Image>()!.Color.A);
            Assert.True(notice.SiblingIndex > c.Match.SearchPanel!.SiblingIndex);
        }
        c.Do(() => c.Network.Disconnect());
    }
}
