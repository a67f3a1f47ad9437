using Meldhall.Engine;
using Meldhall.Engine.UI;
using Meldhall.Tests.Menu;
using Meldhall.Tests.Multiplayer;
using Meldhall.Tests.Table;
using TBController;
using TBModel;
using TBView;

namespace Meldhall.Tests.Layout;

/// <summary>
/// Every screen the player meets, in each of its panel states, at four window sizes: no control
/// a tap cannot reach, nothing past the design canvas, no row child sticking out of its row.
/// </summary>
public class ScreenLayoutTests
{
    /// <summary>
    /// The first three sizes are 16:9 and the last is 4:3, so the layout is tried at two shapes as
    /// well as at several scales.
    /// </summary>
    private static readonly (int W, int H)[] Windows = { (1920, 1080), (1600, 900), (1280, 720), (1024, 768) };

    /// <summary>
    /// Findings are merged by their text, so a fault seen at two sizes is listed once, as in "text
    /// [1280x720 1024x768]". One whose text differs between sizes stays on separate lines. The
    /// state's name heads the message, so a failure tells which screen to open.
    /// </summary>
    private static void AssertClean(Host host, string state)
    {
        // Each fault once, with the window sizes it shows at.
        var findings = Windows
            .SelectMany(w => LayoutAudit.Check(host, w.W, w.H).Select(f => (Size: $"{w.W}x{w.H}", Text: f.ToString())))
            .GroupBy(f => f.Text)
            .Select(g => g.Key + " [" + string.Join(" ", g.Select(f => f.Size).Distinct()) + "]")
            .ToList();
        Assert.True(findings.Count == 0, state + ":\n" + string.Join("\n", findings));
    }

    // Shows a panel the way its owner does: the element and every parent switched on.
    private static void Show(Element? panel)
    {
        // Without this check a missing panel would pass unnoticed: the loop would do nothing and
        // the audit would run on the screen beneath.
        Assert.NotNull(panel);
        // A panel counts as shown only if its parents are active too. Siblings are left as they
        // are, so other open panels stay open.
        for (var e = panel; e is not null; e = e.Parent) e.SetActive(true);
    }

    public static TheoryData<string> MenuStates => new()
    {
        "menu", "login", "bets", "coins", "private", "join", "profile", "leaderboards", "daily",
        "update", "quit", "rate", "no video", "level up", "contact", "feedback",
    };

    [Theory]
    [MemberData(nameof(MenuStates))]
    public void The_menu_and_each_of_its_panels(string state)
    {
        using var game = new MenuGame(firstRun: state == "login");
        var scene = game.Scene;
        var menu = game.Menu;
        game.Host.RunFrames(2);
        switch (state)
        {
            case "bets": menu.StartMultiplayerGame(scene.BetsAnimator); break;
            case "coins": menu.DisplayGetCoinsPanel(); break;
            case "private": menu.DisplayPrivateMatchPanel(); break;
            case "join": menu.DisplayPrivateMatchJoinPanel(); break;
            case "profile": scene.OpenProfile(); break;
            case "leaderboards": scene.OpenLeaderboards(); break;
            case "daily": scene.OpenDaily(); break;
            case "update": Show(scene.UpdatePanel); break;
            case "quit": Show(scene.QuitPanel); break;
            case "rate": Show(scene.RateUsPanel); break;
            case "no video": Show(scene.NoVideoPanel); break;
            case "level up": Show(scene.LevelProgressPanel); break;
            case "contact":
                game.Links.HasMailProgram = false;
                menu.ContactUs();
                break;
            case "feedback":
                game.Links.HasMailProgram = false;
                menu.ContactUs();
                menu.DisplayFeedbackForm();
                break;
        }
        game.Host.RunSeconds(2);
        AssertClean(game.Host, state);
        // A list that clips its items must still show every stake whole.
        if (state == "bets")
        {
            var list = scene.BetsPanel.Find("Box/List")!.WorldRect;
            Assert.All(scene.Bets, bet =>
            {
                var r = bet.Element.WorldRect;
                Assert.True(r.X >= list.X && r.XMax <= list.XMax, bet.Element.Name + " is cut off by the list's edge");
            });
        }
    }

