namespace TBController;

/// <summary>The round effect shown after the points: a gin, a big gin or an undercut of one side.</summary>
public enum TBResultEffect
{
    None = 0,
    PlayerGin,
    PlayerBigGin,
    OpponentGin,
    OpponentBigGin,
    PlayerUndercut,
    OpponentUndercut,
}

/// <summary>How a game stands after a round's points and bonus were added.</summary>
public enum TBGameOutcome
{
    /// <summary>Nobody reached the target: another round follows.</summary>
    Continue = 0,
    PlayerWon,
    PlayerLost,
}

/// <summary>
/// One round scored from the deadwood after layoff: each side's score, the round points each side
/// gets, the effect and its bonus.
/// </summary>
public readonly record struct TBRoundResult(int PlayerScore, int OpponentScore, int PlayerPoints, int OpponentPoints,
    TBResultEffect Effect, int PlayerBonus, int OpponentBonus)
{
    /// <summary>What the player's game score rises by in this round.</summary>
    public int PlayerTotal => PlayerPoints + PlayerBonus;
    /// <summary>What the opponent's game score rises by in this round.</summary>
    public int OpponentTotal => OpponentPoints + OpponentBonus;
}

/// <summary>Where a row of result slots starts and how many of its slots are switched on.</summary>
public readonly record struct TBRowLayout(int FirstCell, int ActiveSlots);

/// <summary>
/// The scoring rules of a round and a game, as small pure functions so they can be checked on
/// scripted hands without a table. The result sequence calls these and only adds the presentation.
/// </summary>
/// <remarks>
/// In short: the declarer's deadwood counts in full; after a knock the other side lays off what fits
/// (one card per meld, never after a gin); the lower deadwood wins the difference; a declarer who does
/// not come out strictly lower is undercut and the other side also gets 25; a zero deadwood earns the
/// gin bonus 25, or 31 when that side holds eleven cards.
/// </remarks>
public static class TBScoring
{
    public const int GinBonus = 25;
    public const int BigGinBonus = 31;
    public const int UndercutBonus = 25;
    /// <summary>How many of the other side's cards one of the knocker's melds takes.</summary>
    public const int LayoffsPerMeld = 1;
    /// <summary>A hand of this many cards that is all melds is a big gin.</summary>
    public const int BigGinCardCount = 11;
    public const int MeldColumns = 10;
    public const int DeadwoodColumns = 7;
    /// <summary>Opponent card texts beyond this many are ignored.</summary>
    public const int MaximumOpponentCards = 11;

    /// <summary>The deadwood count of one card: jokers 0, otherwise the rank capped at 10.</summary>
    public static int CardValue(int rank, bool isJoker) => isJoker ? 0 : Math.Min(rank, 10);

    /// <summary>A side's deadwood score: the sum of its deadwood cards' values.</summary>
    public static int DeadwoodScore(IEnumerable<int> cardValues) => cardValues.Sum();

    /// <summary>Cards are laid off only after a knock: both sides hold deadwood and some card fits.</summary>
    public static bool CanLayoff(int playerScore, int opponentScore, int layoffCount) =>
        playerScore != 0 && opponentScore != 0 && layoffCount > 0;

    /// <summary>
    /// The round points: the side with the lower deadwood gets the difference. On a tie the player is
    /// credited 0, which changes nothing.
    /// </summary>
    public static (int Player, int Opponent) RoundPoints(int playerScore, int opponentScore) =>
        playerScore > opponentScore ? (0, playerScore - opponentScore) : (opponentScore - playerScore, 0);

    /// <summary>The effect that follows the round points, from the deadwood scores after layoff.</summary>
    public static TBResultEffect Effect(int playerScore, int opponentScore, bool playerDeclared,
        int playerCardCount, int opponentCardCount)
    {
        if (playerScore != 0 && opponentScore != 0)
        {
            if (playerDeclared && playerScore >= opponentScore) return TBResultEffect.OpponentUndercut;
            if (!playerDeclared && opponentScore >= playerScore) return TBResultEffect.PlayerUndercut;
            return TBResultEffect.None;
        }
        if (playerScore == 0 && opponentScore != 0)
            return playerCardCount == BigGinCardCount ? TBResultEffect.PlayerBigGin : TBResultEffect.PlayerGin;
        if (opponentScore == 0 && playerScore != 0)
            return opponentCardCount == BigGinCardCount ? TBResultEffect.OpponentBigGin : TBResultEffect.OpponentGin;
        return playerDeclared ? TBResultEffect.PlayerGin : TBResultEffect.OpponentGin;
    }

