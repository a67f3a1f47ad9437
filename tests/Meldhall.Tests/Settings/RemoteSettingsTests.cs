/*
 * Checks how TBRemoteSettings turns key and value text into typed settings: defaults, overrides,
 * values it can't parse, the update event and the file source. The constructor enters a headless
 * host's scope and Dispose leaves it, so the static settings and table values are used inside that
 * scope. Tests with values go through ConfigureWith, which fills the in-memory source, registers
 * it and then calls Configure; tests of the defaults call Configure with no source. xUnit builds a
 * new instance for each case, so the host and the source start fresh.
 */
using Meldhall.Engine;
using TBController;
using TBModel;
using TBUtilities;

namespace Meldhall.Tests.Settings;

public class RemoteSettingsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly IDisposable scope;
    /// <summary>
    /// Stays unknown to the host until ConfigureWith registers it, which is how the default tests
    /// run without a source.
    /// </summary>
    private readonly MemoryRemoteSettingsSource source = new();

    public RemoteSettingsTests()
    {
        scope = host.Enter();
    }

    public void Dispose()
    {
        scope.Dispose();
    }

    /// <summary>
    /// Values go in and the source is registered before Configure, because Configure reads once; a
    /// value set later needs ForceUpdate. Called with no pairs it registers an empty source, so a
    /// read takes place and leaves the defaults.
    /// </summary>
    private void ConfigureWith(params (string Key, string Value)[] values)
    {
        foreach (var (key, value) in values) source.Set(key, value);
        host.Services.Set<IRemoteSettingsSource>(source);
        TBRemoteSettings.Configure();
    }

    [Fact]
    public void BeforeAnythingRunsTheTableReadsPracticeBet500Target50()
    {
        // No Configure runs here, so these are the values the table has before any settings are
        // read.
        Assert.Equal((TBGameMode.SinglePlayer, 500, 50, 0, 4),
            (TBGameController.GameMode, TBGameController.CurrentBet, TBGameController.TargetScore,
             TBGameController.PrivateMatchIdentifier, TBGameController.PrivateMatchIdentifierLength));
    }

    [Fact]
    public void WithoutASourceEveryDefaultApplies()
    {
        TBRemoteSettings.Configure();     // no source registered at all

        // Tuples compare member by member in the order written, so a setting added here needs its
        // value at the same position.
        Assert.Equal((60f, 120f, 30f, 15f, 10f), (TBRemoteSettings.NetworkTimeout, TBRemoteSettings.NetworkTimeoutInLobby,
            TBRemoteSettings.PlayerTurnDuration, TBRemoteSettings.NetworkRoomWaitDuration, TBRemoteSettings.NetworkOfflinePlayerWaitDuration));
        Assert.Equal((5000, 1, 2, 7, 1, 500, 1000, 200, 10, 50), (TBRemoteSettings.DefaultCoins, TBRemoteSettings.InterstitialAdInterval,
            TBRemoteSettings.NetworkOfflinePlayerDifficulty, TBRemoteSettings.ReviewPromptIntervalInDays, TBRemoteSettings.ReviewWinCount,
            TBRemoteSettings.VideoAdReward, TBRemoteSettings.LevelProgressReward, TBRemoteSettings.PrivateMatchReward,
            TBRemoteSettings.OfflinePlayerDeadwoodTarget, TBRemoteSettings.GameTargetScore));
        Assert.Equal((5f, 5f, 10f, 2f, 5f, 0.1f, 0.1f), (TBRemoteSettings.OfflineGameSystemDeclareTime, TBRemoteSettings.OfflinePlayerDeclareMinTime,
            TBRemoteSettings.OfflinePlayerDeclareMaxTime, TBRemoteSettings.OfflinePlayerTurnMinTime, TBRemoteSettings.OfflinePlayerTurnMaxTime,
            TBRemoteSettings.AppStoreGameVersion, TBRemoteSettings.PlayStoreGameVersion));
        // Five of the function names end in -dev by default, while the daily rewards name does
        // not.
        Assert.Equal(new[] { "TBLFetchAllTimeScores-dev", "TBLFetchMonthlyScores-dev", "TBLFetchWeeklyScores-dev", "TBLGetUserDetails-dev", "TBLSaveScore-dev", "TBFetchDailyRewards", "Meldhall: Feedback" },
            new[] { TBRemoteSettings.AWSLFFetchAllTimeScores, TBRemoteSettings.AWSLFFetchMonthlyScores, TBRemoteSettings.AWSLFFetchWeeklyScores,
                    TBRemoteSettings.AWSLFFetchUserData, TBRemoteSettings.AWSLFSaveUserData, TBRemoteSettings.AWSLFFetchDailyRewards, TBRemoteSettings.ContactSubject });
        Assert.Empty(TBRemoteSettings.NetworkOfflinePlayerNames);
        Assert.False(TBRemoteSettings.DisplayTestAds);
        Assert.StartsWith("market://details?id=", TBRemoteSettings.PlayStoreURL);
        // The table held 50 before Configure too, so this shows that a read without a source
        // leaves it there.
        Assert.Equal(50, TBGameController.TargetScore);
    }

    /// <summary>
    /// The targets start at 200 and the steps run 250, 300, 350 and so on: 200, 450, 750, 1100,
    /// 1500. A hundred targets have 99 steps, so the last step is 250 + 98 * 50 = 5150, which is
    /// 267500 - 262350.
    /// </summary>
    [Fact]
    public void TheDefaultLevelCurveHasAHundredLevelsWithStepsGrowingBy50()
    {
        TBRemoteSettings.Configure();
        var targets = TBRemoteSettings.LeaderboardLevels.Split(':').Select(int.Parse).ToArray();

        Assert.Equal(100, targets.Length);
        Assert.Equal(new[] { 200, 450, 750, 1100, 1500 }, targets.Take(5));
        Assert.Equal(new[] { 262350, 267500 }, targets.TakeLast(2));
        var steps = targets.Zip(targets.Skip(1), (a, b) => b - a).ToArray();
        Assert.Equal(250, steps[0]);
        // Takes the differences of the steps, so one wrong target anywhere in the hundred breaks
        // the constant 50.
        Assert.All(steps.Zip(steps.Skip(1), (a, b) => b - a), d => Assert.Equal(50, d));
    }

    [Fact]
    public void SourceValuesOverrideTheirKeysAndNothingElse()
    {
        // The source's keys are not the property names: OPTurnMinTime feeds
        // OfflinePlayerTurnMinTime, CUSubject feeds ContactSubject and ALFLFetchWeekly feeds
        // AWSLFFetchWeeklyScores. Renaming a property must leave its key alone.
        ConfigureWith(("GameTargetScore", "100"), ("OPTurnMinTime", "3.5"), ("CUSubject", "Hello"),
            ("ALFLFetchWeekly", "TBLFetchWeeklyScores"), ("NetworkTimeout", "45"));

        Assert.Equal(100, TBRemoteSettings.GameTargetScore);
        Assert.Equal(100, TBGameController.TargetScore);
        Assert.Equal(3.5f, TBRemoteSettings.OfflinePlayerTurnMinTime);
        Assert.Equal("Hello", TBRemoteSettings.ContactSubject);
        Assert.Equal("TBLFetchWeeklyScores", TBRemoteSettings.AWSLFFetchWeeklyScores);
        Assert.Equal(45f, TBRemoteSettings.NetworkTimeout);
        // The maximum turn time has a key of its own, so setting the minimum leaves it at 5.
        Assert.Equal(5f, TBRemoteSettings.OfflinePlayerTurnMaxTime);
        Assert.Equal(5000, TBRemoteSettings.DefaultCoins);
    }

    /// <summary>
    /// 12.5 is no whole number, and 99999999999 is above the int limit of 2147483647. NaN does
    /// parse as a float in .NET, so keeping the default there takes more than a successful parse.
    /// </summary>
    [Theory]
    [InlineData("DefaultCoins", "lots")]
    [InlineData("DefaultCoins", "12.5")]
    [InlineData("DefaultCoins", "99999999999")]
    [InlineData("NetworkTimeout", "soon")]
    [InlineData("NetworkTimeout", "NaN")]
    [InlineData("GameTargetScore", "")]
    public void AValueOfTheWrongTypeKeepsTheDefault(string key, string value)
    {
        ConfigureWith((key, value));

        // Each row checks all three settings, so a bad value must not disturb its neighbours
        // either.
        Assert.Equal(5000, TBRemoteSettings.DefaultCoins);
        Assert.Equal(60f, TBRemoteSettings.NetworkTimeout);
        Assert.Equal(50, TBRemoteSettings.GameTargetScore);
    }

    /// <summary>
    /// 2 is off, so the flag is no test for non-zero, and the word true is off as well.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("2", false)]
    [InlineData("0", false)]
    [InlineData("true", false)]
    public void OnlyOneTurnsTestAdsOn(string value, bool expected)
    {
        ConfigureWith(("TestAds", value));
        Assert.Equal(expected, TBRemoteSettings.DisplayTestAds);
    }

    [Fact]
    public void EveryReadRaisesTheUpdateEventAndARefreshOverwritesTheTargetScore()
    {
        // The manager has to exist before StartListening, and the listener before Configure, or
        // the first read's event would be missed.
        host.Scenes.Active.CreateRoot("Events").AddComponent<EventManager>();
        var updates = 0;
        EventManager.StartListening(TBRemoteSettings.HasUpdatesEvent, () => updates++);

        ConfigureWith();
        TBRemoteSettings.Configure();            // a second call neither reads nor subscribes again
        Assert.Equal(1, updates);
        Assert.Equal(50, TBGameController.TargetScore);

        // The new value reaches the table through the forced read, which raises the event once
        // more: updates goes from 1 to 2 and the score from 50 to 100.
        source.Set("GameTargetScore", "100");
        TBRemoteSettings.ForceUpdate();

        Assert.Equal(2, updates);
        Assert.Equal(100, TBGameController.TargetScore);
    }

    [Fact]
    public void WithoutAnEventManagerTheReadStillHappens()
    {
        ConfigureWith(("VideoAdReward", "750"));
        Assert.Equal(750, TBRemoteSettings.VideoAdReward);
        Assert.Empty(host.LogMemory.Messages(LogLevel.Error));   // no search, so no missing-manager error
    }

    [Fact]
    public void TheDesktopFileStandsInForTheService()
    {
        var dir = Directory.CreateTempSubdirectory("meldhall-settings-").FullName;
        try
        {
            // The file holds one key=value per line, and the line starting with # does not count
            // as a setting. The names setting is itself a list, split at semicolons into
            // name:number entries.
            File.WriteAllText(Path.Combine(dir, TBRemoteSettings.SettingsFileName), "# tuned\nGameTargetScore=75\nNetworkOfflinePlayerNames=Ann:3;Bob:5\n");
            TBRemoteSettings.RegisterFileSource(host, dir);
            TBRemoteSettings.Configure();

            Assert.Equal(75, TBGameController.TargetScore);
            Assert.Equal(new[] { "Ann:3", "Bob:5" }, TBRemoteSettings.NetworkOfflinePlayerNames.Select(p => p.ToString()));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The store version defaults to 0.1. Versions compare as decimal numbers, so 0.09 is older
    /// than 0.1; read as dotted parts, 9 would be newer than 1. An equal version, a newer one and
    /// text that is no number get no offer.
    /// </summary>
    [Theory]
    [InlineData("0.09", true)]
    [InlineData("0.1", false)]
    [InlineData("1.0", false)]
    [InlineData("not a version", false)]
    public void ANewVersionIsOfferedOnlyToOlderBuilds(string appVersion, bool expected)
    {
        TBRemoteSettings.Configure();
        TBRemoteSettings.AppVersion = appVersion;
        Assert.Equal(expected, TBRemoteSettings.IsNewVersionAvailable);
    }
}
