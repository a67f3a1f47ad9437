/*
 * Tests a player's seat: its values, the badge that shows them, and the property table that
 * carries them between players. Seats come from SeatBuilder, either with a full badge or with
 * none, and live in a headless game with fake picture services. Plain values can be checked at
 * once, while downloads, counting coins and the chat bubble need the game to run frames first.
 * Several flags are read back from the badge elements, which is why a seat without a badge behaves
 * differently.
 */
using Meldhall.Engine;
using Meldhall.Protocol;
using TBModel;
using TBNetwork;

namespace Meldhall.Tests.Players;

public sealed class TBPlayerTests : IDisposable
{
    private readonly PictureWorld world = new();
    private HeadlessHost Host => world.Host;

    public TBPlayerTests()
    {
        // Seats look up their avatar sprites in this catalogue, so it has to be in the scene
        // before a test builds one. It holds Avatar0 to Avatar7.
        SeatBuilder.AddCatalogue(Host);
    }

    public void Dispose()
    {
        world.Dispose();
    }

    [Fact]
    public void A_new_seat_is_an_anonymous_player_with_a_plain_badge_and_reset_keeps_who_sits_there()
    {
        var seat = SeatBuilder.Full(Host);

        Assert.Equal(("Player", -1, 0, ""), (seat.Name, seat.Identifier, seat.AvatarIndex, seat.FacebookIdentifier));
        Assert.Equal("Player", seat.NameField!.Content);
        Assert.Equal("Avatar0", seat.Picture!.Sprite);
        Assert.True(seat.IsAvailable);
        Assert.False(seat.HasTurn || seat.HasWon || seat.IsScoreVisible || seat.IsCoinsVisible || seat.IsTimeProgressVisible);
        Assert.Equal(1f, seat.TimeProgress);
        Assert.True(seat.CanStartGame);

        seat.Name = "Ann";
        seat.Identifier = 7;
        seat.AvatarIndex = 4;
        seat.Score = 33;
        seat.Coins = 900;
        seat.IsCoinsVisible = seat.IsScoreVisible = seat.HasWon = seat.HasFinishedGame = true;
        seat.HasTurn = true;
        seat.IsAvailable = false;
        seat.HandValue = 12;
        seat.CanStartGame = false;

        // By now each value checked below as cleared has been moved away from its default, while
        // name, identifier and avatar must come through unchanged.
        seat.Reset();

        Assert.Equal(("Ann", 7, 4), (seat.Name, seat.Identifier, seat.AvatarIndex));
        Assert.Equal((0, 0, 0), (seat.Score, seat.Coins, seat.HandValue));
        Assert.True(seat.IsAvailable && seat.CanStartGame);
        Assert.False(seat.HasTurn || seat.HasWon || seat.HasFinishedGame || seat.IsScoreVisible || seat.IsCoinsVisible);
        Assert.Equal("0", seat.ScoreField!.Content);
    }

    /// <summary>
    /// The fourth pair, gone but with the turn, is left out because a seat that is not available
    /// never reports the turn.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void The_property_table_crosses_the_wire_and_rebuilds_the_same_seat(bool available, bool turn)
    {
        var sender = SeatBuilder.Full(Host, "Sender");
        sender.Name = "Ann";
        sender.Identifier = 1002;
        sender.AvatarIndex = 3;
        sender.Score = 41;
        sender.Coins = 12_500;
        sender.HasTurn = turn;
        sender.IsAvailable = available;

        // Goes through the real codec, so the values must survive with their types; a number that
        // came back as another type would be refused by the receiving seat.
        var wire = PropertyTableCodec.Encode(sender.Properties);
        var receiver = SeatBuilder.Full(Host, "Receiver");
        receiver.Properties = PropertyTableCodec.Decode(wire)!;

        Assert.True(PropertyTable.ContentEquals(sender.Properties, receiver.Properties));
        Assert.Equal(8, receiver.Properties.Count);
        Assert.Equal("Ann", receiver.NameField!.Content);
        Assert.Equal("41", receiver.ScoreField!.Content);
        Assert.Equal("Avatar3", receiver.Picture!.Sprite);
        Assert.Equal(turn, receiver.TurnIndicator!.ActiveSelf);
        // The coin view counts up over time instead of jumping, so its value is checked after a
        // second of game time.
        Host.RunSeconds(1);
        Assert.Equal(12_500, receiver.CoinsView!.Value); // the badge counted up to the balance
    }

