/*
 * Tests the picture download, its disk cache and the server reachability check against a headless
 * game with fake web and social services. A download first asks the social service for an address,
 * then gets the bytes from the cache folder or the web, and reports through a callback while the
 * game runs frames. Tests tell the sources apart by the marker in the last byte of a picture and
 * by the requests the fakes have noted. Cache age follows the game's manual clock, so minutes pass
 * without waiting.
 */
using Meldhall.Engine;
using TBNetwork;
using TBUtilities;

namespace Meldhall.Tests.Players;

public sealed class TBNetworkUtilitiesTests : IDisposable
{
    private const string Picture1234 = "http://pictures.test/1234.png";
    private readonly PictureWorld world = new();
    private readonly Requester requester;

    /// <summary>
    /// The default setup is the good case: user 1234 has an address, and that address has a picture
    /// with marker 1. Tests then change or remove one part of it.
    /// </summary>
    public TBNetworkUtilitiesTests()
    {
        requester = world.Host.Scenes.Active.CreateRoot("Seat").AddComponent<Requester>();
        world.Social.Pictures["1234"] = Picture1234;
        world.Web.Bodies[Picture1234] = TestPictures.Png(100, 100, marker: 1);
    }

    public void Dispose()
    {
        world.Dispose();
    }

    /// <summary>
    /// An empty component to ask on behalf of; a download is tied to it, and destroying its element
    /// ends the interest in the answer.
    /// </summary>
    private sealed class Requester : Component { }

    /// <summary>
    /// Holds both callback arguments, because an empty error does not by itself mean that a picture
    /// came.
    /// </summary>
    private readonly record struct Delivery(string Error, TBNUDownloadHandler? Handler);

    /// <summary>Asks for a picture and runs the game until the callback came (or a few seconds passed).</summary>
    private List<Delivery> Download(string user, bool useCache = true, Component? from = null)
    {
        // A list rather than a single value, so that the callers' Assert.Single also catches a
        // callback that comes twice.
        var deliveries = new List<Delivery>();
        var started = TBNetworkUtilities.Instance.DownloadFacebookUserProfilePicture(
            user, useCache, from ?? requester, (error, handler) => deliveries.Add(new Delivery(error, handler)));
        Assert.True(started);
        // The answer arrives while frames run, so the game has to be driven here. If nothing comes
        // within the limit the list stays empty and the caller's assertion fails.
        world.Host.RunUntil(() => deliveries.Count > 0, limitSeconds: 2);
        return deliveries;
    }

    [Fact]
    public void A_cached_picture_is_used_for_fifteen_minutes_then_fetched_again()
    {
        var first = Download("1234");
        Assert.Equal(1, first[0].Handler!.Data![^1]);
        var file = Assert.Single(world.CacheFiles);
        var written = File.GetLastWriteTimeUtc(file);

        // The picture changes on the server; a fresh cache entry must still answer from disk.
        world.Web.Bodies[Picture1234] = TestPictures.Png(100, 100, marker: 2);
        // 14 minutes is inside the quarter hour: the answer must still carry marker 1 although the
        // server now has marker 2, and the count of GETs stays at one.
        world.Host.ManualClock.Advance(TimeSpan.FromMinutes(14).TotalSeconds);
        var fromDisk = Assert.Single(Download("1234"));
        Assert.Equal("", fromDisk.Error);
        Assert.Equal(1, fromDisk.Handler!.Data![^1]);
        Assert.NotNull(fromDisk.Handler.Texture);
        Assert.Single(world.Web.Gets);
        Assert.Equal(written, File.GetLastWriteTimeUtc(file)); // read, not stored again

        // 14 + 2 = 16 minutes since the file was stored, so it is now too old and marker 2 is
        // fetched. Reading the file at 14 minutes did not extend its life.
        world.Host.ManualClock.Advance(TimeSpan.FromMinutes(2).TotalSeconds);
        var refetched = Assert.Single(Download("1234"));
        Assert.Equal(2, refetched.Handler!.Data![^1]);
        Assert.Equal(2, world.Web.Gets.Count);
        Assert.Equal(file, Assert.Single(world.CacheFiles)); // same name, new content
        Assert.Equal(2, File.ReadAllBytes(file)[^1]);
    }

