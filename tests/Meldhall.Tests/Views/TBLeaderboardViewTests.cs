/*
 * Checks that a leaderboard row passes a player's name, rank, points and picture to its seat and
 * text fields, and that highlighting swaps its two backgrounds. The constructor builds the row
 * around a full seat, then gives the test world's social service a picture address for the id fb-9
 * and its web a PNG to return for it. The number of web requests then tells which picture source a
 * row used.
 */
using Meldhall.Engine;
using Meldhall.Tests.Players;
using TBModel;
using TBNetwork;
using TBView;
using EngineText = Meldhall.Engine.UI.Text;

namespace Meldhall.Tests.Views;

public sealed class TBLeaderboardViewTests : IDisposable
{
    private readonly PictureWorld world = new();
    private readonly TBLeaderboardView row;

    public TBLeaderboardViewTests()
    {
        SeatBuilder.AddCatalogue(world.Host);
        var seat = SeatBuilder.Full(world.Host, "RowPlayer");
        var element = new Element("Row");
        row = element.AddComponent<TBLeaderboardView>();
        row.Player = seat;
        row.Rank = new Element("Rank", element).AddComponent<EngineText>();
        row.XP = new Element("XP", element).AddComponent<EngineText>();
        row.Background = new Element("Normal", element);
        row.BackgroundHighlighted = new Element("Highlighted", element);
        // The row enters the scene only once its seat, texts and backgrounds are set, so it starts
        // with nothing missing.
        world.Host.Scenes.Active.AddRoot(element);
        world.Social.Pictures["fb-9"] = "http://pictures.test/fb-9.png";
        world.Web.Bodies["http://pictures.test/fb-9.png"] = TestPictures.Png(100, 100);
    }

    public void Dispose()
    {
        world.Dispose();
    }

    [Theory]
    [InlineData(-1, true)]  // no built-in avatar chosen: the player's social picture
    [InlineData(3, false)]  // built-in avatar 3
    public void A_row_shows_the_player_with_the_right_picture(int avatar, bool social)
    {
        Assert.False(row.IsHighlighted);
        Assert.True(row.Background!.ActiveSelf);

        row.SetPlayer(new TBLeaderboardView.TBLeaderboardPlayer { name = "Cleo", id = "fb-9", points = 4200, rank = 12, avatar = avatar });
        // The picture does not have to be there when SetPlayer returns; these frames give the
        // lookup and download time to finish.
        world.Host.RunFrames(5);

        var seat = row.Player!;
        Assert.Equal(("Cleo", "12", "4200"), (seat.Name, row.Rank!.Content, row.XP!.Content));
        // Avatar -1 must cause exactly one download, while avatar 3 must not.
        Assert.Equal(social, world.Web.Gets.Count == 1);
        Assert.True(seat.Picture!.Enabled);
        if (social) Assert.StartsWith("TBProfilePicture-", seat.Picture.Sprite);
        else Assert.Equal("Avatar3", seat.Picture.Sprite);
    }

    [Fact]
    public void The_local_players_row_is_highlighted()
    {
        row.IsHighlighted = true;
        Assert.True(row.BackgroundHighlighted!.ActiveSelf);
        Assert.False(row.Background!.ActiveSelf);
    }
}