    /// <summary>
    /// The seat starts as Old, 5, 10, 100, and what was applied before the bad value stays. In
    /// "coins as a list" the score becomes 2, then coins stops the table and remains 100. In
    /// "identifier as text" the name is taken, but the score of 9 is never reached. A name of the
    /// wrong type is the exception: it becomes empty and the table goes on, so the score does turn
    /// 9.
    /// </summary>
    public static TheoryData<string, PropertyTable, string, int, int, int, string?> MalformedTables => new()
    {
        // case, table, then what the seat shows after it: name, identifier, score, coins, and the key whose type stopped the table
        { "only coins", new PropertyTable { ["coins"] = 300 }, "Old", 5, 10, 300, null },
        { "identifier as text", new PropertyTable { ["name"] = "Ann", ["identifier"] = "7", ["score"] = 9 }, "Ann", 5, 10, 100, "identifier" },
        { "name as number", new PropertyTable { ["name"] = 12, ["score"] = 9 }, "", 5, 9, 100, null },
        { "avatar as flag", new PropertyTable { ["avatar"] = true, ["score"] = 3 }, "Old", 5, 10, 100, "avatar" },
        { "available as number", new PropertyTable { ["available"] = 1, ["coins"] = 5 }, "Old", 5, 10, 100, "available" },
        { "turn missing its value", new PropertyTable { ["turn"] = null, ["coins"] = 5 }, "Old", 5, 10, 100, "turn" },
        { "score as a table", new PropertyTable { ["score"] = new PropertyTable(), ["coins"] = 5 }, "Old", 5, 10, 100, "score" },
        { "coins as a list", new PropertyTable { ["score"] = 2, ["coins"] = new[] { 1, 2 } }, "Old", 5, 2, 100, "coins" },
        { "unknown keys only", new PropertyTable { ["colour"] = "red", ["level"] = 9 }, "Old", 5, 10, 100, null },
        { "empty", new PropertyTable(), "Old", 5, 10, 100, null },
    };

    [Theory]
    [MemberData(nameof(MalformedTables))]
    public void A_malformed_table_from_a_peer_applies_up_to_the_first_bad_value_and_never_throws(
        string @case, PropertyTable table, string name, int identifier, int score, int coins, string? stoppedAt)
    {
        var seat = SeatBuilder.Full(Host);
        seat.Name = "Old";
        seat.Identifier = 5;
        seat.Score = 10;
        seat.Coins = 100;

        seat.Properties = table;

        // Compared as one tuple inside Assert.True so that a failure names the case.
        Assert.True((name, identifier, score, coins) == (seat.Name, seat.Identifier, seat.Score, seat.Coins), @case);
        Assert.True(seat.IsAvailable, @case);
        // Without a stopping key the search text is the bare warning prefix, so the check then
        // means that no wrong-type warning was logged for any key.
        Assert.Equal(stoppedAt is not null, Host.LogMemory.Contains(TBPlayer.WrongTypeWarning + stoppedAt, LogLevel.Warning));
        Assert.Equal(8, seat.Properties.Count); // the seat can still describe itself
    }

    [Fact]
    public void A_null_table_changes_nothing()
    {
        var seat = SeatBuilder.Full(Host);
        seat.Name = "Old";
        seat.Properties = null!;
        Assert.Equal("Old", seat.Name);
    }

