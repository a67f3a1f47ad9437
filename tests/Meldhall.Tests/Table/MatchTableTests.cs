using System.Numerics;
using Meldhall.Engine;
using Meldhall.Engine.UI;
using Meldhall.Tests.Multiplayer;
using TBController;
using TBModel;
using TBUtilities;
using TBView;

namespace Meldhall.Tests.Table;

/// <summary>
/// The table against the computer as a player reads it: the first turn's question, the round's
/// moves beside the piles, the rival's card backs, its face, and the back key.
/// </summary>
public sealed class MatchTableTests
{
    // A deal in which the computer opens by passing on the up-card, so the question comes to the player.
    private const int ComputerPassesSeed = 11;

    private static bool Overlaps(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static void Key(MatchClient c, Key key, double seconds = 0.1)
    {
        c.Host.Input.KeyDown(key);
        c.Host.RunSeconds(seconds);
    }

    private static TBMoveLog Log(MatchClient c) => c.Match.MoveLog!;

    private static TBRivalHand Backs(MatchClient c) => c.Match.GamePanel!.Find("RivalHand")!.GetComponent<TBRivalHand>()!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_turn_asks_to_take_the_up_card_by_name_or_pass(bool take)
    {
        var c = new MatchClient("Ann", TBGameMode.Offline, null, ComputerPassesSeed);
        try
        {
            var pass = c.Match.PassButton!;
            Assert.True(c.Host.RunUntil(() => pass.ActiveInHierarchy, 60), "no question on the first turn");
            var upCard = c.Game.PeekOpenCard!.Card!;
            var question = pass.Find("Question")!.GetComponent<Text>()!;
            Assert.Equal($"Take {TBCardNames.Short(upCard)} or PASS", question.Content);
            Assert.EndsWith(" passed on the up-card", Log(c).Current);
            // The question comes with the news that the rival passed, not after it.
            Assert.True(c.Match.RivalPassedPanel!.ActiveSelf);

            // Nothing that shows lies over the piles while the player decides.
            var piles = new[] { c.Scene.DeckButton.WorldRect, c.Scene.OpenPileButton.WorldRect };
            foreach (var e in c.Match.UIPanel!.Descendants().Where(e => e.ActiveInHierarchy && e.GetComponent<Graphic>() is { Enabled: true }))
                Assert.DoesNotContain(piles, p => Overlaps(p, e.WorldRect));
            var findings = LayoutAudit.Check(c.Host, 1280, 720);
            Assert.True(findings.Count == 0, string.Join("\n", findings));

            c.Host.Input.Tap(take ? pass.Find("TakeButton")! : pass);
            c.Host.RunSeconds(1.5);
            Assert.False(pass.ActiveInHierarchy);
            if (take)
            {
                Assert.Contains(upCard, c.Hand.Cards.Select(v => v.Card));
                Assert.Contains($"You took {TBCardNames.Short(upCard)} from the pile", Log(c).Lines);
            }
            else
            {
                Assert.DoesNotContain(upCard, c.Hand.Cards.Select(v => v.Card));
                Assert.Equal("You passed on the up-card", Log(c).Lines[1]);
            }
        }
        finally
        {
            c.Do(() => c.Network.Disconnect());
        }
    }

    [Fact]
    public void The_moves_of_both_players_stay_listed_and_the_rivals_backs_follow_its_draws_and_throws()
    {
        var c = new MatchClient("Ann", TBGameMode.Offline, null, 6);
        var log = Log(c);
        var backs = Backs(c);
        try
        {
            Assert.True(c.Host.RunUntil(() => c.InPlay, 60));
            c.Host.RunSeconds(0.5);
            Assert.Equal(TBGameController.CardsPerHand, backs.Shown);

            var thrown = new List<string>();
            var seen = new HashSet<int>();
            for (var turn = 0; turn < 4; turn++)
            {
                // The rival's turn: one back more once it has drawn, one fewer once it has thrown.
                Assert.True(c.Host.RunUntil(() => { seen.Add(backs.Shown); return c.Local.HasTurn && c.Local.CanDrawCard && c.Game.CanDrawCard; }, 60),
                    "the turn did not come back");
                c.Host.RunSeconds(1);
                Assert.Equal(TBGameController.CardsPerHand, backs.Shown);
                if (c.Match.PassButton!.ActiveInHierarchy) { c.Host.Input.Tap(c.Match.PassButton); c.Host.RunSeconds(1); continue; }
                Key(c, Meldhall.Engine.Key.S, 1);
                Key(c, Meldhall.Engine.Key.Right);
                var card = c.Scene.Keyboard.HighlightedCard!.Card!;
                Key(c, Meldhall.Engine.Key.Enter, 1.5);
                thrown.Add(TBCardNames.Short(card));
                if (!c.InPlay) break;
            }
            Assert.Contains(TBGameController.CardsPerHand + 1, seen);

            Assert.True(log.Lines.Count > TBMoveLog.VisibleLines, string.Join("\n", log.Lines));
            foreach (var card in thrown) Assert.Contains($"You discarded {card}", log.Lines);
            Assert.Contains("You drew from the stock", log.Lines);
            Assert.Contains(log.Lines, l => l.StartsWith("Finn ", StringComparison.Ordinal) || !l.StartsWith("You ", StringComparison.Ordinal));
            // The newest six show; the wheel over the list goes back to the round's first move.
            Assert.Equal(log.Lines.TakeLast(TBMoveLog.VisibleLines), log.ShownLines());
            var list = log.Scroll!.Element;
            c.Host.Input.PointerMove(list.WorldRect.Center);
            for (var i = 0; i < log.Lines.Count; i++) c.Host.Input.Scroll(1);
            c.Host.RunFrames(2);
            Assert.Equal(log.Lines.Take(TBMoveLog.VisibleLines), log.ShownLines());
            var findings = LayoutAudit.Check(c.Host, 1024, 768);
            Assert.True(findings.Count == 0, string.Join("\n", findings));

            // The results lay the rival's hand open: its backs are gone.
            var bot = new MatchBot(c);
            Assert.True(c.Host.RunUntil(() => { bot.Step(); return c.Scene.Results.HandCopy is not null; }, 600), "no results");
            c.Host.RunSeconds(0.5);
            Assert.Equal(0, backs.Shown);
        }
        finally
        {
            c.Do(() => c.Network.Disconnect());
        }
    }

    [Fact]
    public void The_back_key_closes_the_panel_on_top_and_asks_to_leave_only_over_the_bare_table()
    {
        var c = new MatchClient("Ann", TBGameMode.Offline, null, 5);
        try
        {
            Assert.True(c.RunToOwnDraw());
            var quit = c.Game.QuitPanel!;

            Key(c, Meldhall.Engine.Key.F1);
            Assert.True(c.Scene.Rules.IsShown);
            Key(c, Meldhall.Engine.Key.Back);
            Assert.False(c.Scene.Rules.IsShown);
            Assert.False(quit.ActiveSelf);

            Key(c, Meldhall.Engine.Key.Back);
            Assert.True(quit.ActiveSelf);
            // The rules over the quit panel go first, then the quit panel.
            Key(c, Meldhall.Engine.Key.F1);
            Assert.True(c.Scene.Rules.IsShown);
            Key(c, Meldhall.Engine.Key.Back);
            Assert.False(c.Scene.Rules.IsShown);
            Assert.True(quit.ActiveSelf);
            Key(c, Meldhall.Engine.Key.Back);
            Assert.False(quit.ActiveSelf);

            // A question that must be answered stays, and no quit panel stacks over it.
            c.Do(() => c.Match.DeclareErrorPanel!.SetActive(true));
            Key(c, Meldhall.Engine.Key.Back);
            Assert.True(c.Match.DeclareErrorPanel!.ActiveSelf);
            Assert.False(quit.ActiveSelf);
        }
        finally
        {
            c.Do(() => c.Network.Disconnect());
        }
    }

    [Theory]
    // The player's avatar, and the one every computer player of the settings wears.
    [InlineData(3, 3)]
    [InlineData(3, 5)]
    public void The_rival_never_wears_the_players_own_avatar(int own, int computers)
    {
        var settings = new MemoryRemoteSettingsSource();
        settings.Set("NetworkOfflinePlayerNames", $"Finn:{computers};Gus:{computers}");
        var c = new MatchClient("Ann", TBGameMode.Offline, null, 5, settings, setup: () => TBPreferences.AvatarIndex = own);
        try
        {
            Assert.True(c.Host.RunUntil(() => c.InPlay, 60));
            var rival = c.Do(() => c.Match.Seat(TBMultiplayerController.FirstOfflinePlayerIdentifier)!);
            // The seat keeps its own avatar; only the picture differs.
            Assert.Equal(computers, rival.AvatarIndex);
            Assert.NotEqual("Avatar" + own, rival.Picture!.Sprite);
            if (computers != own) Assert.Equal("Avatar" + computers, rival.Picture.Sprite);
            Assert.Equal("Avatar" + own, c.Local.Picture!.Sprite);
        }
        finally
        {
            c.Do(() => c.Network.Disconnect());
        }
    }
}
