using System.Globalization;
using Meldhall.Engine;
using TBController;
using TBModel;

namespace TBUtilities;

/// <summary>
/// Tunable values from the remote-settings source, each with a compiled-in default that applies
/// whenever the source has no usable value for its key. After every read the untyped event
/// <see cref="HasUpdatesEvent"/> tells listeners to rebuild what they derived from the values.
/// </summary>
public static class TBRemoteSettings
{
    public const string HasUpdatesEvent = "TBRSDidUpdateSettings";

    /// <summary>The file, in the data directory, that stands in for the remote service on the desktop.</summary>
    public const string SettingsFileName = "remote-settings.txt";

    private static bool configured;
    private static IRemoteSettingsSource? source;

    /// <summary>One setting: its key in the remote service and its compiled-in default.</summary>
    public sealed class TBSetting<T>(string key, T defaultValue)
    {
        public string Key { get; } = key;
        public T Default { get; } = defaultValue;
    }

    /// <summary>Every setting with its key and default.</summary>
    public static class Settings
    {
        public static readonly TBSetting<float> NetworkTimeout = new("NetworkTimeout", 60f);
        public static readonly TBSetting<float> NetworkTimeoutInLobby = new("NetworkTimeoutInLobby", 120f);
        public static readonly TBSetting<float> PlayerTurnDuration = new("PlayerTurnDuration", 30f);
        public static readonly TBSetting<int> DefaultCoins = new("DefaultCoins", 5000);
        public static readonly TBSetting<float> NetworkRoomWaitDuration = new("NetworkRoomWaitDuration", 15f);
        public static readonly TBSetting<int> InterstitialAdInterval = new("InterstitialAdInterval", 1);
        public static readonly TBSetting<float> NetworkOfflinePlayerWaitDuration = new("NetworkOfflinePlayerWaitDuration", 10f);
        public static readonly TBSetting<string> NetworkOfflinePlayerNames = new("NetworkOfflinePlayerNames", "");
        public static readonly TBSetting<int> NetworkOfflinePlayerDifficulty = new("NetworkOfflinePlayerDifficulty", 2);
        // There is no App Store build of the game, so it has no identifier there.
        public static readonly TBSetting<int> AppStoreIdentifier = new("AppStoreIdentifier", 0);
        public static readonly TBSetting<string> PlayStoreURL = new("PlayStoreURL", "market://details?id=com.meldhall.ginrummy&hl=en");
        public static readonly TBSetting<float> AppStoreGameVersion = new("AppStoreGameVersion", 0.1f);
        public static readonly TBSetting<float> PlayStoreGameVersion = new("PlayStoreGameVersion", 0.1f);
        public static readonly TBSetting<int> ReviewPromptIntervalInDays = new("ReviewPromptIntervalInDays", 7);
        public static readonly TBSetting<int> ReviewWinCount = new("ReviewWinCount", 1);
        public static readonly TBSetting<int> VideoAdReward = new("VideoAdReward", 500);
        public static readonly TBSetting<string> LeaderboardLevels = new("LeaderboardLevels", DefaultLevelCurve());
        public static readonly TBSetting<int> LevelProgressReward = new("LevelProgressReward", 1000);
        public static readonly TBSetting<int> PrivateMatchReward = new("PrivateMatchReward", 200);
        public static readonly TBSetting<float> OfflineGameSystemDeclareTime = new("OfflineGameSystemDeclareTime", 5f);
        public static readonly TBSetting<float> OfflinePlayerDeclareMinTime = new("OPDeclareMinTime", 5f);
        public static readonly TBSetting<float> OfflinePlayerDeclareMaxTime = new("OPDeclareMaxTime", 10f);
        public static readonly TBSetting<float> OfflinePlayerTurnMinTime = new("OPTurnMinTime", 2f);
        public static readonly TBSetting<float> OfflinePlayerTurnMaxTime = new("OPTurnMaxTime", 5f);
        public static readonly TBSetting<string> AWSLFFetchAllTimeScores = new("ALFLFetchAllTime", "TBLFetchAllTimeScores-dev");
        public static readonly TBSetting<string> AWSLFFetchMonthlyScores = new("ALFLFetchMonthly", "TBLFetchMonthlyScores-dev");
        public static readonly TBSetting<string> AWSLFFetchWeeklyScores = new("ALFLFetchWeekly", "TBLFetchWeeklyScores-dev");
        public static readonly TBSetting<string> AWSLFFetchUserData = new("ALFLFetchUserData", "TBLGetUserDetails-dev");
        public static readonly TBSetting<string> AWSLFSaveUserData = new("ALFLSaveUserData", "TBLSaveScore-dev");
        public static readonly TBSetting<string> AWSLFFetchDailyRewards = new("ALFDRFetchRewards", "TBFetchDailyRewards");
        public static readonly TBSetting<int> OfflinePlayerDeadwoodTarget = new("OPDeadwoodTarget", 10);
        public static readonly TBSetting<int> GameTargetScore = new("GameTargetScore", 50);
        public static readonly TBSetting<string> ContactEmail = new("CUEmail", "support@meldhall.invalid");
        public static readonly TBSetting<string> ContactSubject = new("CUSubject", "Meldhall: Feedback");
        public static readonly TBSetting<int> DisplayTestAds = new("TestAds", 0);

