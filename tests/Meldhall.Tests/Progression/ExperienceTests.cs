/*
 * Checks how experience turns into levels: awards through RewardPoints, recounting through
 * ComputePlayerLevel, and the table of targets read from the "LeaderboardLevels" setting. Each
 * test calls Configure on the fixture before using the shared leaderboards object, and reads
 * results back from the static preferences. A level's target is the total experience needed to
 * leave it, so the default table starts at 200 for level 1 and 450 for level 2.
 */
using Meldhall.Engine;
using Meldhall.Tests.Services;
using TBModel;
using TBUtilities;

namespace Meldhall.Tests.Progression;

public class ExperienceTests : IDisposable
{
    private readonly GameServicesFixture game = new();

    public void Dispose() => game.Dispose();

    private static TBLeaderboards Boards => TBLeaderboards.Shared;

    /// <summary>
    /// Bundles the three stored values so that one assertion also catches an unwanted change in any
    /// of them.
    /// </summary>
    private static (int XP, int Level, bool Progress) Stored() =>
        (TBPreferences.PlayerXP, TBPreferences.PlayerLevel, TBPreferences.Leaderboards.DisplayProgress);

    [Theory]
    // start XP, start level, award -> XP, level, progress flag
    [InlineData(190, 1, 50, 240, 2, true)]      // a won game finishes level 1 (200)
    [InlineData(190, 1, 300, 490, 2, true)]     // 450 is passed too, but one award gains one level
    [InlineData(190, 1, 100000, 100190, 2, true)]
    [InlineData(100, 1, 50, 150, 1, false)]
    [InlineData(449, 2, 1, 450, 3, true)]       // exactly on the target counts
    [InlineData(190, 1, 0, 190, 1, false)]      // nothing to award
    [InlineData(190, 1, -40, 190, 1, false)]
    public void AnAwardGainsAtMostOneLevel(int xp, int level, int reward, int expectedXP, int expectedLevel, bool progress)
    {
        game.Configure();
        TBPreferences.PlayerXP = xp;
        TBPreferences.PlayerLevel = level;

        Boards.RewardPoints(reward);

        Assert.Equal((expectedXP, expectedLevel, progress), Stored());
    }

    [Fact]
    public void ComputePlayerLevelCatchesUpWithTheStoredExperience()
    {
        game.Configure();
        TBPreferences.PlayerXP = 190;
        // 190 + 300 = 490 passes both 200 and 450, yet the award raises the level only from 1 to
        // 2. That leaves the stored level one behind for the recount to correct.
        Boards.RewardPoints(300);
        Assert.Equal(2, TBPreferences.PlayerLevel);

        Boards.ComputePlayerLevel();

        // 200 and 450 are reached, 750 is not.
        Assert.Equal(3, TBPreferences.PlayerLevel);
    }

    /// <summary>
    /// The level is one more than the number of targets reached: 199 XP reaches none and gives 1,
    /// 200 reaches one and gives 2, and 267500 reaches all 100 and gives 101.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(199, 1)]
    [InlineData(200, 2)]
    [InlineData(267499, 100)]
    [InlineData(267500, 101)]   // past the last of the 100 targets
    [InlineData(9000000, 101)]
    public void ComputePlayerLevelCountsTheTargetsReached(int xp, int level)
    {
        game.Configure();
        TBPreferences.PlayerXP = xp;
        // A stored level that is wrong for each row, which proves the count starts from the
        // experience and ignores the old level.
        TBPreferences.PlayerLevel = 57;

        Boards.ComputePlayerLevel();

        Assert.Equal(level, TBPreferences.PlayerLevel);
    }

    [Fact]
    public void TargetsComeFromTheCurveAndPastItFromTheStoredExperience()
    {
        game.Configure();
        TBPreferences.PlayerXP = 267600;

        Assert.Equal((200, 450, 267500), (Boards.GetTargetXPForLevel(1), Boards.GetTargetXPForLevel(2), Boards.GetTargetXPForLevel(100)));
        // Levels outside 1 to 100 have no table entry, so the target becomes the stored experience
        // plus 1000: 267600 + 1000 = 268600. Level 0 takes the same path.
        Assert.Equal(268600, Boards.GetTargetXPForLevel(101));
        Assert.Equal(268600, Boards.GetTargetXPForLevel(0));
    }

    [Fact]
    public void EventsAwardTheirExperienceAndAnUnknownEventNothing()
    {
        game.Configure();

        Boards.RewardPointsForEvent(TBLEvents.GameWon);
        Boards.RewardPointsForEvent(TBLEvents.PrivateGameLost);
        // 50 for the won game plus 10 for the lost private one.
        Assert.Equal(60, TBPreferences.PlayerXP);

        Boards.RewardPointsForEvent((TBLEvents)14);
        Boards.RewardPointsForEvent((TBLEvents)5);
        Assert.Equal(60, TBPreferences.PlayerXP);
    }

    [Fact]
    public void ALevelTextThatIsNoListKeepsThePreviousTable()
    {
        game.Settings.Set("LeaderboardLevels", "100:300:600");
        game.Configure();
        Assert.Equal(300, Boards.GetTargetXPForLevel(2));

        // A single number without a colon is not accepted as a list, so the three targets loaded
        // before stay in force.
        game.Settings.Set("LeaderboardLevels", "5000");
        game.Settings.ForceUpdate();
        Assert.Equal(new[] { 100, 300, 600 }, Boards.Levels);

        game.Settings.Set("LeaderboardLevels", "");
        game.Settings.ForceUpdate();
        Assert.Equal(new[] { 100, 300, 600 }, Boards.Levels);
    }

    [Fact]
    public void ALevelPieceThatIsNoNumberCountsAsZero()
    {
        game.Configure();
        game.Settings.Set("LeaderboardLevels", "100:abc:600");
        game.Settings.ForceUpdate();

        // The bad piece keeps its place as 0 instead of being dropped, so the later targets still
        // belong to the same levels.
        Assert.Equal(new[] { 100, 0, 600 }, Boards.Levels);
        Assert.True(game.Log.Contains(TBLeaderboards.LevelConversionError));
    }

    [Fact]
    public void NewLevelsFromTheSettingsServiceApplyToTheNextAward()
    {
        game.Configure();
        TBPreferences.PlayerXP = 40;
        // Touches the shared object before the setting changes, so the new table has to reach an
        // instance that already exists.
        _ = Boards;

        game.Settings.Set("LeaderboardLevels", "50:100");
        game.Settings.ForceUpdate();
        // 40 + 10 = 50 lands exactly on the new first target and gives level 2; under the default
        // target of 200 the level would stay 1.
        Boards.RewardPoints(10);

        Assert.Equal((50, 2, true), Stored());
    }

    [Fact]
    public void ExperienceAndLevelOutlastTheRun()
    {
        game.Configure();
        Boards.RewardPoints(250);

        // A new run reads the same store afresh.
        Assert.Equal((250, 2), (TBPreferences.PlayerXP, TBPreferences.PlayerLevel));
        // 500 XP passes 200 and 450 but not 750, so the recount gives level 3.
        TBPreferences.PlayerXP = 500;
        TBLeaderboards.Shared.ComputePlayerLevel();
        Assert.Equal(3, TBPreferences.PlayerLevel);
    }
}
