/*
 * Checks that the player's coins last from one run of the app to the next, that a balance changed
 * by hand in the file is not believed, and that a payment the cash cannot cover takes nothing.
 * Each StartApp makes a new host over the same preferences file, so entering another one acts as a
 * restart and only what was written to the file carries over.
 */
using System.Text.Json.Nodes;
using Meldhall.Engine;
using TBModel;
using TBUtilities;

namespace Meldhall.Tests.Wallet;

public sealed class TBPlayerWalletTests : IDisposable
{
    private const int NewPlayerCoins = 5000;
    /// <summary>
    /// xUnit creates a new instance for each test, so every test gets its own directory and begins
    /// as a new player.
    /// </summary>
    private readonly string directory = Path.Combine(Path.GetTempPath(), "meldhall-wallet-" + Guid.NewGuid().ToString("N"));
    private string PreferencesFile => Path.Combine(directory, "preferences.json");

    public TBPlayerWalletTests()
    {
    }

    public void Dispose()
    {
        // Deleting a directory that was never created would throw.
        if (Directory.Exists(directory)) Directory.Delete(directory, recursive: true);
    }

    /// <summary>One run of the app: a host whose preferences live in the test's file.</summary>
    private HeadlessHost StartApp()
    {
        var host = new HeadlessHost();
        // The store is set before the caller enters the host, so the wallet's first read already
        // comes from this file.
        host.Services.Set<IPreferenceStore>(new FilePreferenceStore(PreferencesFile));
        return host;
    }

    [Fact]
    public void Coins_survive_a_restart()
    {
        using (StartApp().Enter())
        {
            Assert.Equal(NewPlayerCoins, TBPlayerWallet.Standard.Cash);
            TBPlayerWallet.Standard.AddCash(1250);
            // Placing only reserves the 1000; PayBet(1) takes it once, leaving 5250.
            TBPlayerWallet.Standard.PlaceBet(1000);
            TBPlayerWallet.Standard.PayBet(1);
        }

        using (StartApp().Enter())
        {
            Assert.Equal(NewPlayerCoins + 1250 - 1000, TBPlayerWallet.Standard.Cash);
            Assert.Equal(0, TBPlayerWallet.Standard.Bet); // a stake lives only as long as the run
        }
    }

    [Fact]
    public void A_hand_edited_balance_reads_as_a_new_players_coins()
    {
        using (StartApp().Enter()) TBPlayerWallet.Standard.AddCash(300);

        var json = JsonNode.Parse(File.ReadAllText(PreferencesFile))!;
        Assert.Equal(NewPlayerCoins + 300, (int)json["coins"]!["v"]!);
        // Only the value is changed, so it no longer fits the signature stored for 5300.
        json["coins"]!["v"] = 999_999;
        File.WriteAllText(PreferencesFile, json.ToJsonString());

        using (StartApp().Enter())
        {
            Assert.Equal(NewPlayerCoins, TBPlayerWallet.Standard.Cash);
            // The next change signs the balance again, so it is believed after that.
            TBPlayerWallet.Standard.AddCash(1);
        }
        using (StartApp().Enter()) Assert.Equal(NewPlayerCoins + 1, TBPlayerWallet.Standard.Cash);
    }

    [Fact]
    public void Paying_with_too_little_cash_keeps_the_stake_and_still_stores_the_balance()
    {
        using (StartApp().Enter())
        {
            var wallet = TBPlayerWallet.Standard;
            wallet.PlaceBet(4000);
            // With the key gone, a stored balance can only come from PayBet; otherwise the read
            // below would give -1.
            Preferences.Store.DeleteKey(TBPreferences.KeyCoins);

            wallet.PayBet(2); // 8000 asked of 5000

            Assert.Equal(NewPlayerCoins, wallet.Cash);
            Assert.Equal(4000, wallet.Bet);
            Assert.Equal(NewPlayerCoins, Preferences.Store.GetInt(TBPreferences.KeyCoins, -1));

            // A negative amount is ignored, so AddCash cannot take coins away.
            wallet.AddCash(-50);
            Assert.Equal(NewPlayerCoins, wallet.Cash);
        }
    }
}
