using System.Numerics;
using Meldhall.Engine;
using Meldhall.Tests.Multiplayer;
using TBController;
using TBModel;
using TBView;

namespace Meldhall.Tests.Results;

/// <summary>
/// A hand that answers the other side's knock or gin is scored on its cards at their best, not on the
/// groups its owner happened to keep on screen; once declared it cannot be regrouped; and the two
/// tables of an online match come to the same scores. Two real tables against the room server on
/// loopback, each played by taps and keys.
/// </summary>
[Collection(Meldhall.Tests.Multiplayer.OnlineTablesCollection.Name)]
public sealed class DefendingHandTests : OnlineTable
{
    // Ann's hand of the first report: the three fours are a set (12), the rest counts 56.
    private static readonly string[] AnnAgainstKnock = ["S_4", "C_4", "D_4", "S_9", "S_10", "S_K", "C_A", "H_6", "H_J", "D_J"];
    // The second: the fours (12) and 39 more.
    private static readonly string[] AnnAgainstGin = ["S_4", "H_4", "C_4", "D_K", "C_Q", "H_8", "D_6", "S_3", "D_A", "S_A"];

    // Bob's knocking hands, one point of deadwood (the ace of diamonds); in each, one card of Ann's
    // fits his melds, worth 10: the jack of hearts on his hearts, or the king of spades on his kings.
    private static readonly string[][] BobKnocks =
    [
        ["H_8", "H_9", "H_10", "D_8", "C_8", "S_8", "C_Q", "D_Q", "H_Q", "D_A"],
        ["H_8", "H_9", "H_10", "C_7", "D_7", "S_7", "C_5", "D_5", "H_5", "D_A"],
        ["C_K", "D_K", "H_K", "C_7", "D_7", "S_7", "C_5", "D_5", "H_5", "D_A"],
    ];
    // Bob's gins: ten cards, all melds, none of Ann's.
    private static readonly string[][] BobGins =
    [
        ["H_9", "H_10", "H_J", "H_Q", "C_5", "C_6", "C_7", "S_8", "D_8", "C_8"],
        ["D_2", "D_3", "D_4", "D_5", "C_9", "C_10", "C_J", "H_2", "S_2", "C_2"],
    ];

    [Fact]
    public void A_set_kept_out_of_the_groups_counts_as_a_meld_against_a_knock_the_declared_hand_cannot_be_regrouped_and_both_tables_agree_to_the_end()
    {
        settings.Set("GameTargetScore", "80");
        var (ann, bob) = RandomMatch();
        var bobHand = Swap(ann, bob, AnnAgainstKnock, BobKnocks);
        // Ann splits the set on screen: the four of spades goes with her spades.
        GroupByTaps(ann, "S_4", "S_9", "S_10", "S_K");
        Assert.DoesNotContain(ann.Hand.CardGroups, g => g.IsValid);
        Assert.Equal(68, ann.Hand.Value);

        BobGoesOut(ann, bob);
        // The forced answer: Ann's table declares her hand, then shows "rival knocked" for a moment.
        Assert.True(Pump(() => ann.Local.HasFinishedGame && ann.Match.RivalKnockedPanel!.ActiveInHierarchy, 10), "Ann's table never declared");
        Assert.True(ann.Hand.IsDeclared);
        var declared = ann.Do(() => string.Join("|", ann.Hand.CardSet));
        // Every way to regroup: the arrange key, a selection grouped by key and by the GROUP button, a drag.
        Press(ann, Key.A);
        TapCard(ann, "C_4");
        TapCard(ann, "D_4");
        Press(ann, Key.G);
        if (ann.Game.GroupCardsButton is { ActiveInHierarchy: true } group) Tap(ann, group);
        Drag(ann, "S_4", "D_4");
        Assert.Equal(declared, ann.Do(() => string.Join("|", ann.Hand.CardSet)));
        Assert.Contains(ann.Log.Messages(), m => m == TBHand.DeclaredRegroupRefused);

        // Scored by the rules on both tables: the set melds (56), a ten-point card goes on Bob's melds: 46.
        Assert.True(Pump(() => ann.Scene.Results.State >= TBResultState.StartNextRound && bob.Scene.Results.State >= TBResultState.StartNextRound, 30),
            "the results did not finish: " + ann.Scene.Results.State + " / " + bob.Scene.Results.State);
        var results = ann.Scene.Results;
        Assert.Equal((46, 1), (results.PlayerScore, results.OpponentScore));
        Assert.Equal((1, 46), (bob.Scene.Results.PlayerScore, bob.Scene.Results.OpponentScore));
        Assert.DoesNotContain(results.PlayerDeadwoodCards, v => v.Card!.Rank == 4);
        Assert.Equal(10, ann.Do(() => Assert.Single(results.LaidOff).Card.Value));
        var words = results.SummaryText!.Content;
        Assert.Contains("Your melds: 4\u2660 4\u2663 4\u2666", words);
        Assert.Contains(": 46 left.", words);
        Assert.Equal(45, bob.Local.Score);
        Assert.Equal(45, ann.Match.Seat(bob.Id)!.Score);
        Assert.Equal(bobHand.Order(), bob.HandCards.Order());

        // The next deal takes regrouping again, and the match goes on alike on both tables to its end.
        Assert.True(Pump(() => ann.InPlay && bob.InPlay && !ann.Hand.IsDeclared && !bob.Hand.IsDeclared, 30), "no next round");
        var bots = new[] { new MatchBot(ann), new MatchBot(bob) };
        MatchAgreement.PlayToTheEnd(clients, ann, bob, () => { foreach (var b in bots) b.Step(); });
    }

