/*
 * Checks a number text that counts towards its value, and a coins badge that shows its total
 * through such a number view. Both test classes keep a host entered for the whole test and move
 * time on by running frames or seconds. SetValue either writes at once or starts a count. On the
 * badge, SetPoints works out and shows the total, while Move flies the badge to a position and
 * calls back on arrival.
 */
using System.Numerics;
using Meldhall.Engine;
using TBView;
using EngineText = Meldhall.Engine.UI.Text;

namespace Meldhall.Tests.Views;

public sealed class TBNumberViewTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly IDisposable scope;

    public TBNumberViewTests()
    {
        scope = host.Enter();
    }

    public void Dispose() => scope.Dispose();

    private TBNumberView NumberView(string format = "")
    {
        var view = host.Scenes.Active.CreateRoot("Number").AddComponent<TBNumberView>();
        view.Text = view.AddComponent<EngineText>();
        view.FormatProvider = format;
        return view;
    }

    [Theory]
    [InlineData(0, 900)]
    [InlineData(10, 3)]
    [InlineData(-50, 50)]
    public void A_count_moves_steadily_over_its_duration_and_lands_exactly_on_the_number(int from, int to)
    {
        var view = NumberView();
        // Written without animation, so the count that follows begins exactly at this number.
        view.SetValue(from, false);
        view.AnimationDuration = 1;

        view.SetValue(to, true);
        var written = new List<int>();
        var halfway = 0;
        // Thirty frames make half a second here, so the count of one second ends at about frame 60
        // and the remaining frames show that it stays on its number.
        for (var frame = 0; frame < 70; frame++)
        {
            host.RunFrames(1);
            written.Add(int.Parse(view.Text!.Content));
            // Taken after the thirtieth frame. From 0 to 900 it must lie between 300 and 600; from
            // 10 to 3, where 7 / 3 is 2 in whole numbers, between 5 and 8.
            if (frame == 29) halfway = view.Value;
        }

        Assert.Equal(to, view.Value);
        Assert.Equal(to.ToString(), view.Text!.Content);
        var direction = Math.Sign(to - from);
        // A step of 0 is allowed because a short count has more frames than numbers: 10 to 3
        // changes only seven times. A step against the direction is not.
        Assert.All(written.Zip(written.Skip(1)), pair => Assert.True(Math.Sign(pair.Second - pair.First) is 0 || Math.Sign(pair.Second - pair.First) == direction));
        // Half a second in, the count is about half way: it moves with time, not frames.
        Assert.InRange(halfway, Math.Min(from, to) + Math.Abs(to - from) / 3, Math.Max(from, to) - Math.Abs(to - from) / 3);
    }

    [Fact]
    public void A_view_off_screen_writes_at_once()
    {
        var view = NumberView();
        view.Element.SetActive(false);

        // Animation is asked for, but the element is inactive and no frame runs, so the number
        // must be in place when the call returns.
        view.SetValue(100, true);

        Assert.Equal(100, view.Value);
        Assert.Equal("100", view.Text!.Content);
    }

    [Fact]
    public void The_scene_format_writes_thousands_separators_and_no_text_means_nothing_changes()
    {
        var view = NumberView("N0");
        view.SetValue(12500, false);
        Assert.Equal("12,500", view.Text!.Content);

        view.Text = null;
        // Without a text the call is dropped whole: Value stays 12500 and does not become 7.
        view.SetValue(7, false);
        Assert.Equal(12500, view.Value);
    }
}

public sealed class TBDeclaredCoinsViewTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly IDisposable scope;
    private readonly TBDeclaredCoinsView badge;

    public TBDeclaredCoinsViewTests()
    {
        scope = host.Enter();
        var root = host.Scenes.Active.CreateRoot("Badge");
        badge = root.AddComponent<TBDeclaredCoinsView>();
        var coins = new Element("Coins", root).AddComponent<TBNumberView>();
        coins.Text = coins.AddComponent<EngineText>();
        badge.Coins = coins;
        var details = new Element("Details", root);
        // Hidden at first, so the test can show that SetPoints makes the details visible.
        details.SetActive(false);
        badge.Details = details.AddComponent<EngineText>();
    }

    public void Dispose() => scope.Dispose();

    [Theory]
    [InlineData(57, 500, 28500, "57<size=24>x</size>500")]
    [InlineData(-30, 500, 15000, "-30<size=24>x</size>500")]
    [InlineData(0, 250, 0, "0<size=24>x</size>250")]
    public void The_badge_shows_points_times_bet(int points, int bet, int coins, string details)
    {
        badge.SetPoints(points, bet);

        // The total drops the sign of the points: -30 times 500 gives 15000, while the details
        // still read -30.
        Assert.Equal(coins, badge.TotalCoins);
        Assert.Equal(coins, badge.Coins!.Value);
        Assert.Equal(details, badge.Details!.Content);
        Assert.True(badge.Details.Element.ActiveSelf);
        // PlainText leaves out the size tags around the x, so 57 and 500 read as 57x500.
        Assert.Equal($"{points}x{bet}", badge.Details.PlainText);
    }

    [Fact]
    public void A_flight_arrives_calls_back_once_and_ignores_new_points_on_the_way()
    {
        badge.SetPoints(10, 100);
        var calls = 0;

        badge.Move(new Vector2(300, -200), 0.5f, () => calls++);
        host.RunSeconds(0.25);
        // Half way through the flight, 99 times 100 would make 9900; the total must stay at the
        // 1000 set before take-off, and the details are hidden meanwhile.
        badge.SetPoints(99, 100);
        Assert.Equal(1000, badge.TotalCoins);
        Assert.False(badge.Details!.Element.ActiveSelf);
        Assert.InRange(badge.Element.AnchoredPosition.X, 100, 200);

        // This brings the time to 0.6 seconds, past the flight's 0.5. The extra second further
        // down shows that the callback does not come again.
        host.RunSeconds(0.35);
        Assert.Equal(new Vector2(300, -200), badge.Element.AnchoredPosition);
        Assert.Equal(1, calls);
        host.RunSeconds(1);
        Assert.Equal(1, calls);
        Assert.False(badge.IsAnimating);
    }

    [Fact]
    public void A_second_flight_takes_the_callback_and_the_first_to_end_calls_it_once()
    {
        var first = 0;
        var second = 0;
        badge.Move(new Vector2(100, 0), 0.5f, () => first++);
        host.RunFrames(3);

        badge.Move(new Vector2(0, 100), 0.5f, () => second++);
        host.RunFrames(2);
        Assert.True(badge.Element.AnchoredPosition.Y > 0); // the newer flight writes too

        // Long enough for both flights to end. The second Move replaced the callback, so the first
        // one is never called, and the two endings together make one call.
        host.RunSeconds(2);
        Assert.Equal(0, first);
        Assert.Equal(1, second);
        Assert.False(badge.IsAnimating);
    }
}
