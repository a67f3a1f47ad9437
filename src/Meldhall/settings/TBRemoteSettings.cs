using System.Globalization;
using System.Text;
using Meldhall.Engine;
using Meldhall.Protocol;
using TBController;
using TBModel;

namespace TBUtilities;

/// <summary>
/// Tunable values from the remote-settings source, each with a compiled-in default that applies
/// whenever the source has no usable value for its key. After every read the untyped event
/// <see cref="HasUpdatesEvent"/> tells listeners to rebuild what they derived from the values.
/// The values are kept per host, so two games in one process can be tuned apart.
/// </summary>
/// <remarks>
/// A setting is one line of <see cref="Settings"/> (its key, type and default; the line's place is
/// the order of reading) and one getter here.
/// </remarks>
public static partial class TBRemoteSettings
{
    public const string HasUpdatesEvent = "TBRSDidUpdateSettings";

    /// <summary>The file, in the data directory, that stands in for the remote service on the desktop.</summary>
    public const string SettingsFileName = "remote-settings.txt";

    /// <summary>Every setting with its key and default, in the order they are read.</summary>
    public static class Settings
    {
        // Declared first: the settings below add themselves to it as they are made.
        private static readonly List<TBSetting> all = new();

        public static readonly TBSetting<float> NetworkTimeout = Add(new TBSetting<float>("NetworkTimeout", 60f));
        public static readonly TBSetting<float> NetworkTimeoutInLobby = Add(new TBSetting<float>("NetworkTimeoutInLobby", 120f));
        public static readonly TBSetting<float> PlayerTurnDuration = Add(new TBSetting<float>("PlayerTurnDuration", 30f));
        public static readonly TBSetting<int> DefaultCoins = Add(new TBSetting<int>("DefaultCoins", 5000));
        public static readonly TBSetting<float> NetworkRoomWaitDuration = Add(new TBSetting<float>("NetworkRoomWaitDuration", 15f));
        public static readonly TBSetting<int> InterstitialAdInterval = Add(new TBSetting<int>("InterstitialAdInterval", 1));
        public static readonly TBSetting<float> NetworkOfflinePlayerWaitDuration = Add(new TBSetting<float>("NetworkOfflinePlayerWaitDuration", 10f));
        public static readonly TBSetting<string> NetworkOfflinePlayerNames = Add(new TBSetting<string>("NetworkOfflinePlayerNames", ""));
        public static readonly TBSetting<int> NetworkOfflinePlayerDifficulty = Add(new TBSetting<int>("NetworkOfflinePlayerDifficulty", 2));
        // There is no App Store build of the game, so it has no identifier there.
        public static readonly TBSetting<int> AppStoreIdentifier = Add(new TBSetting<int>("AppStoreIdentifier", 0));
        public static readonly TBSetting<string> PlayStoreURL = Add(new TBSetting<string>("PlayStoreURL", "market://details?id=com.meldhall.ginrummy&hl=en"));
        public static readonly TBSetting<float> AppStoreGameVersion = Add(new TBSetting<float>("AppStoreGameVersion", 0.1f));
        public static readonly TBSetting<float> PlayStoreGameVersion = Add(new TBSetting<float>("PlayStoreGameVersion", 0.1f));
        public static readonly TBSetting<int> ReviewPromptIntervalInDays = Add(new TBSetting<int>("ReviewPromptIntervalInDays", 7));
        public static readonly TBSetting<int> ReviewWinCount = Add(new TBSetting<int>("ReviewWinCount", 1));
        public static readonly TBSetting<int> VideoAdReward = Add(new TBSetting<int>("VideoAdReward", 500));
        public static readonly TBSetting<string> LeaderboardLevels = Add(new TBSetting<string>("LeaderboardLevels", DefaultLevelCurve()));
        public static readonly TBSetting<int> LevelProgressReward = Add(new TBSetting<int>("LevelProgressReward", 1000));
        public static readonly TBSetting<int> PrivateMatchReward = Add(new TBSetting<int>("PrivateMatchReward", 200));
        public static readonly TBSetting<float> OfflineGameSystemDeclareTime = Add(new TBSetting<float>("OfflineGameSystemDeclareTime", 5f));
        public static readonly TBSetting<float> OfflinePlayerDeclareMinTime = Add(new TBSetting<float>("OPDeclareMinTime", 5f));
        public static readonly TBSetting<float> OfflinePlayerDeclareMaxTime = Add(new TBSetting<float>("OPDeclareMaxTime", 10f));
        public static readonly TBSetting<float> OfflinePlayerTurnMinTime = Add(new TBSetting<float>("OPTurnMinTime", 2f));
        public static readonly TBSetting<float> OfflinePlayerTurnMaxTime = Add(new TBSetting<float>("OPTurnMaxTime", 5f));
        public static readonly TBSetting<string> AWSLFFetchAllTimeScores = Add(FunctionName(CloudFunctions.FetchAllTimeScores));
        public static readonly TBSetting<string> AWSLFFetchMonthlyScores = Add(FunctionName(CloudFunctions.FetchMonthlyScores));
        public static readonly TBSetting<string> AWSLFFetchWeeklyScores = Add(FunctionName(CloudFunctions.FetchWeeklyScores));
        public static readonly TBSetting<string> AWSLFFetchUserData = Add(FunctionName(CloudFunctions.FetchUserData));
        public static readonly TBSetting<string> AWSLFSaveUserData = Add(FunctionName(CloudFunctions.SaveUserData));
        public static readonly TBSetting<string> AWSLFFetchDailyRewards = Add(FunctionName(CloudFunctions.FetchDailyRewards));
        public static readonly TBSetting<int> OfflinePlayerDeadwoodTarget = Add(new TBSetting<int>("OPDeadwoodTarget", 10));
        public static readonly TBSetting<int> GameTargetScore = Add(new TBSetting<int>("GameTargetScore", 50));
        public static readonly TBSetting<string> ContactEmail = Add(new TBSetting<string>("CUEmail", "support@meldhall.invalid"));
        public static readonly TBSetting<string> ContactSubject = Add(new TBSetting<string>("CUSubject", "Meldhall: Feedback"));
        public static readonly TBSetting<int> DisplayTestAds = Add(new TBSetting<int>("TestAds", 0));
        // Seconds of a turn against the computer; 0 (or less): no clock, the player takes the time they like.
        public static readonly TBSetting<float> OfflineTurnDuration = Add(new TBSetting<float>("OfflineTurnDuration", 0f));