        /// <summary>
        /// The experience that finishes each of the 100 levels, target(n) = 25n² + 175n, joined by ":".
        /// Each step is 50 larger than the one before.
        /// </summary>
        internal static string DefaultLevelCurve() =>
            string.Join(":", Enumerable.Range(1, 100).Select(n => (25 * n * n + 175 * n).ToString(CultureInfo.InvariantCulture)));
    }

    // ---- current values (zero until configured) ----

    public static float NetworkTimeout { get; private set; }
    public static float NetworkTimeoutInLobby { get; private set; }
    public static float PlayerTurnDuration { get; private set; }
    public static int DefaultCoins { get; private set; }
    public static float NetworkRoomWaitDuration { get; private set; }
    public static int InterstitialAdInterval { get; private set; }
    public static float NetworkOfflinePlayerWaitDuration { get; private set; }
    public static IReadOnlyList<TBOfflinePlayerProfile> NetworkOfflinePlayerNames { get; private set; } = Array.Empty<TBOfflinePlayerProfile>();
    public static int NetworkOfflinePlayerDifficulty { get; private set; }
    public static int AppStoreIdentifier { get; private set; }
    public static string PlayStoreURL { get; private set; } = "";
    public static float AppStoreGameVersion { get; private set; }
    public static float PlayStoreGameVersion { get; private set; }
    public static int ReviewPromptIntervalInDays { get; private set; }
    public static int ReviewWinCount { get; private set; }
    public static int VideoAdReward { get; private set; }
    public static string LeaderboardLevels { get; private set; } = "";
    public static int LevelProgressReward { get; private set; }
    public static int PrivateMatchReward { get; private set; }
    public static float OfflineGameSystemDeclareTime { get; private set; }
    public static float OfflinePlayerDeclareMinTime { get; private set; }
    public static float OfflinePlayerDeclareMaxTime { get; private set; }
    public static float OfflinePlayerTurnMinTime { get; private set; }
    public static float OfflinePlayerTurnMaxTime { get; private set; }
    public static string AWSLFFetchAllTimeScores { get; private set; } = "";
    public static string AWSLFFetchMonthlyScores { get; private set; } = "";
    public static string AWSLFFetchWeeklyScores { get; private set; } = "";
    public static string AWSLFFetchUserData { get; private set; } = "";
    public static string AWSLFSaveUserData { get; private set; } = "";
    public static string AWSLFFetchDailyRewards { get; private set; } = "";
    public static int OfflinePlayerDeadwoodTarget { get; private set; }
    public static int GameTargetScore { get; private set; }
    public static string ContactEmail { get; private set; } = "";
    public static string ContactSubject { get; private set; } = "";
    public static bool DisplayTestAds { get; private set; }

    // The profile text as read; parsed into NetworkOfflinePlayerNames after each read.
    private static string networkOfflinePlayerNamesText = "";

    /// <summary>Whether <see cref="Configure"/> has run.</summary>
    public static bool IsConfigured => configured;

    /// <summary>This build's own version, compared with the store's to offer an update.</summary>
    public static string AppVersion { get; set; } = "0.1";

    /// <summary>Whether the store has a newer version than this build. A version text that is no number never asks for an update.</summary>
    public static bool IsNewVersionAvailable =>
        float.TryParse(AppVersion, NumberStyles.Float, CultureInfo.InvariantCulture, out var own) && own < PlayStoreGameVersion;

    /// <summary>
    /// Once per run: the defaults, overlaid with what the current host's remote-settings source holds,
    /// and a subscription to the source's updates. Without a source the defaults stay in force.
    /// </summary>
    public static void Configure()
    {
        if (configured) return;
        ApplyDefaults();
        if (Host.Current is { } host && host.Services.TryGet<IRemoteSettingsSource>(out var found))
        {
            source = found;
            source.Updated += ReadSettings;
        }
        ReadSettings();
        configured = true;
    }

    /// <summary>Asks the source to fetch again; the values arrive through its update notification.</summary>
    public static void ForceUpdate() => source?.ForceUpdate();