    /// <summary>
    /// "dealt" and "quit" leave the hand as dealt; the other states start by drawing a card from
    /// the deck.
    /// </summary>
    public static TheoryData<string> PracticeStates => new() { "dealt", "drawn", "selected", "two selected", "many groups", "quit" };

    [Theory]
    [MemberData(nameof(PracticeStates))]
    public void The_practice_table_in_each_state(string state)
    {
        using var t = new GameControllerTable(TBGameMode.SinglePlayer);
        Assert.True(t.Host.RunUntil(() => t.Controller.GameState == TBGameState.WaitForPlayerInput && t.Hand.StatusViews.Count > 0, 10));
        t.Host.RunSeconds(1.5);
        if (state != "dealt" && state != "quit")
        {
            t.Host.Input.Tap(t.Scene.DeckButton);
            t.Host.RunSeconds(0.6);
        }
        if (state is "selected" or "two selected") t.Hand.PickedCard!.ToggleSelection(false);
        if (state == "two selected") t.HandCards[0].ToggleSelection(false);
        // Pairs grouped by taps, each group adding a gap: the longest row a player makes.
        for (var i = 0; state == "many groups" && i < 6; i++)
        {
            var cards = t.HandCards;
            foreach (var card in new[] { cards[^1], cards[^3] })
            {
                var r = card.Element.WorldRect;
                t.Host.Input.Tap(new System.Numerics.Vector2(r.X + r.Width * 0.3f, r.Center.Y));
                t.Host.RunSeconds(0.2);
            }
            t.Host.Input.Tap(t.Controller.GroupCardsButton!);
            t.Host.RunSeconds(0.5);
        }
        if (state == "many groups") Assert.True(t.Hand.CardGroups.Count >= 7, "groups: " + t.Hand.CardGroups.Count);
        if (state == "quit") t.Host.Input.Tap(t.Controller.QuitButton!);
        t.Host.RunSeconds(1);
        AssertClean(t.Host, state);
    }

    public static TheoryData<string> MatchStates => new()
    {
        "searching", "no network", "private code", "dealt", "selected with chat", "knock", "declare error", "rival knocked",
        "declaring", "waiting for game", "dead hand", "time up", "server lost", "results", "game over", "quit",
        "rival's chat line", "move history", "up-card question",
    };

    [Fact]
    public void The_results_of_a_round_played_out()
    {
        var c = new MatchClient("Ann", TBGameMode.Offline, null, 7);
        // Plays the local seat. It moves only when Step is called, which the waiting conditions
        // below do.
        var bot = new MatchBot(c);
        var results = c.Scene.Results;
        try
        {
            // While the other side is laid out first, the copied hand waits beneath the board, not over it.
            Assert.True(c.Host.RunUntil(() => { bot.Step(); return results.HandCopy is not null; }, 600), "no results");
            var board = results.Element.FindChild("Board")!;
            // Taken at the moment the hand copy appears, since the order can change as the
            // sequence goes on. A lower number is painted earlier and so lies beneath; faces clear
            // of the board are not compared.
            var order = DrawOrder(c.Host);
            foreach (var face in results.HandCopy!.Descendants().Where(e => e.Name == "Face" && e.ActiveInHierarchy))
                if (Overlaps(face.WorldRect, board.WorldRect))
                    Assert.True(order[face] < order[board], LayoutAudit.PathOf(face) + " is drawn over the results board");

            // Each step of the sequence once the cards are laid out: the score, then the countdown.
            foreach (var step in new[] { TBResultState.ComputeScore, TBResultState.StartNextRound })
            {
                // The condition also drives the game: each check lets the bot take a step before
                // it looks at the state, so waiting without the step would leave the round
                // standing still.
                Assert.True(c.Host.RunUntil(() => { bot.Step(); return results.State == step; }, 600), "no " + step);
                c.Host.RunSeconds(0.3);
                AssertClean(c.Host, "results " + step);
            }
        }
        finally
        {
            // In the finally block, so that the match is also left when an assertion fails.
            c.Do(() => c.Network.Disconnect());
        }
    }

