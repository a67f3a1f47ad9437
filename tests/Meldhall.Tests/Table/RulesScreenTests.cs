/*
 * Checks the rules screen in two ways: by paging through it on a running practice table, and by
 * putting its worked example through the game's own card code. The first test gathers the visible
 * text of each page and compares it with the constants the game plays by, so a changed bonus or
 * limit fails unless the text follows. The second opens no table: it rebuilds both example hands
 * from TBRules and checks melds, deadwood and points against each other.
 */
using TBController;
using TBModel;

namespace Meldhall.Tests.Table;

/// <summary>The rules screen says what the table plays, and its example is a real, correctly scored round.</summary>
public class RulesScreenTests : OwnHost
{
    [Fact]
    public void The_screen_reads_the_target_score_in_force_and_the_rule_numbers()
    {
        using var t = ScriptedPracticeTable.Dealt();
        // Set before F1 opens the screen, and to something other than the default 50, so a text
        // with the number written in would fail.
        TBGameController.TargetScore = 100;
        t.Host.Input.KeyDown(Meldhall.Engine.Key.F1);
        t.Host.RunFrames(2);

        // What a player reads turning every page with NEXT.
        var rules = t.Scene.Rules;
        var read = new List<string>();
        // The loop has no limit of its own and ends on the page that hides NEXT. The page check
        // stops it if a tap does not turn exactly one page.
        for (var page = 0; ; page++)
        {
            Assert.Equal(page, rules.Page);
            read.AddRange(rules.Texts.Where(x => x.Element.ActiveInHierarchy).Select(x => x.Content));
            if (!rules.NextButton!.Element.ActiveInHierarchy) break;
            t.Host.Input.Tap(rules.NextButton.Element);
            t.Host.RunFrames(2);
        }
        Assert.True(rules.Pages.Count > 1);
        // BACK turns back, CLOSE closes.
        t.Host.Input.Tap(rules.BackButton!.Element);
        t.Host.RunFrames(2);
        // Pages count from 0, so the loop ended on Count - 1 and one BACK gives Count - 2: with
        // three pages, from 2 to 1.
        Assert.Equal(rules.Pages.Count - 2, rules.Page);
        t.Host.Input.Tap(rules.CloseButton!.Element);
        t.Host.RunFrames(2);
        Assert.False(rules.IsShown);

        // Joined by line breaks, so a phrase must stand whole within one text. The keys are looked
        // up in the list instead, where a key must be a text's entire content.
        var text = string.Join("\n", read);
        Assert.Contains("reaches 100 points", text);
        Assert.Contains($"{TBHand.DeadwoodTarget} or less deadwood", text);
        Assert.Contains($"undercuts: +{TBScoring.UndercutBonus}", text);
        Assert.Contains($"big gin, +{TBScoring.BigGinBonus}", text);
        Assert.Contains($"only {TBDeck.DeadStockCount} cards in the stock", text);
        Assert.Contains(TBRules.ExampleText(), text);
        // Every key the table answers to is listed.
        foreach (var key in new[] { "Space", "Enter", "S", "U", "P", "K", "A", "G", "Esc", "F1 or ?" })
            Assert.Contains(key, read);
    }

    [Fact]
    public void The_example_hands_are_laid_out_at_their_best_and_scored_by_the_game()
    {
        static List<TBCard> Cards(IEnumerable<string> texts) => texts.Select(x => new TBCard(x)).ToList();
        // Flattening drops the example's own grouping, so Arrange has to find the melds and
        // deadwood by itself.
        var knocker = Cards(TBRules.ExampleKnockerMelds.SelectMany(m => m).Concat(TBRules.ExampleKnockerDeadwood));
        var rival = Cards(TBRules.ExampleRivalMelds.SelectMany(m => m).Concat(TBRules.ExampleRivalDeadwood));
        var (knocks, before, after, result) = TBRules.ExampleScore();
        // Both hands as they are after the knocker's discard: ten cards each.
        Assert.Equal(TBGameController.CardsPerHand, knocker.Count);
        Assert.Equal(TBGameController.CardsPerHand, rival.Count);

        Assert.Equal(TBBestMelds.Arrange(knocker).DeadwoodValue, knocks);
        Assert.Equal(TBBestMelds.Arrange(rival).DeadwoodValue, before);
        Assert.True(knocks <= TBHand.DeadwoodTarget);
        // The laid-off card extends the knocker's first meld, and no other rival card fits any meld.
        Assert.True(TBCardGroup.Evaluate(Cards(TBRules.ExampleKnockerMelds[0].Append(TBRules.ExampleLayoff))).IsMeld(4));
        foreach (var card in TBRules.ExampleRivalDeadwood.Where(c => c != TBRules.ExampleLayoff))
            foreach (var meld in TBRules.ExampleKnockerMelds)
                Assert.False(TBCardGroup.Evaluate(Cards(meld.Append(card))).IsMeld(4), card + " fits " + string.Join(" ", meld));
        // A laid-off card takes its own value off the rival's deadwood, and the knocker scores
        // what remains less his own: with 30 before, a six laid off and 4 knocked, 24 - 4 = 20.
        Assert.Equal(before - new TBCard(TBRules.ExampleLayoff).Value, after);
        Assert.Equal((after - knocks, TBResultEffect.None), (result.PlayerTotal, result.Effect));
        Assert.Contains($"You score {after} - {knocks} = {result.PlayerTotal}.", TBRules.ExampleText());
    }
}