    /// <summary>Reads every setting from the source, in table order, keeping the default for a missing or unusable value.</summary>
    public static void ReadSettings()
    {
        NetworkTimeout = Read(Settings.NetworkTimeout);
        NetworkTimeoutInLobby = Read(Settings.NetworkTimeoutInLobby);
        PlayerTurnDuration = Read(Settings.PlayerTurnDuration);
        DefaultCoins = Read(Settings.DefaultCoins);
        NetworkRoomWaitDuration = Read(Settings.NetworkRoomWaitDuration);
        InterstitialAdInterval = Read(Settings.InterstitialAdInterval);
        NetworkOfflinePlayerWaitDuration = Read(Settings.NetworkOfflinePlayerWaitDuration);
        networkOfflinePlayerNamesText = Read(Settings.NetworkOfflinePlayerNames);
        NetworkOfflinePlayerDifficulty = Read(Settings.NetworkOfflinePlayerDifficulty);
        AppStoreIdentifier = Read(Settings.AppStoreIdentifier);
        PlayStoreURL = Read(Settings.PlayStoreURL);
        AppStoreGameVersion = Read(Settings.AppStoreGameVersion);
        PlayStoreGameVersion = Read(Settings.PlayStoreGameVersion);
        ReviewPromptIntervalInDays = Read(Settings.ReviewPromptIntervalInDays);
        ReviewWinCount = Read(Settings.ReviewWinCount);
        VideoAdReward = Read(Settings.VideoAdReward);
        LeaderboardLevels = Read(Settings.LeaderboardLevels);
        LevelProgressReward = Read(Settings.LevelProgressReward);
        PrivateMatchReward = Read(Settings.PrivateMatchReward);
        OfflineGameSystemDeclareTime = Read(Settings.OfflineGameSystemDeclareTime);
        OfflinePlayerDeclareMinTime = Read(Settings.OfflinePlayerDeclareMinTime);
        OfflinePlayerDeclareMaxTime = Read(Settings.OfflinePlayerDeclareMaxTime);
        OfflinePlayerTurnMinTime = Read(Settings.OfflinePlayerTurnMinTime);
        OfflinePlayerTurnMaxTime = Read(Settings.OfflinePlayerTurnMaxTime);
        AWSLFFetchAllTimeScores = Read(Settings.AWSLFFetchAllTimeScores);
        AWSLFFetchMonthlyScores = Read(Settings.AWSLFFetchMonthlyScores);
        AWSLFFetchWeeklyScores = Read(Settings.AWSLFFetchWeeklyScores);
        AWSLFFetchUserData = Read(Settings.AWSLFFetchUserData);
        AWSLFSaveUserData = Read(Settings.AWSLFSaveUserData);
        AWSLFFetchDailyRewards = Read(Settings.AWSLFFetchDailyRewards);
        OfflinePlayerDeadwoodTarget = Read(Settings.OfflinePlayerDeadwoodTarget);
        GameTargetScore = Read(Settings.GameTargetScore);
        ContactEmail = Read(Settings.ContactEmail);
        ContactSubject = Read(Settings.ContactSubject);
        DisplayTestAds = Read(Settings.DisplayTestAds) == 1;

        NetworkOfflinePlayerNames = TBOfflinePlayerProfile.Parse(networkOfflinePlayerNamesText, ";");
        TBGameController.TargetScore = GameTargetScore;
        if (EventManager.IsAvailable) EventManager.TriggerEvent(HasUpdatesEvent);
    }