    // The order the renderer paints in: parents before children, siblings in order, roots in order.
    private static Dictionary<Element, int> DrawOrder(Host host)
    {
        var order = new Dictionary<Element, int>();
        foreach (var root in host.Roots)
            foreach (var e in root.Descendants(true))
                order[e] = order.Count;
        return order;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: one ending at X
    /// 100 and one starting at X 100 give 100 &lt; 100, which is false.
    /// </summary>
    private static bool Overlaps(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Theory]
    [MemberData(nameof(MatchStates))]
    public void A_match_table_in_each_state(string state)
    {
        var c = new MatchClient("Ann", TBGameMode.Offline, null, 5);
        var match = c.Match;
        try
        {
            if (state is "searching" or "no network" or "private code")
            {
                c.Host.RunFrames(2);
                c.Do(() => Show(match.SearchPanel));
                if (state == "no network") c.Do(() => Show(match.NoNetworkPanel));
                if (state == "private code") c.Do(() => { Show(match.PMJoinPanel); Show(match.PMPlayButton); });
                c.Host.RunSeconds(0.5);
                AssertClean(c.Host, state);
                return;
            }
            // Play the computer's first turn out, so the local seat holds the turn.
            Assert.True(c.RunToOwnDraw());
            switch (state)
            {
                case "selected with chat":
                    c.Do(() =>
                    {
                        if (c.Game.CanDrawCardFromDeck) c.Game.PickCardFromDeck(); else c.Game.PickCardFromOpenPile();
                    });
                    c.Host.RunSeconds(0.6);
                    c.Do(() => c.Hand.PickedCard!.ToggleSelection(false));
                    // The match against the computer has no chat; an online table shows it here.
                    c.Do(() => { Show(match.ChatButton); Show(match.ChatInput!.Element); });
                    break;
                case "knock":
                    c.Do(() => Show(match.KnockButton));
                    c.Do(() => Show(match.GinButton));
                    break;
                case "declare error": c.Do(() => Show(match.DeclareErrorPanel)); break;
                // Answering a rival's declaration: the dialog and the DECLARE button over the hand.
                case "declaring": c.Do(() => { Show(match.DeclareDialog); Show(match.DeclareButton); }); break;
                case "waiting for game": c.Do(() => Show(match.WaitForGamePanel)); break;
                case "dead hand": c.Do(() => Show(match.DeadHandPanel)); break;
                case "time up": c.Do(() => Show(match.TimeUpPanel)); break;
                case "server lost": c.Do(() => Show(match.ServerLostPanel)); break;
                case "rival knocked": c.Do(() => Show(match.RivalKnockedPanel)); break;
                case "results": c.Do(() => Show(c.Scene.Results.Element)); break;
                case "game over": c.Do(() => { Show(c.Scene.Results.Element); Show(c.Scene.Results.GOPanel); }); break;
                case "quit": c.Host.Input.Tap(c.Game.QuitButton!); break;
                // The rival sits at the top of the table: its chat line must not run off the top edge.
                // A full list of moves beside the piles, scrolled back part of the way.
                case "move history":
                    c.Do(() =>
                    {
                        for (var i = 0; i < 12; i++) match.MoveLog!.WriteOwn("You discarded 10\u2666 and a long line after it " + i);
                        match.MoveLog!.Scroll!.VerticalNormalizedPosition = 0.5f;
                    });
                    break;
                case "up-card question": c.Do(() => Show(match.PassButton)); break;
                case "rival's chat line":
                    c.Do(() =>
                    {
                        var bubble = match.playerLocations[1].GetComponentInChildren<TBPlayerBubble>(true)!;
                        bubble.Message = "Good luck!";
                        bubble.IsHidden = false;
                    });
                    c.Host.RunSeconds(0.5);
                    AssertClean(c.Host, state);
                    return;
            }
            c.Host.RunSeconds(1);
            AssertClean(c.Host, state);
        }
        finally
        {
            c.Do(() => c.Network.Disconnect());
        }
    }
}
