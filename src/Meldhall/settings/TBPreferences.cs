using System.Globalization;
using Meldhall.Engine;

namespace TBUtilities;

/// <summary>
/// The game's stored values with their defaults, every one signed through <see cref="TBPlayerPrefs"/>.
/// Booleans are stored as 1 and 0; dates as the decimal text of their 64-bit date code.
/// </summary>
public static class TBPreferences
{
    public const string KeySound = "sound";
    public const string KeyGamesSinceLastAd = "gamessincelastad";
    public const string KeyPlayerName = "playerName";
    public const string KeyDisplayLogin = "displaylogin";
    public const string KeyGuest = "guest";
    public const string KeyAvatar = "avatar";
    public const string KeyCoins = "coins";
    public const string KeyLevel = "level";
    public const string KeyXP = "xp";
    public const string KeyCoinScalar = "coinscalar";
    public const string KeyGamesWon = "gameswon";
    public const string KeyLastClaimDate = "lastclaimdate";
    public const string KeyClaimCount = "claimcount";
    public const string KeyClaimStatus = "claimstatus";
    public const string KeyLastCheckDate = "lastcheckdate";
    public const string KeyLastPromptedDate = "lastprompteddate";
    public const string KeyDisplayRateUsPanel = "displayrateuspanel";
    public const string KeyHasReviewed = "hasreviewed";
    public const string KeyLeaderboardFetchDate = "leaderboardfetchdate-";
    public const string KeyLeaderboardProgress = "displaylprogress";
    public const string KeyAppleIDUser = "siwauserid";
    public const string KeyAppleIDEmail = "siwaemail";
    public const string KeyAppleIDLoggedIn = "siwaloggedin";
    public const string KeyComputerLevel = "computerlevel";

    /// <summary>Logged when a stored date is not a usable date code.</summary>
    public const string DateConversionFailed = "Failed to convert string to Int64";

    /// <summary>The signing key and salts (per host); the built-in ones unless the host sets others.</summary>
    public static TBSigningSettings Signing
    {
        get => PerHost.Get<TBSigningSettings>();
        set
        {
            PerHost.Set(value ?? new TBSigningSettings());
            TBPlayerPrefs.Invalidate();
        }
    }

    public static bool SoundEnabled { get => GetBool(KeySound, true); set => SetBool(KeySound, value); }
    public static int GamesPlayedSinceLastAd { get => TBPlayerPrefs.GetInt(KeyGamesSinceLastAd, 0); set => TBPlayerPrefs.SetInt(KeyGamesSinceLastAd, value); }
    public static string Name { get => TBPlayerPrefs.GetString(KeyPlayerName, "") ?? ""; set => TBPlayerPrefs.SetString(KeyPlayerName, value ?? ""); }
    public static bool DisplayLogin { get => GetBool(KeyDisplayLogin, true); set => SetBool(KeyDisplayLogin, value); }
    public static bool IsGuest { get => GetBool(KeyGuest, true); set => SetBool(KeyGuest, value); }
    /// <summary>The built-in avatar the player chose; -1 for none.</summary>
    public static int AvatarIndex { get => TBPlayerPrefs.GetInt(KeyAvatar, -1); set => TBPlayerPrefs.SetInt(KeyAvatar, value); }
    /// <summary>The wallet's coins; a new player starts with the remote setting's amount.</summary>
    public static int AvailableCoins { get => TBPlayerPrefs.GetInt(KeyCoins, RemoteDefaultCoins); set => TBPlayerPrefs.SetInt(KeyCoins, value); }
    public static int PlayerLevel { get => TBPlayerPrefs.GetInt(KeyLevel, 1); set => TBPlayerPrefs.SetInt(KeyLevel, value); }
    public static int PlayerXP { get => TBPlayerPrefs.GetInt(KeyXP, 0); set => TBPlayerPrefs.SetInt(KeyXP, value); }
    public static float CoinScalar { get => TBPlayerPrefs.GetFloat(KeyCoinScalar, 1f); set => TBPlayerPrefs.SetFloat(KeyCoinScalar, value); }
    public static int GamesWon { get => TBPlayerPrefs.GetInt(KeyGamesWon, 0); set => TBPlayerPrefs.SetInt(KeyGamesWon, value); }
    /// <summary>The level the player chose for the computer; until a choice, the remote setting's.</summary>
    public static int ComputerLevel { get => TBPlayerPrefs.GetInt(KeyComputerLevel, TBModel.TBComputerLevel.FromSettings); set => TBPlayerPrefs.SetInt(KeyComputerLevel, value); }

    /// <summary>Daily-reward progress.</summary>
    public static class Rewards
    {
        public static DateTime LastClaimDate { get => GetDate(KeyLastClaimDate, Now()); set => SetDate(KeyLastClaimDate, value); }
        public static int ClaimCount { get => TBPlayerPrefs.GetInt(KeyClaimCount, 0); set => TBPlayerPrefs.SetInt(KeyClaimCount, value); }
        /// <summary>One bit per reward day.</summary>
        public static int ClaimStatus { get => TBPlayerPrefs.GetInt(KeyClaimStatus, 0); set => TBPlayerPrefs.SetInt(KeyClaimStatus, value); }
        public static DateTime LastCheckDate { get => GetDate(KeyLastCheckDate, Now().AddDays(-1)); set => SetDate(KeyLastCheckDate, value); }
    }