    [Fact]
    public void Without_the_cache_nothing_is_read_from_or_written_to_disk()
    {
        Download("1234");
        var file = Assert.Single(world.CacheFiles);
        // Plants a picture with marker 9, which the web never serves, and stamps it with the
        // game's time so that it counts as fresh. A 9 in the answer would mean the disk was read;
        // a 1 in the file afterwards would mean it was written.
        File.WriteAllBytes(file, TestPictures.Png(100, 100, marker: 9));
        File.SetLastWriteTimeUtc(file, world.Host.ManualClock.UtcNow);

        var delivery = Assert.Single(Download("1234", useCache: false));

        Assert.Equal(1, delivery.Handler!.Data![^1]); // fetched, not the file's 9
        Assert.Equal(2, world.Web.Gets.Count);
        Assert.Equal(9, File.ReadAllBytes(file)[^1]);
    }

    [Fact]
    public void Each_user_has_one_cache_file_and_an_empty_identifier_means_the_signed_in_player()
    {
        world.Social.Pictures["me"] = "http://pictures.test/me.png";
        world.Social.Pictures["5678"] = "http://pictures.test/5678.png";
        // Gives an address to each picture, including the one for 1234 that the constructor added.
        foreach (var url in world.Social.Pictures.Values) world.Web.Bodies[url] = TestPictures.Png(100, 100);

        Download("");
        Download("1234");
        // Makes the first 1234 file too old, so the next download stores that user's picture
        // again. Four downloads must still leave three files, because the second one for 1234
        // reuses its name.
        world.Host.ManualClock.Advance(TimeSpan.FromMinutes(20).TotalSeconds);
        Download("1234");
        Download("5678");

        Assert.Equal(["me", "1234", "1234", "5678"], world.Social.Asked);
        var names = world.CacheFiles.Select(Path.GetFileName).ToArray();
        Assert.Equal(3, names.Length);
        // The name is a digest: nothing a peer puts into its identifier reaches the path.
        Assert.All(names, n => Assert.Matches("^[0-9a-f]{32}$", n));
    }

    [Fact]
    public void A_hostile_identifier_cannot_steer_the_cache_file()
    {
        const string hostile = "../../escape";
        world.Social.Pictures[hostile] = Picture1234;

        // Used as a file name, this identifier would lead two folders up from the cache. The
        // picture must still be stored, directly inside the cache folder.
        Download(hostile);

        var file = Assert.Single(world.CacheFiles);
        Assert.Equal(Path.GetFullPath(world.CacheDirectory), Path.GetDirectoryName(Path.GetFullPath(file)));
    }

    [Fact]
    public void Without_a_social_service_the_sign_in_gives_the_signed_in_players_own_picture()
    {
        // With the social service gone, the address can come from the sign-in state alone, which
        // knows one player: u-77.
        world.Host.Services.Remove<ISocialProfile>();
        var signIn = new TBSignInState();
        world.Host.Services.Set<ISignIn>(signIn);
        signIn.SignIn(new TBSignInIdentity("u-77", "secret-token", "Ann", Picture1234));

        var own = Assert.Single(Download(""));
        // Skipping the cache forces a second GET, which proves that the identifier u-77 leads to
        // the same address as the empty one.
        var sameByIdentifier = Assert.Single(Download("u-77", useCache: false));
        var someoneElse = Assert.Single(Download("u-78"));

        Assert.NotNull(own.Handler!.Texture);
        Assert.NotNull(sameByIdentifier.Handler!.Texture);
        Assert.Equal("Failed to retrieve FB profile picture", someoneElse.Error);
        // Two requests for three downloads: u-78 is not the signed-in player, so no address was
        // found and nothing was fetched.
        Assert.Equal([Picture1234, Picture1234], world.Web.Gets);
    }

