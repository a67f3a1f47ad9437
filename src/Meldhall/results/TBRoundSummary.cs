using System.Globalization;
using System.Text;
using TBModel;

namespace TBController;

/// <summary>One side of a finished round as the summary tells it.</summary>
public sealed record TBRoundSide(string Name, bool IsPlayer, IReadOnlyList<IReadOnlyList<TBCard>> Melds, IReadOnlyList<TBCard> Deadwood);

/// <summary>A card laid off by the side that did not go out, onto a meld of the side that did.</summary>
public sealed record TBLayoff(TBCard Card, IReadOnlyList<TBCard> Meld);

/// <summary>
/// The round results in words: who knocked or went gin, each side's melds and deadwood, what was
/// laid off, the undercut or bonus, the round's points and the running score. Built from what the
/// result sequence has counted, so the words and the figures are the same numbers.
/// </summary>
public static class TBRoundSummary
{
    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    public static string Describe(TBRoundSide player, TBRoundSide opponent, bool playerDeclared, IReadOnlyList<TBLayoff> layoffs,
        TBRoundResult result, int playerGameScore, int opponentGameScore, int targetScore)
    {
        var declarer = playerDeclared ? player : opponent;
        var other = playerDeclared ? opponent : player;
        var declarerScore = playerDeclared ? result.PlayerScore : result.OpponentScore;
        var otherScore = playerDeclared ? result.OpponentScore : result.PlayerScore;
        var text = new StringBuilder();

        var bigGin = result.Effect is TBResultEffect.PlayerBigGin or TBResultEffect.OpponentBigGin;
        var gin = declarerScore == 0;
        text.Append(gin
            ? $"{declarer.Name} {(bigGin ? "went big gin" : "went gin")}."
            : $"{declarer.Name} knocked with {N(declarerScore)} deadwood.");
        text.Append('\n').Append(Hand(declarer, declarerScore + 0));
        var otherBefore = otherScore + layoffs.Sum(l => l.Card.Value);
        text.Append('\n').Append(Hand(other, otherBefore));

        text.Append('\n');
        if (gin) text.Append("Nothing is laid off after a gin.");
        else if (layoffs.Count == 0) text.Append($"{other.Name} laid nothing off.");
        else
        {
            text.Append($"{other.Name} laid off ");
            text.Append(string.Join(", ", layoffs.Select(l => $"{TBCardNames.Short(l.Card)} on {TBCardNames.Join(l.Meld)}")));
            text.Append($": {N(otherScore)} left.");
        }

        text.Append('\n').Append(Points(player, opponent, result));
        text.Append('\n').Append($"Score: {player.Name} {N(playerGameScore)}, {opponent.Name} {N(opponentGameScore)} (game to {N(targetScore)}).");
        return text.ToString();
    }

    private static string Hand(TBRoundSide side, int deadwood)
    {
        var owner = side.IsPlayer ? "Your" : side.Name + "'s";
        var melds = side.Melds.Count == 0 ? "no melds" : string.Join("  ", side.Melds.Select(TBCardNames.Join));
        var dead = side.Deadwood.Count == 0 ? "no deadwood" : $"deadwood {TBCardNames.Join(side.Deadwood)} ({N(deadwood)})";
        return $"{owner} melds: {melds}; {dead}.";
    }

    private static string Points(TBRoundSide player, TBRoundSide opponent, TBRoundResult result)
    {
        var playerWins = result.PlayerTotal > 0;
        var winner = playerWins ? player : opponent;
        var points = playerWins ? result.PlayerPoints : result.OpponentPoints;
        var bonus = playerWins ? result.PlayerBonus : result.OpponentBonus;
        var total = playerWins ? result.PlayerTotal : result.OpponentTotal;
        var scores = winner.IsPlayer ? "score" : "scores";
        if (total == 0) return "Nobody scores this round.";
        var label = result.Effect switch
        {
            TBResultEffect.PlayerUndercut or TBResultEffect.OpponentUndercut => "Undercut! ",
            TBResultEffect.PlayerBigGin or TBResultEffect.OpponentBigGin => "Big gin bonus. ",
            TBResultEffect.PlayerGin or TBResultEffect.OpponentGin => "Gin bonus. ",
            _ => "",
        };
        if (bonus == 0) return $"{label}{winner.Name} {scores} {N(total)} {(total == 1 ? "point" : "points")}.";
        if (points == 0) return $"{label}{winner.Name} {scores} the {N(bonus)} point bonus.";
        return $"{label}{winner.Name} {scores} {N(points)} + {N(bonus)} bonus = {N(total)} points.";
    }
}
