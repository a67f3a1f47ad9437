namespace Meldhall.Server.Wallets;

/// <summary>How a match ended for one player's stake.</summary>
/// <param name="StakePaid">The player lost or quit: the held stake is paid out of the wallet.</param>
/// <param name="WinCoins">Coins won (a win pays twice the stake); 0 for none.</param>
/// <param name="GamePoints">The game's final score paid as coins, win or lose; 0 for none.</param>
/// <param name="Experience">Experience for the result (won or lost).</param>
public sealed record StakeOutcome(bool StakePaid, long WinCoins, long GamePoints, long Experience);