    [Fact]
    public void Leaving_takes_the_turn_away_and_coming_back_does_not_return_it()
    {
        var seat = SeatBuilder.Full(Host);
        seat.HasTurn = true;

        seat.IsAvailable = false;
        Assert.False(seat.HasTurn);
        Assert.False(seat.TurnIndicator!.ActiveSelf);
        Assert.True(seat.QuitIndicator!.ActiveSelf);

        // Leaving cleared the marker itself, not just the reading of it, so there is nothing to
        // bring back here.
        seat.IsAvailable = true;
        Assert.False(seat.HasTurn);

        // A player who has left never has the turn, even with the marker up.
        seat.IsAvailable = false;
        // HasTurn combines two things: the marker must be up and the player must still be there.
        // Here the write raises the marker, but the property still reads false.
        seat.HasTurn = true;
        Assert.True(seat.TurnIndicator.ActiveSelf);
        Assert.False(seat.HasTurn);
    }

    [Fact]
    public void A_seat_without_badge_elements_reads_fixed_flags_and_ignores_writes()
    {
        // With no elements to hold them, the flags have nowhere to be stored: writes are dropped
        // without an exception and reads give fixed values.
        var seat = SeatBuilder.Bare(Host);

        seat.IsAvailable = false;
        seat.HasTurn = seat.HasWon = seat.IsSearching = seat.IsNameVisible = true;
        seat.IsTimeProgressVisible = seat.IsScoreVisible = seat.IsCoinsVisible = true;
        seat.TimeProgress = 0.5f;
        seat.FillColor = Color.Red;
        seat.Coins = 40;
        seat.DisplayMessage("Hi");

        Assert.True(seat.IsAvailable); // can never be marked as left
        Assert.False(seat.HasTurn || seat.HasWon || seat.IsSearching || seat.IsNameVisible);
        Assert.False(seat.IsTimeProgressVisible || seat.IsScoreVisible || seat.IsCoinsVisible);
        Assert.Equal(0f, seat.TimeProgress);
        Assert.Equal(Color.White, seat.FillColor);
        // Coins are kept in the seat itself and not in the badge, so this write does last.
        Assert.Equal(40, seat.Coins);
    }

    [Fact]
    public void A_searching_seat_shows_its_search_animation_instead_of_the_name()
    {
        var seat = SeatBuilder.Full(Host);
        seat.IsNameVisible = true;

        // The wish to show the name is kept while the search hides it, so ending the search brings
        // the name back without setting it again.
        seat.IsSearching = true;
        Assert.True(seat.SearchIndicator!.Element.ActiveSelf);
        Assert.False(seat.IsNameVisible);

        seat.IsSearching = false;
        Assert.True(seat.IsNameVisible);
    }

