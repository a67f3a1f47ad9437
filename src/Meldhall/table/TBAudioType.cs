namespace TBController;

/// <summary>The table's sounds; each value indexes the sound list of <see cref="TBAudio"/>.</summary>
public enum TBAudioType
{
    PlayerJoined = 0,
    PlayerTurnStarted = 1,
    PlayerDeclared = 2,
    /// <summary>Nothing in the game plays it yet.</summary>
    PlayerTurnEnded = 3,
    PlayerLeft = 4,
    GameOver = 5,
    /// <summary>Nothing in the game plays it yet; cards play their own sound.</summary>
    CardSlide = 6,
    PlayerWon = 7,
    PlayerLost = 8,
    CollectDeclaredCoins = 9,
}