    [Fact]
    public void A_set_kept_out_of_the_groups_counts_as_a_meld_against_a_gin()
    {
        var (ann, bob) = RandomMatch();
        Swap(ann, bob, AnnAgainstGin, BobGins);
        // Ann keeps her fours apart: each with its own suit.
        GroupByTaps(ann, "H_4", "H_8");
        Assert.DoesNotContain(ann.Hand.CardGroups, g => g.IsValid);
        Assert.Equal(51, ann.Hand.Value);

        BobGoesOut(ann, bob);
        Assert.True(Pump(() => ann.Scene.Results.State >= TBResultState.StartNextRound || ann.Scene.Results.GOPanel!.ActiveSelf, 30),
            "the results did not finish: " + ann.Scene.Results.State);
        var results = ann.Scene.Results;
        // 39 without the set, no layoff after a gin, and the gin bonus: 39 + 25 = 64.
        Assert.Equal((39, 0), (results.PlayerScore, results.OpponentScore));
        Assert.Equal(TBResultEffect.OpponentGin, results.LastEffect);
        Assert.Empty(results.LaidOff);
        Assert.Contains("Bob scores 39 + 25 bonus = 64 points.", results.SummaryText!.Content);
        Assert.Equal(64, ann.Match.Seat(bob.Id)!.Score);
        // Bob's table, which saw only Ann's declared card-set strings, comes to the same.
        Assert.True(Pump(() => bob.Scene.Results.Player!.Score == 64, 10), "Bob's own table scored " + bob.Scene.Results.Player!.Score);
        Assert.Equal((0, 39), (bob.Scene.Results.PlayerScore, bob.Scene.Results.OpponentScore));
    }

    // ---- the round set up ----

    /// <summary>
    /// Gives Ann her hand and Bob the first of his that leaves the up-card out of every meld, so
    /// the up-card Bob takes is the card he throws; returns Bob's hand.
    /// </summary>
    private static string[] Swap(MatchClient ann, MatchClient bob, string[] annHand, string[][] bobHands)
    {
        var up = ann.Game.PeekOpenCard!.Card!;
        string[] bobHand = [];
        // Cards are read in a game of their own.
        ann.Do(() => bobHand = bobHands.First(h => !h.Concat(annHand).Contains(up.ToString()) &&
                                                   !TBBestMelds.JoinsMeld(TBBestMelds.MaskOf(h.Select(TBCard.Parse)), TBBestMelds.IndexOf(up))));
        Assert.DoesNotContain(up.ToString(), annHand);
        Deal(ann, annHand);
        Deal(bob, bobHand);
        return bobHand;
    }

    private static void Deal(MatchClient c, string[] hand)
    {
        c.Do(() =>
        {
            c.Hand.RemoveCards();
            c.Hand.DealCards(hand.Select(TBCard.Parse).ToArray());
        });
    }

    /// <summary>Ann passes on the up-card when she opens; Bob takes it and goes out with the K key.</summary>
    private void BobGoesOut(MatchClient ann, MatchClient bob)
    {
        Assert.True(Pump(() => ann.Hand.CanArrange && bob.Hand.CanArrange, 10));
        Frames(90);
        if (ann.Local.HasTurn)
        {
            Assert.True(Pump(() => ann.Match.PassButton is { ActiveInHierarchy: true }, 10));
            Tap(ann, ann.Match.PassButton!);
        }
        Assert.True(Pump(() => bob.Local.HasTurn && bob.Local.CanDrawCard && bob.Game.CanDrawCard, 10), "Bob never got the turn");
        Frames(30);
        Tap(bob, bob.Scene.OpenPileButton);
        Assert.True(Pump(() => bob.Hand.CanDiscard, 5), "Bob did not take the up-card");
        Frames(30);
        Press(bob, Key.K);
        Assert.True(Pump(() => bob.Local.HasFinishedGame, 5), "Bob's K did not go out");
    }

    // ---- taps and keys ----

    /// <summary>Runs every table this many frames of game time, letting the network in between.</summary>
    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            foreach (var client in clients) client.Host.RunFrames(1);
            Thread.Sleep(1);
        }
    }

    private void Press(MatchClient c, Key key)
    {
        c.Host.Input.KeyDown(key);
        Frames(12);
    }

    private void Tap(MatchClient c, Element element)
    {
        c.Host.Input.Tap(element);
        Frames(12);
    }

    private TBCardView Card(MatchClient c, string text) =>
        c.Hand.Cards.SingleOrDefault(v => v.Card?.ToString() == text) ?? throw new InvalidOperationException(text + " not in " + string.Join(" ", c.HandCards));

    private void TapCard(MatchClient c, string text)
    {
        var r = Card(c, text).Element.WorldRect;
        c.Host.Input.Tap(new Vector2(r.X + r.Width * 0.3f, r.Center.Y));
        Frames(18);
    }

    private void GroupByTaps(MatchClient c, params string[] cards)
    {
        Assert.True(Pump(() => c.Hand.CanArrange, 10), "the deal was not arranged");
        Frames(60);
        foreach (var card in cards) TapCard(c, card);
        Assert.True(c.Game.GroupCardsButton!.ActiveInHierarchy, "no GROUP button for " + string.Join(" ", cards));
        Tap(c, c.Game.GroupCardsButton);
        Frames(30);
    }

    private void Drag(MatchClient c, string from, string onto)
    {
        var start = Card(c, from).Element.WorldRect.Center;
        var end = Card(c, onto).Element.WorldRect.Center + new Vector2(30, 0);
        c.Host.Input.Drag(start, end);
        Frames(30);
    }
}