    /// <summary>
    /// The sign of the avatar index decides. From 0 up it means a built-in avatar, and a negative
    /// index asks for the social picture, which also needs an identifier. Index 8 is one past the
    /// catalogue's last, so there is no sprite for it, and the downloaded picture is not used
    /// because the index is not negative.
    /// </summary>
    public static TheoryData<int, string, bool, string?, bool?> Pictures => new()
    {
        // avatar, social identifier, is a picture asked for, the sprite shown (null: hidden), round mask
        { 3, "", false, "Avatar3", false },
        { 3, "1234", false, "Avatar3", false },   // a built-in avatar wins over the social picture
        { -1, "", false, null, null },
        { -1, "1234", true, "downloaded", true },
        { 8, "1234", true, null, null },          // outside the catalogue but not negative: fetched, never shown
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void The_picture_is_the_built_in_avatar_or_the_social_network_picture(
        int avatar, string social, bool fetched, string? shown, bool? masked)
    {
        world.Social.Pictures["1234"] = "http://pictures.test/1234.png";
        world.Web.Bodies["http://pictures.test/1234.png"] = TestPictures.Png(100, 100);
        var seat = SeatBuilder.Full(Host);

        // The identifier is set while the avatar is still 0, so changing the avatar afterwards has
        // to start the download for the -1 case.
        seat.FacebookIdentifier = social;
        seat.AvatarIndex = avatar;
        Host.RunFrames(5);

        Assert.Equal(fetched, world.Web.Gets.Count > 0);
        Assert.Equal(shown is not null, seat.Picture!.Enabled);
        if (shown == "downloaded")
        {
            // A downloaded picture gets a generated sprite name, so its prefix is checked, and
            // then that the catalogue can really supply the sprite.
            Assert.StartsWith("TBProfilePicture-", seat.Picture.Sprite);
            Assert.True(Host.Services.Get<SpriteCatalog>().Contains(seat.Picture.Sprite!));
        }
        else if (shown is not null) Assert.Equal(shown, seat.Picture.Sprite);
        // A null mask value means that no picture is shown, so the state of the mask does not
        // matter.
        if (masked is bool m) Assert.Equal(m, seat.PictureMask!.Enabled);
    }

    [Fact]
    public void A_late_picture_of_a_previous_player_is_not_shown()
    {
        var pending = new TaskCompletionSource<byte[]?>();
        world.Web.PendingGet = pending;
        world.Social.Pictures["1234"] = "http://pictures.test/1234.png";
        var seat = SeatBuilder.Full(Host);
        seat.AvatarIndex = -1;
        seat.FacebookIdentifier = "1234";
        // Lets the first request get as far as the open GET before the player changes.
        Host.RunFrames(2);

        seat.FacebookIdentifier = "5678"; // unknown to the sign-in: no picture for this one
        // The picture for 1234 arrives when the seat already belongs to 5678. Showing it would put
        // the wrong face on the new player.
        pending.SetResult(TestPictures.Png(100, 100));
        Host.RunFrames(5);

        Assert.False(seat.Picture!.Enabled);
    }

    [Fact]
    public void Copy_shows_what_the_other_seat_shows()
    {
        var table = SeatBuilder.Full(Host, "Table");
        table.Name = "Bob";
        table.Identifier = 102;
        table.Score = 17;
        table.Coins = 2500;
        table.IsScoreVisible = true;
        table.HasTurn = true;
        table.FillColor = new Color(10, 20, 30);
        table.AvatarIndex = 6;
        var panel = SeatBuilder.Full(Host, "Panel");

        panel.Copy(table);
        // Copying from no seat must change nothing; if it cleared the panel, the checks below
        // would fail.
        panel.Copy(null);

        Assert.Equal(("Bob", 102, 17, 2500, 6), (panel.Name, panel.Identifier, panel.Score, panel.Coins, panel.AvatarIndex));
        Assert.True(panel.IsScoreVisible && panel.HasTurn);
        // The balance is copied but stays hidden, because visibility is copied separately and the
        // table never showed its coins.
        Assert.False(panel.IsCoinsVisible);
        Assert.Equal(new Color(10, 20, 30), panel.FillColor);
        Assert.Equal("Avatar6", panel.Picture!.Sprite);
    }

    [Fact]
    public void A_chat_bubble_stays_three_seconds_after_the_latest_message()
    {
        var seat = SeatBuilder.Full(Host);
        var bubble = seat.Bubble!;

        seat.DisplayMessage("Nice one");
        Host.RunSeconds(2);
        seat.DisplayMessage("Your turn");
        // 4.5 seconds after the first message and 2.5 after the second. Had the second not
        // restarted the three seconds, the bubble would have closed at 3.
        Host.RunSeconds(2.5);

        Assert.False(bubble.IsHidden);
        Assert.Equal("Your turn", bubble.Message);

        // 2.5 + 0.6 = 3.1 seconds after the latest message, just past the limit.
        Host.RunSeconds(0.6);
        Assert.True(bubble.IsHidden);
        // The sound plays once for each message, also when the bubble is already open. "Bubble" is
        // the clip name that SeatBuilder gives the audio source.
        Assert.Equal(2, ((RecordingAudioOutput)Host.Services.Get<IAudioOutput>()).Played.Count(c => c == "Bubble"));
    }

    [Fact]
    public void An_empty_message_does_not_open_the_bubble()
    {
        var seat = SeatBuilder.Full(Host);
        // Neither an empty nor a null text may open the bubble, which SeatBuilder leaves closed.
        seat.DisplayMessage("");
        seat.DisplayMessage(null);
        Assert.True(seat.Bubble!.IsHidden);
    }
}
