namespace TBController;

/// <summary>Where the table is in a game; the mode controllers move it on.</summary>
public enum TBGameState
{
    /// <summary>Connecting and entering a room.</summary>
    EnterRoom = 0,
    /// <summary>In a room, waiting for an opponent or for the match to start.</summary>
    WaitForPlayers = 1,
    /// <summary>A new round is to be dealt.</summary>
    StartGame = 2,
    /// <summary>Cards are being dealt.</summary>
    DealCards = 3,
    /// <summary>A round is on; the players take turns drawing and discarding.</summary>
    WaitForPlayerInput = 4,
    /// <summary>The local player chose to finish and is arranging the hand to declare.</summary>
    DeclareHand = 5,
    /// <summary>A player knocked or declared; the other hands are awaited.</summary>
    WaitForPlayersToDeclare = 6,
    /// <summary>The round is over; results are to be shown.</summary>
    GameOver = 7,
    /// <summary>Results are on screen and coins are collected.</summary>
    DisplayResults = 8,
    /// <summary>Results shown; the next round or the end of the game is awaited.</summary>
    WaitForNextRound = 9,
    /// <summary>The player asked for a new game.</summary>
    PlayAgain = 10,
    /// <summary>No game is running (also what a table without a game controller reports).</summary>
    WaitForNewGame = 11,
}
