/*
 * Checks the player preferences against a headless host: their defaults, their round trip through
 * storage and the signature that guards the stored values. A value written through TBPreferences
 * or TBPlayerPrefs is stored with a signature and the index of the salt used, and a read that
 * cannot verify them gives the default. Tests therefore write through those classes when they want
 * a valid value, and straight to Store when they want to disturb one. Both routes reach the store
 * of the host entered in the constructor, so they must run inside that scope.
 */
using Meldhall.Engine;
using TBUtilities;

namespace Meldhall.Tests.Settings;

public class PreferencesTests : IDisposable
{
    /// <summary>
    /// The host's clock starts here, so defaults that are counted back from the present can be
    /// compared exactly. No frame is run, and the time stands still during a test.
    /// </summary>
    private static readonly DateTime Start = new(2025, 3, 14, 12, 0, 0, DateTimeKind.Utc);
    private readonly HeadlessHost host = new(seed: 4, utcStart: Start);
    private readonly IDisposable scope;

    public PreferencesTests() => scope = host.Enter();

    public void Dispose() => scope.Dispose();

    private static IPreferenceStore Store => Preferences.Store;
    /// <summary>
    /// Dates come back from the preferences as local time, so the expected ones start from the
    /// local form of the same moment.
    /// </summary>
    private static DateTime Now => Start.ToLocalTime();

    [Fact]
    public void AFreshInstallReadsTheDefaults()
    {
        TBRemoteSettings.Configure();

        Assert.Equal((5000, 1, 0, -1, 0, 0), (TBPreferences.AvailableCoins, TBPreferences.PlayerLevel, TBPreferences.PlayerXP,
            TBPreferences.AvatarIndex, TBPreferences.GamesWon, TBPreferences.GamesPlayedSinceLastAd));
        Assert.Equal((true, true, true), (TBPreferences.SoundEnabled, TBPreferences.DisplayLogin, TBPreferences.IsGuest));
        Assert.Equal(1f, TBPreferences.CoinScalar);
        Assert.Equal("", TBPreferences.Name);
        Assert.Equal(("", "", false), (TBPreferences.Apple.UserID, TBPreferences.Apple.Email, TBPreferences.Apple.IsLoggedIn));
        Assert.Equal((false, false, false), (TBPreferences.Reviews.DisplayPanel, TBPreferences.Reviews.Completed, TBPreferences.Leaderboards.DisplayProgress));
        Assert.Equal((0, 0), (TBPreferences.Rewards.ClaimCount, TBPreferences.Rewards.ClaimStatus));
        Assert.Equal(Now, TBPreferences.Rewards.LastClaimDate);
        Assert.Equal(Now.AddDays(-1), TBPreferences.Rewards.LastCheckDate);
        Assert.Equal(Now.AddDays(-7), TBPreferences.Reviews.LastPromptedDate);
        Assert.Equal(Now.AddDays(-1), TBPreferences.Leaderboards.LastFetchDate(2));
    }

    [Fact]
    public void TheNewPlayersCoinsFollowTheRemoteSetting()
    {
        var source = new MemoryRemoteSettingsSource();
        source.Set("DefaultCoins", "800");
        host.Services.Set<IRemoteSettingsSource>(source);

        Assert.Equal(5000, TBPreferences.AvailableCoins);    // not configured yet: still the built-in amount
        TBRemoteSettings.Configure();
        Assert.Equal(800, TBPreferences.AvailableCoins);
    }

    [Fact]
    public void EveryTypeSurvivesTheRoundTrip()
    {
        // DateTime equality compares the ticks and ignores the Kind, which is why the Kind of a
        // date read back is asserted separately below.
        var date = new DateTime(2024, 12, 31, 23, 59, 58, DateTimeKind.Local);
        TBPreferences.AvailableCoins = -25;
        TBPreferences.SoundEnabled = false;
        TBPreferences.IsGuest = false;
        TBPreferences.Name = "Ann";
        TBPreferences.CoinScalar = 1.5f;
        TBPreferences.Apple.Email = "ann@example.com";
        TBPreferences.Rewards.ClaimStatus = 0b1011;
        TBPreferences.Rewards.LastClaimDate = date;
        TBPreferences.Reviews.LastPromptedDate = date.ToUniversalTime();   // stored and read back as local time
        TBPreferences.Leaderboards.SetLastFetchDate(date, 1);

        Assert.Equal(-25, TBPreferences.AvailableCoins);
        Assert.False(TBPreferences.SoundEnabled);
        Assert.False(TBPreferences.IsGuest);
        Assert.Equal("Ann", TBPreferences.Name);
        Assert.Equal(1.5f, TBPreferences.CoinScalar);
        Assert.Equal("ann@example.com", TBPreferences.Apple.Email);
        Assert.Equal(0b1011, TBPreferences.Rewards.ClaimStatus);
        Assert.Equal(date, TBPreferences.Rewards.LastClaimDate);
        Assert.Equal(DateTimeKind.Local, TBPreferences.Reviews.LastPromptedDate.Kind);
        Assert.Equal(date, TBPreferences.Reviews.LastPromptedDate);
        Assert.Equal(date, TBPreferences.Leaderboards.LastFetchDate(1));
        // Only slot 1 was written, so slot 0 must still give its default of a day ago. The slot
        // number is part of the key, as in "leaderboardfetchdate-1".
        Assert.Equal(Now.AddDays(-1), TBPreferences.Leaderboards.LastFetchDate(0));
        Assert.True(Store.HasKey("leaderboardfetchdate-1"));
    }