    [Theory]
    [InlineData(false, null)]                          // the sign-in does not know the user
    [InlineData(true, null)]                           // the query was cancelled
    [InlineData(false, "file:///etc/passwd")]          // only web addresses are fetched
    public void A_refused_query_reports_the_error_and_fetches_nothing(bool cancel, string? answer)
    {
        world.Social.Cancel = cancel;
        // With no answer given the table has no entry for 42, and the fake returns null as the
        // address.
        if (answer is not null) world.Social.Pictures["42"] = answer;

        var delivery = Assert.Single(Download("42"));

        Assert.Equal("Failed to retrieve FB profile picture", delivery.Error);
        Assert.Null(delivery.Handler);
        Assert.Empty(world.Web.Gets);
        // The log line continues with the result of the query, which differs between the cases, so
        // its beginning is compared. The callback gets the short text without that detail.
        Assert.Contains(world.Host.LogMemory.Entries, e =>
            e.Level == LogLevel.Warning && e.Message.StartsWith("Failed to retrieve FB profile picture. Result: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_download_still_reports_but_with_no_picture_and_nothing_cached()
    {
        // Without a body the fake answers the GET with null, as for a failed download.
        world.Web.Bodies.Remove(Picture1234);

        var delivery = Assert.Single(Download("1234"));

        // The error text covers the address query and stays empty when the download itself fails.
        // Callers have to look at the handler's Texture to know whether there is a picture.
        Assert.Equal("", delivery.Error);
        Assert.Null(delivery.Handler!.Texture);
        Assert.Empty(world.CacheFiles);
    }

    [Fact]
    public void A_requester_gone_before_the_address_arrives_hears_nothing()
    {
        var pending = new TaskCompletionSource<string?>();
        world.Social.Pending = pending;
        var deliveries = new List<Delivery>();
        // Called directly, because the Download helper would run frames waiting for a callback
        // that must not come.
        TBNetworkUtilities.Instance.DownloadFacebookUserProfilePicture("1234", true, requester, (e, h) => deliveries.Add(new Delivery(e, h)));

        // The order matters: the requester goes while the address query is still open, and the
        // answer comes two frames later. The late address must lead neither to a GET nor to a
        // callback.
        Element.Destroy(requester.Element);
        world.Host.RunFrames(2);
        pending.SetResult(Picture1234);
        world.Host.RunFrames(5);

        Assert.Empty(deliveries);
        Assert.Empty(world.Web.Gets);
    }

    [Fact]
    public void Without_a_requester_or_a_callback_nothing_starts()
    {
        var utilities = TBNetworkUtilities.Instance;
        Assert.False(utilities.DownloadFacebookUserProfilePicture("1234", true, null, (_, _) => { }));
        Assert.False(utilities.DownloadFacebookUserProfilePicture("1234", true, requester, null));
        // Frames are run so that a request started late would also show up in Asked.
        world.Host.RunFrames(3);
        Assert.Empty(world.Social.Asked);
    }

    [Fact]
    public void The_singleton_outlives_a_scene_change()
    {
        // An empty scene is enough: loading it replaces the active one, and the utilities' element
        // has to survive that.
        world.Host.Scenes.Register("Game", _ => { });
        var before = TBNetworkUtilities.Instance;

        world.Host.Scenes.LoadScene("Game");
        world.Host.RunFrames(1);

        Assert.False(before.IsDestroyed);
        Assert.Same(before, TBNetworkUtilities.Instance);
        Assert.Equal("TBNetworkUtilities", before.Element.Name);
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(204, false)]
    [InlineData(301, false)] // a redirect is not an answer from our server
    [InlineData(503, false)]
    [InlineData(null, false)] // time-out or no network
    public void Reachability_is_a_200_from_the_server_health_address(int? status, bool reachable)
    {
        // The address ends in a slash on purpose: the request must go to /health with a single
        // slash between.
        TBNetworkUtilities.ServerURL = "http://rooms.test:5080/";
        world.Web.HeadStatus = status;
        var answers = new List<bool>();

        // The check is a routine that answers through its callback, so a component has to run it
        // and the game needs a few frames.
        requester.StartRoutine(TBNetworkUtilities.Instance.IsNetworkReachable(answers.Add));
        world.Host.RunFrames(3);

        Assert.Equal([reachable], answers);
        Assert.Equal(["http://rooms.test:5080/health"], world.Web.Heads);
    }

    [Fact]
    public void Reachability_asks_the_server_the_host_was_given()
    {
        // ServerURL is not set here, so the address comes from the host's settings. This one has
        // no trailing slash, and /health is still joined correctly.
        world.Host.Services.Set(new RoomServerSettings(new Uri("http://10.0.0.5:7000")));
        var answers = new List<bool>();

        requester.StartRoutine(TBNetworkUtilities.Instance.IsNetworkReachable(answers.Add));
        world.Host.RunFrames(2);

        Assert.Equal(["http://10.0.0.5:7000/health"], world.Web.Heads);
    }

    [Fact]
    public void The_reachability_address_can_be_set()
    {
        // An address set this way is used as it stands; no /health is added.
        TBNetworkUtilities.ReachabilityURL = "http://probe.test/up";
        var answers = new List<bool>();

        requester.StartRoutine(TBNetworkUtilities.Instance.IsNetworkReachable(answers.Add));
        world.Host.RunFrames(2);

        Assert.Equal(["http://probe.test/up"], world.Web.Heads);
        Assert.Equal([true], answers);
    }
}
