namespace TBController;

/// <summary>Where the result sequence stands; the driver looks at it once a frame.</summary>
public enum TBResultState
{
    Waiting = 0,
    DisplayPlayerMeld = 1,
    DisplayPlayerDeadwood = 2,
    DisplayOpponentMeld = 3,
    DisplayOpponentDeadwood = 4,
    LayoffCards = 5,
    ComputeScore = 6,
    StartNextRound = 7,
    PlayerWon = 8,
    PlayerLost = 9,
    GameOver = 10,
}