    [Fact]
    public void OnlyTheThousandthsOfAFloatAreSigned()
    {
        // This write signs the value, while the raw writes below leave that signature in place.
        // The signature covers the thousandths cut to a whole number: 1.0004 and 1.0009 both give
        // 1000, but 1.001 gives 1001 and no longer matches.
        TBPlayerPrefs.SetFloat("coinscalar", 1.0004f);
        Store.SetFloat("coinscalar", 1.0009f);          // same thousandths: still verifies
        Assert.Equal(1.0009f, TBPreferences.CoinScalar);

        Store.SetFloat("coinscalar", 1.001f);           // another thousandth: tampered
        Assert.Equal(1f, TBPreferences.CoinScalar);
    }

    [Fact]
    public void TheSignatureIsTheMd5OfKeyTypeSecretSaltAndValue()
    {
        // Known digests come first, because the expected signatures below are computed with the
        // same Md5 method and could not reveal a mistake in it.
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", TBPlayerPrefs.Md5(""));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", TBPlayerPrefs.Md5("abc"));

        TBPlayerPrefs.SetInt("coins", -7);
        TBPlayerPrefs.SetFloat("coinscalar", 1.5f);
        TBPlayerPrefs.SetString("playerName", "Zoë");

        // The third item is the text that goes into the signature. An int and a string go in as
        // they read, a float as its thousandths, so 1.5 becomes "1500".
        foreach (var (key, type, text) in new[] { ("coins", "int", "-7"), ("coinscalar", "float", "1500"), ("playerName", "string", "Zoë") })
        {
            // The salt's index is stored beside the value under "_key__". The fallback of -1 lies
            // outside the range, so a missing index fails the next assertion.
            var index = Store.GetInt(key + "_key__", -1);
            Assert.InRange(index, 0, 4);
            var expected = TBPlayerPrefs.Md5($"{key}_{type}_{TBSigningSettings.BuiltInPrivateKey}_{TBSigningSettings.BuiltInSalts[index]}_{text}");
            Assert.Equal(expected, Store.GetString(key + "_sign__", ""));
            Assert.Matches("^[0-9a-f]{32}$", expected);
        }
    }

    /// <summary>
    /// Each change is made to a coin value already signed as 1234. The salt row adds one modulo 5,
    /// so index 4 wraps to 0 and the result is a valid index but never the one signed with. The
    /// last row keeps the same digits but stores them as a string where an int was signed.
    /// </summary>
    public static TheoryData<string, Action<IPreferenceStore>> Tampering => new()
    {
        { "value raised by hand", s => s.SetInt("coins", 999999) },
        { "signature changed", s => s.SetString("coins_sign__", TBPlayerPrefs.Md5("forged")) },
        { "signature removed", s => s.DeleteKey("coins_sign__") },
        { "salt index 7", s => s.SetInt("coins_key__", 7) },
        { "salt index -1", s => s.SetInt("coins_key__", -1) },
        { "another salt index", s => s.SetInt("coins_key__", (s.GetInt("coins_key__") + 1) % 5) },
        { "value stored in another slot", s => s.SetString("coins", "1234") },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void ATamperedValueReadsAsItsDefaultAndNothingElseIsLost(string name, Action<IPreferenceStore> tamper)
    {
        TBPreferences.AvailableCoins = 1234;
        TBPreferences.PlayerXP = 42;
        TBPreferences.Name = "Ann";
        TBPreferences.CoinScalar = 2.5f;

        tamper(Store);
        // Taken after the tampering and before the first read, so that the comparison below shows
        // what reading alone does to the store.
        var stored = ((MemoryPreferenceStore)Store).Snapshot();

        // Assert.True is used for its message: a failure then names the row of tampering that got
        // through.
        Assert.True(TBPreferences.AvailableCoins == 5000, name);
        Assert.Equal((42, "Ann", 2.5f), (TBPreferences.PlayerXP, TBPreferences.Name, TBPreferences.CoinScalar));
        Assert.Equal(stored, ((MemoryPreferenceStore)Store).Snapshot());    // reading repairs and deletes nothing

        TBPreferences.AvailableCoins = 300;      // the next write signs afresh
        Assert.Equal(300, TBPreferences.AvailableCoins);
    }

    [Fact]
    public void AKeyWrittenWithoutASignatureReadsAsItsDefault()
    {
        // Writing to the store directly leaves no signature. The key exists, yet its 30 is not
        // believed and the level reads as 1.
        Store.SetInt("level", 30);
        Assert.True(TBPlayerPrefs.HasKey("level"));
        Assert.Equal(1, TBPreferences.PlayerLevel);
    }

    [Fact]
    public void DeletingAKeyRemovesItsSignatureToo()
    {
        TBPreferences.PlayerXP = 90;
        TBPlayerPrefs.DeleteKey("xp");

        Assert.False(Store.HasKey("xp") || Store.HasKey("xp_sign__") || Store.HasKey("xp_key__"));
        Assert.Equal(0, TBPreferences.PlayerXP);
    }

    [Theory]
    [InlineData("yesterday")]
    [InlineData("9223372036854775807")]    // a whole number that is no date
    public void AStoredDateThatIsNoDateReadsAsTheDefault(string text)
    {
        // The text is stored with a valid signature, so it passes that check and it is the
        // conversion to a date that fails and logs.
        TBPlayerPrefs.SetString(TBPreferences.KeyLastCheckDate, text);

        Assert.Equal(Now.AddDays(-1), TBPreferences.Rewards.LastCheckDate);
        Assert.True(host.LogMemory.Contains(TBPreferences.DateConversionFailed, LogLevel.Info));
    }

    [Fact]
    public void OtherSigningSecretsDisownStoredValues()
    {
        TBPreferences.PlayerXP = 42;

        TBPreferences.Signing = new TBSigningSettings("0123456789abcdef0123456789abcdef", new[] { "00000000", "11111111", "22222222", "33333333", "44444444" });
        Assert.Equal(0, TBPreferences.PlayerXP);

        // Going back to the first secrets makes 42 readable again, which shows that the refused
        // read left the value and its signature alone.
        TBPreferences.Signing = new TBSigningSettings();
        Assert.Equal(42, TBPreferences.PlayerXP);
    }

    /// <summary>
    /// A malformed key or too few salts gives the built-in secrets and a warning. A file that sets
    /// nothing gives them silently, since that is no mistake.
    /// </summary>
    [Theory]
    [InlineData("privateKey=0123456789abcdef0123456789abcdef\nsalts=00000000,11111111,22222222,33333333,44444444\n", false, false)]
    [InlineData("privateKey=NOT-HEX\n", true, true)]
    [InlineData("salts=00000000,11111111\n", true, true)]
    [InlineData("# nothing set\n", true, false)]
    public void SigningSecretsLoadFromAFile(string content, bool builtIn, bool warns)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("meldhall-signing-").FullName, "signing.txt");
        File.WriteAllText(path, content);

        var signing = TBSigningSettings.Load(path);

        Assert.Equal(builtIn, signing.PrivateKey == TBSigningSettings.BuiltInPrivateKey && signing.Salts.SequenceEqual(TBSigningSettings.BuiltInSalts));
        Assert.Equal(warns, host.LogMemory.Messages(LogLevel.Warning).Any());
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    [Fact]
    public void ValuesSurviveANewStoreOnTheSameFile()
    {
        var dir = Directory.CreateTempSubdirectory("meldhall-prefs-").FullName;
        var file = Path.Combine(dir, "preferences.json");
        try
        {
            // The first host is still undisposed when the second opens the file, so the values
            // must have reached the disk by the time the first scope is left. The seeds differ, so
            // verifying a value must not depend on the host's seed.
            using var first = new HeadlessHost(seed: 1);
            first.Services.Set<IPreferenceStore>(new FilePreferenceStore(file));
            using (first.Enter())
            {
                TBPreferences.AvailableCoins = 4321;
                TBPreferences.CoinScalar = 1.25f;
                TBPreferences.Name = "Ann";
                TBPreferences.Rewards.LastClaimDate = new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Local);
            }

            using var second = new HeadlessHost(seed: 2);
            second.Services.Set<IPreferenceStore>(new FilePreferenceStore(file));
            using (second.Enter())
            {
                Assert.Equal(4321, TBPreferences.AvailableCoins);
                Assert.Equal(1.25f, TBPreferences.CoinScalar);
                Assert.Equal("Ann", TBPreferences.Name);
                Assert.Equal(new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Local), TBPreferences.Rewards.LastClaimDate);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
