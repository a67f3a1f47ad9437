using System.Globalization;
using TBModel;

namespace TBController;

/// <summary>One heading of the rules screen and what it says.</summary>
public sealed record TBRulesSection(string Heading, string Body);

/// <summary>
/// The rules as this table plays them, written from the very constants the play and the scoring
/// use, so the screen cannot say one thing while the table does another. Also the worked example of
/// a knock, scored by the same scoring code.
/// </summary>
public static class TBRules
{
    public const string Title = "HOW TO PLAY";

    // ---- the worked example: you knock, the rival lays one card off ----
    public static readonly string[][] ExampleKnockerMelds = [["H_5", "H_6", "H_7"], ["C_9", "D_9", "S_9"], ["S_J", "S_Q", "S_K"]];
    public static readonly string[] ExampleKnockerDeadwood = ["C_3"];
    public static readonly string[][] ExampleRivalMelds = [["S_2", "S_3", "S_4"], ["H_K", "C_K", "D_K"]];
    public static readonly string[] ExampleRivalDeadwood = ["H_8", "D_4", "C_7", "D_10"];
    /// <summary>The rival's card that fits the knocker's first meld (a run of hearts).</summary>
    public const string ExampleLayoff = "H_8";

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The sections of the rules screen, in reading order.</summary>
    public static IReadOnlyList<TBRulesSection> Sections(int targetScore)
    {
        var hand = TBGameController.CardsPerHand;
        var knock = TBKnock.Limit;
        return
        [
            new("The deal", $"Each player gets {N(hand)} cards. The next card is turned up to start the discard pile; the rest is the stock."),
            new("The up-card", "The first player may take the up-card or pass, then the other player may take it or pass. Once both have passed, the first player draws as usual."),
            new("Your turn", "Draw one card, from the stock or the top of the discard pile, then discard one."),
            new("Melds", $"A set is {N(TBCardGroup.MinimumMeldCards)} or {N(TBCardGroup.MaximumSetCards)} cards of one rank. A run is {N(TBCardGroup.MinimumMeldCards)} or more cards in a row of one suit. The ace is low: A 2 3 is a run, Q K A is not."),
            new("Deadwood", "Cards in no meld. Ace counts 1, two to ten their number, J Q K count 10 each."),
            new("Knocking", $"After drawing, with {N(knock)} or less deadwood once you discard, knock: both hands are shown. With no deadwood at all you go gin."),
            new("Layoffs", $"After a knock the other player lays deadwood off onto the knocker's melds, at most {N(TBScoring.LayoffsPerMeld)} card on each meld. Nothing is laid off after a gin."),
            new("Scoring", $"The lower deadwood scores the difference. If the knocker's deadwood is not lower, ties included, the other player undercuts: +{N(TBScoring.UndercutBonus)}. Gin scores the rival's deadwood +{N(TBScoring.GinBonus)}; gin with all {N(TBScoring.BigGinCardCount)} cards after the draw is big gin, +{N(TBScoring.BigGinBonus)}."),
            new("A dead hand", $"A discard that leaves only {N(TBDeadHand.StockCount)} cards in the stock ends the round as a dead hand: nobody scores, and the next round is dealt."),
            new("The game", $"Rounds follow one another until a player reaches {N(targetScore)} points; the higher score wins, a tie goes to you."),
            new("Coins", $"Online games are played for the stake you choose: a win pays twice the stake plus your game score, a loss costs the stake. A won game in the other modes pays {N(TBScoring.GameReward(true, false, 0))} coins plus your game score."),
        ];
    }

    /// <summary>The keys of the table, as the rules screen lists them.</summary>
    public static readonly (string Keys, string Does)[] TableKeys =
    [
        ("\u2190 \u2192", "move along the hand"),
        ("Space", "select the card"),
        ("Enter", "discard; go on from the results"),
        ("S", "draw from the stock"),
        ("U", "take the up-card"),
        ("P", "pass on the up-card"),
        ("K", "knock or go gin"),
        ("A", "arrange into the best melds"),
        ("G", "group the selected cards"),
        ("Esc", "close the panel on top, or quit"),
        ("F1 or ?", "these rules"),
        ("Tab Enter", "move through the menu"),
    ];

    /// <summary>The example's numbers, scored by the game's scoring.</summary>
    public static (int Knocker, int RivalBefore, int RivalAfter, TBRoundResult Result) ExampleScore()
    {
        var knocker = ExampleKnockerDeadwood.Sum(t => new TBCard(t).Value);
        var rival = ExampleRivalDeadwood.Sum(t => new TBCard(t).Value);
        var after = rival - new TBCard(ExampleLayoff).Value;
        var result = TBScoring.ScoreRound(knocker, after, true, hand(ExampleKnockerMelds, ExampleKnockerDeadwood), hand(ExampleRivalMelds, ExampleRivalDeadwood));
        return (knocker, rival, after, result);
        static int hand(string[][] melds, string[] deadwood) => melds.Sum(m => m.Length) + deadwood.Length;
    }

    /// <summary>The example in words, below its cards.</summary>
    public static string ExampleText()
    {
        var (knocker, before, after, result) = ExampleScore();
        string Cards(IEnumerable<string> texts) => TBCardNames.Join(texts.Select(t => new TBCard(t)));
        return $"You knock with {Cards(ExampleKnockerDeadwood)} left over: {N(knocker)} deadwood. " +
               $"Your rival has {Cards(ExampleRivalDeadwood)} ({N(before)}) and lays {Cards([ExampleLayoff])} off onto your {Cards(ExampleKnockerMelds[0])}: {N(after)} remain. " +
               $"You score {N(after)} - {N(knocker)} = {N(result.PlayerTotal)}.";
    }
}
