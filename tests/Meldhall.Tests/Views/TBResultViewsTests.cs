/*
 * Tests three parts that show a result: the score badge, a card slot and a player's row. The badge
 * and slot classes build a small element tree in a new headless host for each test, wire the
 * view's parts by hand, and keep the host entered from constructor to Dispose. The row test builds
 * its tree detached and adds it to the scene once the fields are wired, then reads the
 * placeholders.
 */
using System.Numerics;
using Meldhall.Engine;
using Meldhall.Engine.UI;
using TBModel;
using TBView;
using EngineText = Meldhall.Engine.UI.Text;

namespace Meldhall.Tests.Views;

public sealed class TBResultScoreViewTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly IDisposable scope;
    private readonly TBResultScoreView badge;

    public TBResultScoreViewTests()
    {
        scope = host.Enter();
        var root = host.Scenes.Active.CreateRoot("Score");
        badge = root.AddComponent<TBResultScoreView>();
        badge.Image = root.AddComponent<Image>();
        badge.Text = new Element("Text", root).AddComponent<EngineText>();
    }

    public void Dispose() => scope.Dispose();

    [Fact]
    public void The_tint_follows_the_last_colour_set()
    {
        badge.Color = TBResultScoreColor.Red;
        Assert.Equal(new Color(216, 66, 56), badge.Image!.Color);
        badge.Color = TBResultScoreColor.Green;
        Assert.Equal(new Color(7, 164, 35), badge.Image.Color);

        // Default comes last, after two other colours, so the grey has to be set afresh and cannot
        // be a leftover starting tint.
        badge.Color = TBResultScoreColor.Default;
        Assert.Equal(new Color(179, 179, 179), badge.Image.Color);
        Assert.Equal(TBResultScoreColor.Default, badge.Color);
    }

    [Fact]
    public void The_score_is_written_as_a_plain_number()
    {
        // Four digits and a minus sign: a thousands separator would show up here.
        badge.Score = -1234;
        Assert.Equal("-1234", badge.Text!.Content);
    }

    [Fact]
    public void A_move_slides_and_scales_over_the_duration_without_a_callback()
    {
        badge.AnimationDuration = 0.2f;
        var called = false;
        // Set only to prove that Move leaves it alone: the flag must still be false when the slide
        // is over.
        badge.CompletionCallback = () => called = true;

        badge.Move(new Vector2(-200, 40), 1.5f);
        // Half of the 0.2 seconds: an even slide from 0 to -200 would be at -100, and the range
        // leaves room for easing and frame steps.
        host.RunSeconds(0.1);
        Assert.InRange(badge.Element.AnchoredPosition.X, -150, -50);
        // Brings the total to 0.3 seconds, past the end, so position and scale must match the
        // targets exactly.
        host.RunSeconds(0.2);

        Assert.Equal(new Vector2(-200, 40), badge.Element.AnchoredPosition);
        Assert.Equal(new Vector2(1.5f), badge.Element.Scale);
        Assert.False(called);
    }
}

public sealed class TBResultCardViewTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly IDisposable scope;
    private readonly TBResultCardView slot;

    public TBResultCardViewTests()
    {
        scope = host.Enter();
        TBCard.LoadSprites();
        var row = host.Scenes.Active.CreateRoot("Row");
        slot = new Element("Slot", row).AddComponent<TBResultCardView>();
        slot.CardImage = slot.AddComponent<Image>();
    }

    public void Dispose()
    {
        scope.Dispose();
    }

    [Fact]
    public void A_slot_shows_a_card_and_fades_it_without_losing_its_colour()
    {
        slot.CardImage!.Color = new Color(250, 240, 230);
        slot.SetCard(new TBCard(TBCardSuit.Hearts, 10));
        // Null does not clear the slot: the sprite checked below is still H_10.
        slot.SetCard(null);

        slot.SetAlpha(0.85f);

        Assert.Equal("H_10", slot.CardImage.Sprite);
        // Only the alpha changes: 0.85 * 255 = 216.75, rounded to 217.
        Assert.Equal(new Color(250, 240, 230, 217), slot.CardImage.Color);
        Assert.Same(slot.Element, slot.Transform);
    }

    [Fact]
    public void An_invisible_slot_keeps_its_place_in_the_row_and_an_inactive_one_gives_it_up()
    {
        slot.IsVisible = false;
        Assert.True(slot.IsActive);
        Assert.True(slot.Element.ActiveInHierarchy);
        // Hiding switches off just the image; the element stays active and so still counts in the
        // row.
        Assert.False(slot.CardImage!.Enabled);

        slot.IsActive = false;
        Assert.False(slot.Element.ActiveSelf);
    }
}

public sealed class TBResultTests
{
    [Fact]
    public void A_new_row_shows_placeholders_until_told_otherwise()
    {
        using var host = new HeadlessHost();
        using var scope = host.Enter();
        var root = new Element("Result");
        var row = root.AddComponent<TBResult>();
        row.NameField = new Element("Name", root).AddComponent<EngineText>();
        // Points have a container around their value, and HasPoints hides that container; HasCoins
        // hides the coins text's own element.
        var points = new Element("Points", root);
        row.PointsContainer = points;
        row.PointsField = new Element("Value", points).AddComponent<EngineText>();
        row.CoinsField = new Element("Coins", root).AddComponent<EngineText>();
        host.Scenes.Active.AddRoot(root);

        Assert.Equal(("Player", "-", "-"), (row.Name, row.Points, row.Coins));

        // Written before hiding, to show that the hidden field keeps its text.
        row.Points = "57";
        row.HasPoints = false;
        row.HasCoins = false;
        Assert.Equal("57", row.PointsField.Content);
        Assert.False(points.ActiveSelf);
        Assert.False(row.CoinsField.Element.ActiveSelf);
    }
}
