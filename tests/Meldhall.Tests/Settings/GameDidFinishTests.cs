/*
 * Checks what GameDidFinish records after a game and when it switches the rate panel on or off.
 * The host's clock starts at a fixed time and the settings come from a memory source, so the
 * prompt's age and the needed wins are under the test's control. Settings must be stored before
 * Configure is called, and Configure comes before the game is finished.
 */
using Meldhall.Engine;
using TBUtilities;

namespace Meldhall.Tests.Settings;

public class GameDidFinishTests : IDisposable
{
    private static readonly DateTime Start = new(2025, 6, 10, 12, 0, 0, DateTimeKind.Utc);
    private readonly HeadlessHost host = new(seed: 8, utcStart: Start);
    private readonly IDisposable scope;
    private readonly MemoryRemoteSettingsSource source = new();

    public GameDidFinishTests()
    {
        scope = host.Enter();
        host.Services.Set<IRemoteSettingsSource>(source);
    }

    public void Dispose()
    {
        scope.Dispose();
    }

    [Fact]
    public void ALossOnlyCountsTowardsTheNextAd()
    {
        TBRemoteSettings.Configure();
        TBPreferences.GameDidFinish(false);

        Assert.Equal((1, 0, false), (TBPreferences.GamesPlayedSinceLastAd, TBPreferences.GamesWon, TBPreferences.Reviews.DisplayPanel));
    }

    [Fact]
    public void TheFirstWinWithNoPromptYetShowsTheRatePanel()
    {
        // With no prompt date stored, the default lies seven days back, which is long enough ago
        // for the panel to show.
        TBRemoteSettings.Configure();
        TBPreferences.GameDidFinish(true);

        Assert.Equal((1, 1, true), (TBPreferences.GamesPlayedSinceLastAd, TBPreferences.GamesWon, TBPreferences.Reviews.DisplayPanel));
    }

    [Fact]
    public void APromptTooRecentTurnsThePanelOffAgain()
    {
        TBRemoteSettings.Configure();
        // Switched on first, so that the false below proves it was turned off and not merely left
        // alone.
        TBPreferences.Reviews.DisplayPanel = true;
        // Six days is one short of the seven that pass in the test above.
        TBPreferences.Reviews.LastPromptedDate = Start.ToLocalTime().AddDays(-6);

        TBPreferences.GameDidFinish(true);

        Assert.False(TBPreferences.Reviews.DisplayPanel);
    }

    [Fact]
    public void NoPanelBeforeEnoughWinsOrAfterAReview()
    {
        // One win is below this count and two reach it.
        source.Set("ReviewWinCount", "2");
        TBRemoteSettings.Configure();

        TBPreferences.GameDidFinish(true);
        Assert.False(TBPreferences.Reviews.DisplayPanel);

        // The second win meets the count, so the review being completed is what keeps the panel
        // off.
        TBPreferences.Reviews.Completed = true;
        TBPreferences.GameDidFinish(true);
        Assert.Equal(2, TBPreferences.GamesWon);
        Assert.False(TBPreferences.Reviews.DisplayPanel);
    }
}
