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
        TBGameController.TargetScore = 100;
        t.Host.Input.KeyDown(Meldhall.Engine.Key.F1);
        t.Host.RunFrames(2);

        var text = string.Join("\n", t.Scene.Rules.Texts.Where(x => x.Element.ActiveInHierarchy).Select(x => x.Content));
        Assert.Contains("reaches 100 points", text);
        Assert.Contains($"{TBHand.DeadwoodTarget} or less deadwood", text);
        Assert.Contains($"undercuts: +{TBScoring.UndercutBonus}", text);
        Assert.Contains($"big gin, +{TBScoring.BigGinBonus}", text);
        Assert.Contains($"only {TBDeck.DeadStockCount} cards in the stock", text);
        Assert.Contains(TBRules.ExampleText(), text);
        // Every key the table answers to is listed.
        foreach (var key in new[] { "Space", "Enter", "S", "U", "P", "K", "A", "G", "Esc", "F1 or ?" })
            Assert.Contains(t.Scene.Rules.Texts, x => x.Content == key);
    }

    [Fact]
    public void The_example_hands_are_laid_out_at_their_best_and_scored_by_the_game()
    {
        static List<TBCard> Cards(IEnumerable<string> texts) => texts.Select(x => new TBCard(x)).ToList();
        var knocker = Cards(TBRules.ExampleKnockerMelds.SelectMany(m => m).Concat(TBRules.ExampleKnockerDeadwood));
        var rival = Cards(TBRules.ExampleRivalMelds.SelectMany(m => m).Concat(TBRules.ExampleRivalDeadwood));
        var (knocks, before, after, result) = TBRules.ExampleScore();

        Assert.Equal(TBBestMelds.Arrange(knocker).DeadwoodValue, knocks);
        Assert.Equal(TBBestMelds.Arrange(rival).DeadwoodValue, before);
        Assert.True(knocks <= TBHand.DeadwoodTarget);
        // The laid-off card extends the knocker's first meld, and no other rival card fits any meld.
        Assert.True(TBCardGroup.Evaluate(Cards(TBRules.ExampleKnockerMelds[0].Append(TBRules.ExampleLayoff))).IsMeld(4));
        foreach (var card in TBRules.ExampleRivalDeadwood.Where(c => c != TBRules.ExampleLayoff))
        foreach (var meld in TBRules.ExampleKnockerMelds)
            Assert.False(TBCardGroup.Evaluate(Cards(meld.Append(card))).IsMeld(4), card + " fits " + string.Join(" ", meld));
        Assert.Equal(before - new TBCard(TBRules.ExampleLayoff).Value, after);
        Assert.Equal((after - knocks, TBResultEffect.None), (result.PlayerTotal, result.Effect));
        Assert.Contains($"You score {after} - {knocks} = {result.PlayerTotal}.", TBRules.ExampleText());
    }
}