    private static void ApplyDefaults()
    {
        NetworkTimeout = Settings.NetworkTimeout.Default;
        NetworkTimeoutInLobby = Settings.NetworkTimeoutInLobby.Default;
        PlayerTurnDuration = Settings.PlayerTurnDuration.Default;
        DefaultCoins = Settings.DefaultCoins.Default;
        NetworkRoomWaitDuration = Settings.NetworkRoomWaitDuration.Default;
        InterstitialAdInterval = Settings.InterstitialAdInterval.Default;
        NetworkOfflinePlayerWaitDuration = Settings.NetworkOfflinePlayerWaitDuration.Default;
        networkOfflinePlayerNamesText = Settings.NetworkOfflinePlayerNames.Default;
        NetworkOfflinePlayerNames = TBOfflinePlayerProfile.Parse(networkOfflinePlayerNamesText, ";");
        NetworkOfflinePlayerDifficulty = Settings.NetworkOfflinePlayerDifficulty.Default;
        AppStoreIdentifier = Settings.AppStoreIdentifier.Default;
        PlayStoreURL = Settings.PlayStoreURL.Default;
        AppStoreGameVersion = Settings.AppStoreGameVersion.Default;
        PlayStoreGameVersion = Settings.PlayStoreGameVersion.Default;
        ReviewPromptIntervalInDays = Settings.ReviewPromptIntervalInDays.Default;
        ReviewWinCount = Settings.ReviewWinCount.Default;
        VideoAdReward = Settings.VideoAdReward.Default;
        LeaderboardLevels = Settings.LeaderboardLevels.Default;
        LevelProgressReward = Settings.LevelProgressReward.Default;
        PrivateMatchReward = Settings.PrivateMatchReward.Default;
        OfflineGameSystemDeclareTime = Settings.OfflineGameSystemDeclareTime.Default;
        OfflinePlayerDeclareMinTime = Settings.OfflinePlayerDeclareMinTime.Default;
        OfflinePlayerDeclareMaxTime = Settings.OfflinePlayerDeclareMaxTime.Default;
        OfflinePlayerTurnMinTime = Settings.OfflinePlayerTurnMinTime.Default;
        OfflinePlayerTurnMaxTime = Settings.OfflinePlayerTurnMaxTime.Default;
        AWSLFFetchAllTimeScores = Settings.AWSLFFetchAllTimeScores.Default;
        AWSLFFetchMonthlyScores = Settings.AWSLFFetchMonthlyScores.Default;
        AWSLFFetchWeeklyScores = Settings.AWSLFFetchWeeklyScores.Default;
        AWSLFFetchUserData = Settings.AWSLFFetchUserData.Default;
        AWSLFSaveUserData = Settings.AWSLFSaveUserData.Default;
        AWSLFFetchDailyRewards = Settings.AWSLFFetchDailyRewards.Default;
        OfflinePlayerDeadwoodTarget = Settings.OfflinePlayerDeadwoodTarget.Default;
        GameTargetScore = Settings.GameTargetScore.Default;
        ContactEmail = Settings.ContactEmail.Default;
        ContactSubject = Settings.ContactSubject.Default;
        DisplayTestAds = Settings.DisplayTestAds.Default == 1;
    }

    private static int Read(TBSetting<int> setting) =>
        source is not null && source.TryGetInt(setting.Key, out var value) ? value : setting.Default;

    private static float Read(TBSetting<float> setting) =>
        source is not null && source.TryGetFloat(setting.Key, out var value) && float.IsFinite(value) ? value : setting.Default;

    private static string Read(TBSetting<string> setting) =>
        source is not null && source.TryGetString(setting.Key, out var value) ? value : setting.Default;

    /// <summary>
    /// The desktop's stand-in for the remote service: <see cref="SettingsFileName"/> in
    /// <paramref name="dataDirectory"/>, loaded now and registered with the host. A missing file
    /// leaves every default in force.
    /// </summary>
    public static FileRemoteSettingsSource RegisterFileSource(Host host, string dataDirectory)
    {
        var file = new FileRemoteSettingsSource(Path.Combine(dataDirectory, SettingsFileName));
        using (host.Enter()) file.ForceUpdate();
        host.Services.Set<IRemoteSettingsSource>(file);
        return file;
    }

    /// <summary>Forgets the configuration and the source, as at the start of a run.</summary>
    internal static void Reset()
    {
        if (source is not null) source.Updated -= ReadSettings;
        source = null;
        configured = false;
        networkOfflinePlayerNamesText = "";
        NetworkTimeout = NetworkTimeoutInLobby = PlayerTurnDuration = NetworkRoomWaitDuration = 0;
        NetworkOfflinePlayerWaitDuration = AppStoreGameVersion = PlayStoreGameVersion = 0;
        OfflineGameSystemDeclareTime = OfflinePlayerDeclareMinTime = OfflinePlayerDeclareMaxTime = 0;
        OfflinePlayerTurnMinTime = OfflinePlayerTurnMaxTime = 0;
        DefaultCoins = InterstitialAdInterval = NetworkOfflinePlayerDifficulty = AppStoreIdentifier = 0;
        ReviewPromptIntervalInDays = ReviewWinCount = VideoAdReward = LevelProgressReward = PrivateMatchReward = 0;
        OfflinePlayerDeadwoodTarget = GameTargetScore = 0;
        NetworkOfflinePlayerNames = Array.Empty<TBOfflinePlayerProfile>();
        PlayStoreURL = LeaderboardLevels = ContactEmail = ContactSubject = "";
        AWSLFFetchAllTimeScores = AWSLFFetchMonthlyScores = AWSLFFetchWeeklyScores = "";
        AWSLFFetchUserData = AWSLFSaveUserData = AWSLFFetchDailyRewards = "";
        DisplayTestAds = false;
        AppVersion = "0.1";
    }
}