        /// <summary>Every setting, in table order.</summary>
        public static IReadOnlyList<TBSetting> All => all;

        private static TBSetting<T> Add<T>(TBSetting<T> setting) where T : notnull
        {
            setting.Index = all.Count;
            all.Add(setting);
            return setting;
        }

        // The server answers to the same names, so key and default come from the shared contract.
        private static TBSetting<string> FunctionName(CloudFunctionSetting function) => new(function.Key, function.DefaultName);

        /// <summary>
        /// The experience that finishes each of the 100 levels, target(n) = 25n² + 175n, joined by ":".
        /// Each step is 50 larger than the one before.
        /// </summary>
        /// <remarks>A plain loop: it is built at every start, where Linq over numbers costs its compilation.</remarks>
        internal static string DefaultLevelCurve()
        {
            var curve = new StringBuilder(600);
            for (var n = 1; n <= 100; n++)
            {
                if (n > 1) curve.Append(':');
                curve.Append((25 * n * n + 175 * n).ToString(CultureInfo.InvariantCulture));
            }
            return curve.ToString();
        }
    }

    // ---- current values (zero until configured) ----

    public static float NetworkTimeout => Settings.NetworkTimeout.Value;
    public static float NetworkTimeoutInLobby => Settings.NetworkTimeoutInLobby.Value;
    public static float PlayerTurnDuration => Settings.PlayerTurnDuration.Value;
    public static int DefaultCoins => Settings.DefaultCoins.Value;
    public static float NetworkRoomWaitDuration => Settings.NetworkRoomWaitDuration.Value;
    public static int InterstitialAdInterval => Settings.InterstitialAdInterval.Value;
    public static float NetworkOfflinePlayerWaitDuration => Settings.NetworkOfflinePlayerWaitDuration.Value;
    public static IReadOnlyList<TBOfflinePlayerProfile> NetworkOfflinePlayerNames => State.Profiles;
    public static int NetworkOfflinePlayerDifficulty => Settings.NetworkOfflinePlayerDifficulty.Value;
    public static int AppStoreIdentifier => Settings.AppStoreIdentifier.Value;
    public static string PlayStoreURL => Settings.PlayStoreURL.Value;
    public static float AppStoreGameVersion => Settings.AppStoreGameVersion.Value;
    public static float PlayStoreGameVersion => Settings.PlayStoreGameVersion.Value;
    public static int ReviewPromptIntervalInDays => Settings.ReviewPromptIntervalInDays.Value;
    public static int ReviewWinCount => Settings.ReviewWinCount.Value;
    public static int VideoAdReward => Settings.VideoAdReward.Value;
    public static string LeaderboardLevels => Settings.LeaderboardLevels.Value;
    public static int LevelProgressReward => Settings.LevelProgressReward.Value;
    public static int PrivateMatchReward => Settings.PrivateMatchReward.Value;
    public static float OfflineGameSystemDeclareTime => Settings.OfflineGameSystemDeclareTime.Value;
    public static float OfflinePlayerDeclareMinTime => Settings.OfflinePlayerDeclareMinTime.Value;
    public static float OfflinePlayerDeclareMaxTime => Settings.OfflinePlayerDeclareMaxTime.Value;
    public static float OfflinePlayerTurnMinTime => Settings.OfflinePlayerTurnMinTime.Value;
    public static float OfflinePlayerTurnMaxTime => Settings.OfflinePlayerTurnMaxTime.Value;
    public static string AWSLFFetchAllTimeScores => Settings.AWSLFFetchAllTimeScores.Value;
    public static string AWSLFFetchMonthlyScores => Settings.AWSLFFetchMonthlyScores.Value;
    public static string AWSLFFetchWeeklyScores => Settings.AWSLFFetchWeeklyScores.Value;
    public static string AWSLFFetchUserData => Settings.AWSLFFetchUserData.Value;
    public static string AWSLFSaveUserData => Settings.AWSLFSaveUserData.Value;
    public static string AWSLFFetchDailyRewards => Settings.AWSLFFetchDailyRewards.Value;
    public static int OfflinePlayerDeadwoodTarget => Settings.OfflinePlayerDeadwoodTarget.Value;
    public static int GameTargetScore => Settings.GameTargetScore.Value;
    public static string ContactEmail => Settings.ContactEmail.Value;
    public static string ContactSubject => Settings.ContactSubject.Value;
    public static bool DisplayTestAds => Settings.DisplayTestAds.Value == 1;
    public static float OfflineTurnDuration => Settings.OfflineTurnDuration.Value;

