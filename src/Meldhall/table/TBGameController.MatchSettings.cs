namespace TBController;

/// <summary>
/// The match settings: what the menu chose, carried to the table scene. They are statics so they
/// outlive the scene change; the remote settings overwrite <see cref="TargetScore"/> on every refresh.
/// </summary>
public partial class TBGameController
{
    public const int DefaultBet = 500;
    public const int DefaultTargetScore = 50;

    /// <summary>The mode of the next or current match.</summary>
    public static TBGameMode GameMode { get; set; } = TBGameMode.SinglePlayer;

    /// <summary>The private match code (four digits, 1000-9999).</summary>
    public static int PrivateMatchIdentifier { get; set; }

    /// <summary>The number of digits of a private match code.</summary>
    public static int PrivateMatchIdentifierLength { get; set; } = 4;

    /// <summary>The bet in coins of the current match.</summary>
    public static int CurrentBet { get; set; } = DefaultBet;

    /// <summary>The score that ends a game.</summary>
    public static int TargetScore { get; set; } = DefaultTargetScore;

    /// <summary>Whether a mode is one of the two private-match modes.</summary>
    public static bool IsPrivateMode(TBGameMode mode) => mode is TBGameMode.Private or TBGameMode.JoinPrivate;

    /// <summary>Puts the match settings back to their values at start-up.</summary>
    internal static void ResetMatchSettings()
    {
        GameMode = TBGameMode.SinglePlayer;
        PrivateMatchIdentifier = 0;
        PrivateMatchIdentifierLength = 4;
        CurrentBet = DefaultBet;
        TargetScore = DefaultTargetScore;
    }
}
