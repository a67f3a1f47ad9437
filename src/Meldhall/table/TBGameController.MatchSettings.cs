using Meldhall.Engine;
namespace TBController;

/// <summary>
/// The match settings: what the menu chose, carried to the table scene. They are statics so they
/// outlive the scene change, kept per host so two games in one process never mix their matches;
/// the remote settings overwrite <see cref="TargetScore"/> on every refresh.
/// </summary>
public partial class TBGameController
{
    public const int DefaultBet = 500;
    public const int DefaultTargetScore = 50;

    private sealed class MatchSettings
    {
        public TBGameMode GameMode = TBGameMode.SinglePlayer;
        public int PrivateMatchIdentifier;
        public int PrivateMatchIdentifierLength = 4;
        public int CurrentBet = DefaultBet;
        public int TargetScore = DefaultTargetScore;
    }

    private static MatchSettings Match => PerHost.Get<MatchSettings>();

    /// <summary>The mode of the next or current match.</summary>
    public static TBGameMode GameMode { get => Match.GameMode; set => Match.GameMode = value; }

    /// <summary>The private match code (four digits, 1000-9999).</summary>
    public static int PrivateMatchIdentifier { get => Match.PrivateMatchIdentifier; set => Match.PrivateMatchIdentifier = value; }

    /// <summary>The number of digits of a private match code.</summary>
    public static int PrivateMatchIdentifierLength { get => Match.PrivateMatchIdentifierLength; set => Match.PrivateMatchIdentifierLength = value; }

    /// <summary>The bet in coins of the current match.</summary>
    public static int CurrentBet { get => Match.CurrentBet; set => Match.CurrentBet = value; }

    /// <summary>The score that ends a game.</summary>
    public static int TargetScore { get => Match.TargetScore; set => Match.TargetScore = value; }

    /// <summary>Whether a mode is one of the two private-match modes.</summary>
    public static bool IsPrivateMode(TBGameMode mode) => mode is TBGameMode.Private or TBGameMode.JoinPrivate;
}