    /// <summary>When to ask the player for a review.</summary>
    public static class Reviews
    {
        public static DateTime LastPromptedDate
        {
            get => GetDate(KeyLastPromptedDate, Now().AddDays(-RemoteReviewPromptIntervalInDays));
            set => SetDate(KeyLastPromptedDate, value);
        }
        public static bool DisplayPanel { get => GetBool(KeyDisplayRateUsPanel, false); set => SetBool(KeyDisplayRateUsPanel, value); }
        public static bool Completed { get => GetBool(KeyHasReviewed, false); set => SetBool(KeyHasReviewed, value); }
    }

    /// <summary>Leaderboard bookkeeping; modes are 0 weekly, 1 monthly, 2 all time.</summary>
    public static class Leaderboards
    {
        public static DateTime LastFetchDate(int mode) => GetDate(FetchDateKey(mode), Now().AddDays(-1));
        public static void SetLastFetchDate(DateTime date, int forMode) => SetDate(FetchDateKey(forMode), date);
        public static bool DisplayProgress { get => GetBool(KeyLeaderboardProgress, false); set => SetBool(KeyLeaderboardProgress, value); }

        internal static string FetchDateKey(int mode) => KeyLeaderboardFetchDate + mode.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The Apple sign-in identity.</summary>
    public static class Apple
    {
        public static string UserID { get => TBPlayerPrefs.GetString(KeyAppleIDUser, "") ?? ""; set => TBPlayerPrefs.SetString(KeyAppleIDUser, value ?? ""); }
        public static string Email { get => TBPlayerPrefs.GetString(KeyAppleIDEmail, "") ?? ""; set => TBPlayerPrefs.SetString(KeyAppleIDEmail, value ?? ""); }
        public static bool IsLoggedIn { get => GetBool(KeyAppleIDLoggedIn, false); set => SetBool(KeyAppleIDLoggedIn, value); }
    }

    /// <summary>
    /// The bookkeeping at the end of every game: one more game since the last ad, and on a win one
    /// more game won and a fresh decision whether to show the rate-us panel.
    /// </summary>
    public static void GameDidFinish(bool hasWon)
    {
        GamesPlayedSinceLastAd = GamesPlayedSinceLastAd + 1;
        if (!hasWon) return;
        GamesWon = GamesWon + 1;
        if (GamesWon < RemoteReviewWinCount || Reviews.Completed) return;
        var days = (Now().Date - AsLocal(Reviews.LastPromptedDate).Date).Days;
        Reviews.DisplayPanel = Math.Abs(days) >= RemoteReviewPromptIntervalInDays;
    }

    // ---- helpers ----

    // A reader that runs before the menu configured the remote settings still gets the built-in
    // amounts rather than zero: a new player must not start with no coins.
    private static int RemoteDefaultCoins => TBRemoteSettings.Settings.DefaultCoins.ValueOrDefault;
    private static int RemoteReviewWinCount => TBRemoteSettings.Settings.ReviewWinCount.ValueOrDefault;
    private static int RemoteReviewPromptIntervalInDays => TBRemoteSettings.Settings.ReviewPromptIntervalInDays.ValueOrDefault;

    /// <summary>The local time by the host's clock.</summary>
    internal static DateTime Now() => (Host.Current?.Clock.UtcNow ?? DateTime.UtcNow).ToLocalTime();

    private static bool GetBool(string key, bool defaultValue) => TBPlayerPrefs.GetInt(key, defaultValue ? 1 : 0) == 1;
    private static void SetBool(string key, bool value) => TBPlayerPrefs.SetInt(key, value ? 1 : 0);

    internal static DateTime GetDate(string key, DateTime defaultValue)
    {
        var text = TBPlayerPrefs.GetString(key, "");
        if (string.IsNullOrEmpty(text)) return defaultValue;
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var code))
        {
            Log.Info(DateConversionFailed);
            return defaultValue;
        }
        try
        {
            return AsLocal(DateTime.FromBinary(code));
        }
        catch (ArgumentException)
        {
            // A whole number that is no date code: treated like text that is no number at all.
            Log.Info(DateConversionFailed);
            return defaultValue;
        }
    }

    internal static void SetDate(string key, DateTime date) =>
        TBPlayerPrefs.SetString(key, AsLocal(date).ToBinary().ToString(CultureInfo.InvariantCulture));

    // Dates are kept and compared as local times; one of unknown kind is taken to be local already.
    private static DateTime AsLocal(DateTime date) => date.Kind switch
    {
        DateTimeKind.Utc => date.ToLocalTime(),
        DateTimeKind.Unspecified => DateTime.SpecifyKind(date, DateTimeKind.Local),
        _ => date,
    };
}
