/*
 * Follows a daily reward from the server's signed answer to the wallet, the stored streak and the
 * day views. Most tests call Start first, which builds the game at a chosen time and installs the
 * public half of the test's key, then pass a text made by RewardsText and Signed straight to
 * HandleAnswer; the first test sends it through the faked cloud instead. Visit and NextDay step
 * through a streak, with the server's date and the device clock moved separately. Wallet,
 * preferences and public key are static state, so tests compare coins before and after.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Meldhall.Engine;
using Meldhall.Tests.Menu;
using TBController;
using TBModel;
using TBUtilities;

namespace Meldhall.Tests.Progression;

/// <summary>The daily-reward exchange and streak, through the menu's own reward controller.</summary>
public class DailyRewardTests : IDisposable
{
    private const string Function = "TBFetchDailyRewards";
    /// <summary>
    /// Seven entries, one per streak day. Type 1 pays coins and type 2 experience, so the sixth day
    /// adds 100 XP and no coins.
    /// </summary>
    private const string Week = "[{\"type\":1,\"value\":500},{\"type\":1,\"value\":750},{\"type\":1,\"value\":1000},{\"type\":1,\"value\":1500},{\"type\":1,\"value\":2000},{\"type\":2,\"value\":100},{\"type\":1,\"value\":5000}]";

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test signs with its own key
    /// pair.
    /// </summary>
    private readonly RSA key = RSA.Create(2048);
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private MenuGame? game;

    /// <summary>
    /// Expected texts such as "1,500 Coins" contain the en-US thousands separator, so the culture
    /// is pinned here and put back in Dispose.
    /// </summary>
    public DailyRewardTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");

    public void Dispose()
    {
        // Null when a test never called Start, as in the one that only loads the key from a
        // directory.
        game?.Dispose();
        key.Dispose();
        CultureInfo.CurrentCulture = culture;
    }

    private static string RewardsText(string date, string rewards = Week, bool success = true) =>
        "{\"success\":" + (success ? "true" : "false") + ",\"date\":\"" + date + "\",\"rewards\":" + rewards + "}";

    // The answer as the server builds it: the signed layer inside Base64 inside the outer layer.
    private static string Answer(string data, string signature) =>
        "{\"data\":\"" + Convert.ToBase64String(Encoding.UTF8.GetBytes(
            "{\"data\":" + System.Text.Json.JsonSerializer.Serialize(data) + ",\"signature\":\"" + signature + "\"}")) + "\"}";

    /// <summary>
    /// The signature covers the UTF-8 bytes of the plain data text, before Answer escapes it as a
    /// JSON string. A verifier therefore has to unescape the text first and check exactly those
    /// bytes.
    /// </summary>
    private string Signed(string data) =>
        Answer(data, Convert.ToBase64String(key.SignData(Encoding.UTF8.GetBytes(data), HashAlgorithmName.SHA512, RSASignaturePadding.Pkcs1)));

    private static TBCloudFunctionResult Bytes(string text) => TBCloudFunctionResult.Success(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Has to run before Rewards or NextDay is used, since both dereference the game field that is
    /// set here.
    /// </summary>
    private MenuGame Start(DateTime utc)
    {
        game = new MenuGame(utcStart: utc);
        TBDailyRewardKey.PublicKey = key.ExportSubjectPublicKeyInfoPem();
        return game;
    }

    /// <summary>
    /// Looked up on each use, so calls made after a Reload go to the controller of the game's
    /// current scene.
    /// </summary>
    private TBRewardController Rewards => game!.Scene.Rewards;

    // As the player claims: DAILY on the menu, the closed chest, then CLAIM on the reward it shows.
    private void ClaimByTaps()
    {
        game!.Tap(game.Scene.MenuPanel, "DailyReward");
        game.Host.RunFrames(20);
        game.Tap(Rewards.ClosedCrest!.Element);
        game.Host.RunFrames(30);
        game.Tap(game.Scene.DailyPanel, "Claim");
        game.Host.RunFrames(2);
    }

    [Fact]
    public void TheMenuFetchesASignedAnswerAndUnlocksTheChest()
    {
        var utc = new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc);
        Start(utc);
        // Must be registered before Reload, because the fetch under test is the one the reloaded
        // menu makes by itself.
        game!.Cloud.AnswerText(Function, Signed(RewardsText("2026-03-10")));
        game.Reload();

        Assert.True(game.Pump(() => Rewards.HasServerDate));
        var call = Assert.Single(game.Cloud.Calls, c => c.FunctionName == Function);
        // The payload is JSON whose "body" property is itself a string of JSON, hence the two
        // nested parses.
        Assert.Equal("meldhall", System.Text.Json.JsonDocument.Parse(
            System.Text.Json.JsonDocument.Parse(call.Payload).RootElement.GetProperty("body").GetString()!).RootElement.GetProperty("key").GetString());
        Assert.True(Rewards.ClosedCrest!.Interactable);
        Assert.Equal(TBRewardController.TapToClaim, Rewards.Description!.Content);
        Assert.Equal("500 Coins", Rewards.CoinValue!.Content);
        // The menu button is checked only after a frame has run, whereas the reward controller's
        // own state is checked at once.
        game.Host.RunFrames(1);
        Assert.True(game.Scene.DailyRewardButton.GetComponent<Meldhall.Engine.UI.CanvasGroup>()!.Interactable);

        var before = TBPlayerWallet.Standard.Cash;
        ClaimByTaps();
        Assert.Equal(before + 500, TBPlayerWallet.Standard.Cash);
        Assert.Equal(1, TBPreferences.Rewards.ClaimCount);
        // With the server date on the 10th, bit 9 (value 512) is expected, which fits one bit per
        // day of the month counted from zero.
        Assert.Equal(1 << 9, TBPreferences.Rewards.ClaimStatus);
        Assert.False(Rewards.ClosedCrest.Interactable);
        Assert.Equal(TBRewardController.ComeBackTomorrow, Rewards.Description.Content);
    }

    /// <summary>
    /// The first column selects a case in the test's switch, so a new row needs a matching arm
    /// there or the test throws. The last two rows carry a valid signature and are refused for
    /// their content alone.
    /// </summary>
    public static TheoryData<string, string> BadAnswers() => new()
    {
        // what is wrong -> the error logged
        { "changed", TBRewardController.InvalidSignature },
        { "other key", TBRewardController.InvalidSignature },
        { "no key", TBRewardController.InvalidSignature },
        { "no signature", TBRewardController.InvalidResponse },
        { "not base64", TBRewardController.ParseFailed },
        { "not json", TBRewardController.ParseFailed },
        { "signed failure", TBRewardController.InvalidResponse },
        { "signed empty list", TBRewardController.InvalidResponse },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void AnAnswerThatIsNotGenuineAndWholeIsRefusedAndNothingCanBeClaimed(string fault, string error)
    {
        Start(new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc));
        var data = RewardsText("2026-03-10");
        // In the "changed" case Replace hits each "500" in the text, so 1500 and 5000 also become
        // 1900 and 9000, while the signature still belongs to the unchanged text. "not base64" is
        // valid JSON outside and fails one layer further in than "not json".
        var text = fault switch
        {
            // One byte of the rewards changed after signing: 500 coins become 900.
            "changed" => Answer(data.Replace("500", "900"), Convert.ToBase64String(key.SignData(Encoding.UTF8.GetBytes(data), HashAlgorithmName.SHA512, RSASignaturePadding.Pkcs1))),
            "other key" => Answer(data, Convert.ToBase64String(RSA.Create(2048).SignData(Encoding.UTF8.GetBytes(data), HashAlgorithmName.SHA512, RSASignaturePadding.Pkcs1))),
            "no key" => Signed(data),
            "no signature" => Answer(data, ""),
            "not base64" => "{\"data\":\"%%%\"}",
            "not json" => "<html>",
            "signed failure" => Signed(RewardsText("2026-03-10", success: false)),
            "signed empty list" => Signed(RewardsText("2026-03-10", "[]")),
            _ => throw new ArgumentOutOfRangeException(nameof(fault)),
        };
        // This case's answer is correctly signed, so only the replaced key can make it fail. The
        // replacement has to follow Start, which installs the matching key.
        if (fault == "no key") TBDailyRewardKey.PublicKey = "";
        var before = TBPlayerWallet.Standard.Cash;

        Rewards.HandleAnswer(Bytes(text));
        game!.Host.RunFrames(1);

        Assert.True(game.Log.Contains(error, LogLevel.Error), "expected " + error);
        Assert.False(Rewards.HasServerDate);
        var button = game.Scene.DailyRewardButton.GetComponent<Meldhall.Engine.UI.CanvasGroup>()!;
        Assert.False(button.Interactable);
        Assert.Equal(0.6f, button.Alpha);
        // Called directly, past the disabled button, to show that the controller itself refuses to
        // pay.
        Rewards.ClaimReward();
        Assert.Equal(before, TBPlayerWallet.Standard.Cash);
        Assert.Equal(0, TBPreferences.Rewards.ClaimCount);
    }

    [Fact]
    public void ACloudErrorIsLoggedAsAWarning()
    {
        Start(new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc));
        Rewards.HandleAnswer(TBCloudFunctionResult.Failure("offline"));
        Assert.True(game!.Log.Contains(TBRewardController.FetchFailedWarning + "offline", LogLevel.Warning));
        Assert.False(Rewards.HasServerDate);
    }

    // One visit on a server day: the answer arrives, and the reward is claimed when claimable.
    private (int Paid, bool Claimed) Visit(DateTime serverDay)
    {
        var before = TBPlayerWallet.Standard.Cash;
        var count = TBPreferences.Rewards.ClaimCount;
        // The date is formatted with the invariant culture because it is protocol text and must
        // not vary with the current culture.
        Rewards.HandleAnswer(Bytes(Signed(RewardsText(serverDay.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)))));
        Rewards.ClaimReward();
        // A restarted streak can lower the count, so a change in either direction is taken as a
        // claim.
        return (TBPlayerWallet.Standard.Cash - before, TBPreferences.Rewards.ClaimCount > count || count > TBPreferences.Rewards.ClaimCount);
    }

    /// <summary>
    /// Moves only the device clock and reloads the menu; the server's day is whatever the next
    /// Visit passes in.
    /// </summary>
    private void NextDay()
    {
        game!.Host.ManualClock.Advance(TimeSpan.FromDays(1).TotalSeconds);
        game.Reload();
    }

    [Fact]
    public void SevenDaysInARowPayTheWholeStreakAndTheEighthStartsAgain()
    {
        var day = new DateTime(2026, 3, 10);
        // The date has no kind, so ToUniversalTime reads it as local time: the game starts at nine
        // in the morning local time whatever the machine's time zone.
        Start(day.AddHours(9).ToUniversalTime());
        var paid = new List<int>();
        for (var i = 0; i < 8; i++)
        {
            paid.Add(Visit(day.AddDays(i)).Paid);
            NextDay();
        }
        // Day six pays experience, which is no coins.
        Assert.Equal(new[] { 500, 750, 1000, 1500, 2000, 0, 5000, 500 }, paid);
        // Eight claims leave a count of 1, since the eighth opened a new streak. The 100 XP come
        // from day six alone.
        Assert.Equal(1, TBPreferences.Rewards.ClaimCount);
        Assert.Equal(100, TBPreferences.PlayerXP);
    }

    [Theory]
    // days between the last claim and the next visit -> whether the streak goes on
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(5, false)]
    public void AMissedDayStartsTheStreakAgain(int gap, bool kept)
    {
        var day = new DateTime(2026, 3, 10);
        Start(day.AddHours(9).ToUniversalTime());
        Visit(day);
        // The skipped days pass without any server answer or claim, so the last claim stays on the
        // 10th.
        for (var i = 0; i < gap; i++) NextDay();

        var (paid, _) = Visit(day.AddDays(gap));

        // A gap of 1 means a visit on the 11th, which pays the second entry, 750, and raises the
        // count to 2. A gap of 2 means the 12th, which pays the first entry, 500, with the count
        // at 1.
        Assert.Equal(kept ? 750 : 500, paid);
        Assert.Equal(kept ? 2 : 1, TBPreferences.Rewards.ClaimCount);
    }

    [Fact]
    public void ASecondClaimOnTheSameServerDayIsRefusedEvenAfterARestart()
    {
        var day = new DateTime(2026, 3, 10);
        Start(day.AddHours(9).ToUniversalTime());
        Assert.Equal(500, Visit(day).Paid);
        // The device clock moves on, the server still says the 10th.
        game!.Host.ManualClock.Advance(TimeSpan.FromDays(1).TotalSeconds);
        game.Reload();

        var again = Visit(day);

        // The second answer is just as valid as the first, so the refusal has to come from the
        // stored claim and the server's date, not from the device clock.
        Assert.Equal(0, again.Paid);
        Assert.Equal(1, TBPreferences.Rewards.ClaimCount);
    }

    [Fact]
    public void AStreakLongerThanTheListPaysTheFirstEntry()
    {
        var day = new DateTime(2026, 3, 10);
        Start(day.AddHours(9).ToUniversalTime());
        // Five claims with the last one yesterday is an unbroken streak, whose next position is
        // the sixth, beyond a list of three.
        TBPreferences.Rewards.ClaimCount = 5;
        TBPreferences.Rewards.LastClaimDate = day.AddDays(-1);
        Rewards.HandleAnswer(Bytes(Signed(RewardsText("2026-03-10", "[{\"type\":1,\"value\":1500},{\"type\":1,\"value\":20},{\"type\":1,\"value\":30}]"))));

        Assert.Equal(1500, TBRewardController.ActiveReward!.value);
        Assert.Equal("1,500 Coins", Rewards.CoinValue!.Content);
        // Nothing was claimed here, so handling the answer alone must leave the count as it was.
        Assert.Equal(5, TBPreferences.Rewards.ClaimCount);
    }

    [Fact]
    public void TheDayViewsShowTheStreakAndMarkWhatWasClaimed()
    {
        var day = new DateTime(2026, 3, 10);
        Start(day.AddHours(9).ToUniversalTime());
        Rewards.HandleAnswer(Bytes(Signed(RewardsText("2026-03-10", "[{\"type\":1,\"value\":1500},{\"type\":2,\"value\":40}]"))));
        ClaimByTaps();

        var days = Rewards.Days;
        Assert.True(days[0].IsSelected);
        Assert.Equal("1,500 COINS", days[0].CoinLabel!.Content);
        Assert.True(days[1].IsEnabled);
        Assert.False(days[1].IsSelected);
        // After the claim the first day is selected, and the current reward has moved on to the
        // second.
        Assert.Same(days[1], TBReward.Current);
        Assert.Equal("40 XP", days[1].XPLabel!.Content);
        Assert.False(days[1].CoinGroup!.ActiveSelf);
        // The list has two entries, so the views from the third on have no reward to show.
        Assert.All(days.Skip(2), d => Assert.False(d.IsEnabled));
    }

    [Fact]
    public void TheKeyIsReadFromTheDataDirectory()
    {
        // No MenuGame is started in this test, so it enters a headless host of its own for the
        // duration.
        using var own = new HeadlessHost().Enter();
        var directory = Directory.CreateTempSubdirectory("meldhall-key-");
        try
        {
            Assert.False(TBDailyRewardKey.LoadFromDirectory(directory.FullName));
            File.WriteAllText(Path.Combine(directory.FullName, TBDailyRewardKey.FileName), key.ExportSubjectPublicKeyInfoPem());
            Assert.True(TBDailyRewardKey.LoadFromDirectory(directory.FullName));
            var data = RewardsText("2026-03-10");
            // Verify takes the raw signature bytes, not the Base64 text that travels in an answer.
            Assert.True(TBDailyRewardKey.Verify(data, key.SignData(Encoding.UTF8.GetBytes(data), HashAlgorithmName.SHA512, RSASignaturePadding.Pkcs1)));
        }
        finally
        {
            directory.Delete(true);
        }
    }
}