    /// <summary>Whether <see cref="Configure"/> has run (in the current host).</summary>
    public static bool IsConfigured => State.Configured;

    /// <summary>This build's own version, compared with the store's to offer an update.</summary>
    public static string AppVersion { get => State.AppVersion; set => State.AppVersion = value; }

    /// <summary>Whether the store has a newer version than this build. A version text that is no number never asks for an update.</summary>
    public static bool IsNewVersionAvailable =>
        float.TryParse(AppVersion, NumberStyles.Float, CultureInfo.InvariantCulture, out var own) && own < PlayStoreGameVersion;

    private static TBRemoteSettingsState State => PerHost.Get<TBRemoteSettingsState>();

    /// <summary>
    /// Once per game: the defaults, overlaid with what the current host's remote-settings source holds,
    /// and a subscription to the source's updates. Without a source the defaults stay in force.
    /// </summary>
    public static void Configure()
    {
        var state = State;
        if (state.Configured) return;
        state.ApplyDefaults();
        if (Host.Current is { } host && host.Services.TryGet<IRemoteSettingsSource>(out var found))
        {
            state.Source = found;
            found.Updated += ReadSettings;
        }
        ReadSettings();
        state.Configured = true;
    }

    /// <summary>Asks the source to fetch again; the values arrive through its update notification.</summary>
    public static void ForceUpdate() => State.Source?.ForceUpdate();

    /// <summary>Reads every setting from the source, in table order, keeping the default for a missing or unusable value.</summary>
    public static void ReadSettings()
    {
        State.Read();
        TBGameController.TargetScore = GameTargetScore;
        if (EventManager.IsAvailable) EventManager.TriggerEvent(HasUpdatesEvent);
    }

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
}
