/*
 * Checks how a list of stake entries offers, selects and scrolls to a bet. The constructor enters
 * a host, sets the balance to 1000 coins and creates the scroll list before any entry exists;
 * Entry then adds stakes to that list. Default, Selection and MinimumBet are static on TBBetView,
 * so the entries of a test act on each other through them, and the scope stays open until Dispose.
 */
using Meldhall.Engine;
using Meldhall.Engine.UI;
using TBModel;
using TBUtilities;
using TBView;
using EngineText = Meldhall.Engine.UI.Text;

namespace Meldhall.Tests.Views;

public sealed class TBBetViewTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly IDisposable scope;
    private readonly ScrollView list;

    public TBBetViewTests()
    {
        scope = host.Enter();
        TBPreferences.AvailableCoins = 1000;
        list = host.Scenes.Active.CreateRoot("Bets").AddComponent<ScrollView>();
    }

    public void Dispose()
    {
        scope.Dispose();
    }

    /// <summary>An entry as the menu's template has it: stake, index, scroll offset, then live.</summary>
    private TBBetView Entry(int bet, int index, float offset)
    {
        var element = new Element("Bet" + bet);
        var view = element.AddComponent<TBBetView>();
        view.Bet = bet;
        view.Index = index;
        view.ScrollOffset = offset;
        view.ScrollRect = list;
        view.Background = new Element("Normal", element);
        view.SelectedBackground = new Element("Selected", element);
        view.SelectedBackground.SetActive(false);
        view.BetText = new Element("Stake", element).AddComponent<EngineText>();
        view.Button = element.AddComponent<Button>();
        view.DisabledInfo = new Element("CannotAfford", element);
        // Joining the list comes last, so the view does not go live with a missing button or a
        // stake not yet set.
        element.SetParent(list.Element);
        return view;
    }

    [Fact]
    public void Only_stakes_below_the_balance_are_offered_and_a_reward_unlocks_one_at_the_next_step()
    {
        var small = Entry(250, 0, 0);
        var middle = Entry(1000, 1, 0.5f);
        var large = Entry(5000, 2, 1);
        host.RunFrames(1);

        // A stake equal to the balance is refused: 1000 of 1000 coins would leave nothing, so only
        // 250 passes.
        Assert.Equal([true, false, false], new[] { small.CanBet, middle.CanBet, large.CanBet });
        Assert.Equal([false, true, true], new[] { small, middle, large }.Select(v => v.DisabledInfo!.ActiveSelf));
        Assert.Equal("1000 coins", middle.BetText!.Content);
        Assert.Equal(250, TBBetView.MinimumBet);

        // The balance becomes 1001, enough for 1000 but not for 5000. The test calls nothing on
        // the entries; they notice the change while the frames run.
        TBPlayerWallet.Standard.AddCash(1);
        host.RunFrames(2);

        Assert.True(middle.CanBet);
        Assert.False(middle.DisabledInfo!.ActiveSelf);
        Assert.True(large.DisabledInfo!.ActiveSelf);
    }

    [Fact]
    public void The_default_entry_selects_itself_and_a_new_choice_scrolls_into_view()
    {
        var first = Entry(250, 0, 0);
        var second = Entry(1000, 1, 0.8f);
        host.RunFrames(1);
        Assert.Same(first, TBBetView.Default);
        Assert.Same(first, TBBetView.Selection);
        Assert.True(first.SelectedBackground!.ActiveSelf);

        second.Select(); // affordable or not, the choice is recorded; the menu refuses the start
        Assert.Same(second, TBBetView.Selection);
        Assert.False(first.SelectedBackground.ActiveSelf);
        Assert.True(first.Background!.ActiveSelf);
        Assert.True(second.SelectedBackground!.ActiveSelf);

        // The scroll from 0 to 0.8 takes time: after 0.1 seconds it must be under way, and after
        // 0.3 seconds in all it must have arrived.
        host.RunSeconds(0.1);
        Assert.InRange(list.HorizontalNormalizedPosition, 0.1f, 0.7f);
        host.RunSeconds(0.2);
        Assert.Equal(0.8f, list.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void An_entry_off_screen_jumps_the_list_to_its_place()
    {
        var first = Entry(250, 0, 0);
        var hidden = Entry(5000, 3, 1);
        host.RunFrames(1);
        hidden.Element.SetActive(false);

        // No frame runs between this call and the check, so the list must be at 1 at once instead
        // of gliding there. The choice moves Selection and leaves Default on the first entry.
        hidden.Select();

        Assert.Equal(1f, list.HorizontalNormalizedPosition);
        Assert.Same(hidden, TBBetView.Selection);
        Assert.Same(first, TBBetView.Default);
    }

    [Fact]
    public void A_smaller_stake_lowers_the_minimum()
    {
        // 500 is not below the minimum of 250, so it changes nothing; the 100 added next does. No
        // frame runs in this test, so the minimum is already lowered when Entry returns.
        Entry(500, 1, 0);
        Assert.Equal(250, TBBetView.MinimumBet);
        Entry(100, 0, 0);
        Assert.Equal(100, TBBetView.MinimumBet);
    }
}