    /// <summary>Scores a round from both deadwood scores after layoff.</summary>
    public static TBRoundResult ScoreRound(int playerScore, int opponentScore, bool playerDeclared,
        int playerCardCount, int opponentCardCount)
    {
        var (playerPoints, opponentPoints) = RoundPoints(playerScore, opponentScore);
        var effect = Effect(playerScore, opponentScore, playerDeclared, playerCardCount, opponentCardCount);
        var (playerBonus, opponentBonus) = EffectBonus(effect);
        return new TBRoundResult(playerScore, opponentScore, playerPoints, opponentPoints, effect, playerBonus, opponentBonus);
    }

    /// <summary>The animator trigger of an effect; null for none.</summary>
    public static string? EffectTrigger(TBResultEffect effect) => effect == TBResultEffect.None ? null : effect.ToString();

    /// <summary>The bonus an effect credits, and to whom.</summary>
    public static (int Player, int Opponent) EffectBonus(TBResultEffect effect) => effect switch
    {
        TBResultEffect.PlayerGin => (GinBonus, 0),
        TBResultEffect.PlayerBigGin => (BigGinBonus, 0),
        TBResultEffect.PlayerUndercut => (UndercutBonus, 0),
        TBResultEffect.OpponentGin => (0, GinBonus),
        TBResultEffect.OpponentBigGin => (0, BigGinBonus),
        TBResultEffect.OpponentUndercut => (0, UndercutBonus),
        _ => (0, 0),
    };

    /// <summary>
    /// Whether the game is over: once either score reaches the target the higher score wins, and a tie
    /// at or above the target goes to the player.
    /// </summary>
    public static TBGameOutcome GameOutcome(int playerGameScore, int opponentGameScore, int targetScore)
    {
        if (playerGameScore < targetScore && opponentGameScore < targetScore) return TBGameOutcome.Continue;
        return playerGameScore < opponentGameScore ? TBGameOutcome.PlayerLost : TBGameOutcome.PlayerWon;
    }

    /// <summary>
    /// The win reward of a finished game: twice the bet in a matchmade online game, 100 in every other
    /// mode, nothing after a loss.
    /// </summary>
    public static int GameReward(bool hasWon, bool matchmadeOnline, int bet) =>
        !hasWon ? 0 : matchmadeOnline ? 2 * bet : 100;

    /// <summary>
    /// The coins paid into the wallet at game over: the reward plus the game score, as a positive
    /// amount. A lost matchmade game also costs one stake, paid separately.
    /// </summary>
    public static int GamePayout(bool hasWon, bool matchmadeOnline, int bet, int gameScore) =>
        Math.Abs(GameReward(hasWon, matchmadeOnline, bet) + gameScore);

    /// <summary>
    /// The row rule of the meld, deadwood and layoff rows: a short row is centred (one cell left of the
    /// middle) and keeps all columns switched on so it holds its shape; a full row starts at the left.
    /// </summary>
    public static TBRowLayout Row(int columns, int cells, int slotCount)
    {
        if (cells < columns && cells < slotCount)
            return new TBRowLayout(Math.Max((columns - cells) / 2 - 1, 0), Math.Min(columns, slotCount));
        return new TBRowLayout(0, Math.Max(0, Math.Min(cells, slotCount)));
    }

    /// <summary>
    /// The cells a meld row needs: each meld's cards and a gap after it (none after the last), plus one
    /// cell for each card that may be laid off on the row.
    /// </summary>
    public static int MeldRowCells(IEnumerable<int> meldCardCounts, int candidateCount)
    {
        var sum = meldCardCounts.Sum(c => c + 1);
        return sum + candidateCount - (sum > 0 ? 1 : 0);
    }

    /// <summary>
    /// Keeps only the candidates that fit at least one meld, in their order. A candidate that fits none
    /// can never be laid off.
    /// </summary>
    public static List<TCard> FittingCandidates<TCard, TMeld>(IEnumerable<TCard> candidates,
        IReadOnlyList<TMeld> melds, Func<TMeld, TCard, bool> fits) =>
        candidates.Where(card => melds.Any(meld => fits(meld, card))).ToList();

    /// <summary>
    /// Which candidate is laid off on which meld: for each meld in order, the first remaining candidate
    /// (in deadwood order) that keeps it a meld. One card per meld; a card is used once.
    /// </summary>
    /// <returns>For each meld, the index into <paramref name="candidates"/> of its card, or −1.</returns>
    public static int[] ChooseLayoffs<TCard, TMeld>(IReadOnlyList<TCard> candidates,
        IReadOnlyList<TMeld> melds, Func<TMeld, TCard, bool> fits)
    {
        var used = new bool[candidates.Count];
        var chosen = new int[melds.Count];
        for (var m = 0; m < melds.Count; m++)
        {
            chosen[m] = -1;
            for (var c = 0; c < candidates.Count; c++)
            {
                if (used[c] || !fits(melds[m], candidates[c])) continue;
                used[c] = true;
                chosen[m] = c;
                break;
            }
        }
        return chosen;
    }
}
