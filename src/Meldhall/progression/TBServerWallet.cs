using System.Text.Json;
using Meldhall.Engine;
using Meldhall.Protocol;
using TBModel;
using TBUtilities;

namespace TBController;

/// <summary>The signed-in player's wallet as the server last answered it.</summary>
public sealed record TBServerWalletState(long Coins, long Held, long Experience, int Level, long LevelTarget);

/// <summary>
/// Reads the signed-in player's wallet from the server and pays rewarded videos through it. Every
/// answer settles <see cref="TBPlayerWallet.Standard"/> to the server's coins. Answers arrive on the
/// game loop.
/// </summary>
public static class TBServerWallet
{
    public const string UnreachableWarning = "The server's wallet could not be read: ";
    public const string VideoRefusedWarning = "The server did not pay the rewarded video: ";

    private sealed class State
    {
        public TBServerWalletState? Last;
        public bool Unreachable;
    }

    private static State Current => PerHost.Get(static () => new State());

    /// <summary>The last figures the server answered for the signed-in player, or null.</summary>
    public static TBServerWalletState? Last => Current.Last;

    /// <summary>Whether the last request found no server to answer it.</summary>
    public static bool Unreachable => Current.Unreachable;

    /// <summary>The preference set once this game's own coins and experience have opened a server wallet.</summary>
    public const string CarriedOverKey = "WalletCarriedOver";

    /// <summary>
    /// What this game kept itself before it had a server wallet, for the sign-in to carry over; null
    /// once a sign-in has carried it (the server takes it once per account, capped, whatever is sent).
    /// </summary>
    public static (int Coins, int Experience)? CarryOver() =>
        // A sign-in made outside any game (a tool, a test) has no game's purse to carry over.
        Meldhall.Engine.Host.Current is null || TBPlayerPrefs.GetInt(CarriedOverKey, 0) != 0 ? null : (TBPreferences.AvailableCoins, TBPreferences.PlayerXP);

    /// <summary>Marks the carry-over done (a sign-in succeeded with it).</summary>
    public static void CarriedOver() => TBPlayerPrefs.SetInt(CarriedOverKey, 1);

    /// <summary>Forgets the account's figures (signed out).</summary>
    public static void Forget()
    {
        Current.Last = null;
        Current.Unreachable = false;
    }

    /// <summary>
    /// Reads the wallet (a POST, so an account whose game was restored from a saved session, and so
    /// never signed in since the update, opens it with what this game kept); <paramref name="done"/>
    /// gets it, or null when the server did not answer.
    /// </summary>
    public static void Refresh(Action<TBServerWalletState?>? done = null)
    {
        var carry = CarryOver();
        var body = carry is { } c ? JsonSerializer.Serialize(new { carryOver = new { coins = c.Coins, experience = c.Experience } }) : "{}";
        AWSLambda.Request(WalletRoutes.Wallet, body, result =>
        {
            if (carry is not null && result.IsSuccess) CarriedOver();
            Take(result, UnreachableWarning, done);
        });
    }

    /// <summary>Asks the server to pay one watched video, named by <paramref name="videoKey"/> so a retry pays once.</summary>
    public static void PayRewardedVideo(string videoKey, Action<TBServerWalletState?>? done = null) =>
        AWSLambda.Request(WalletRoutes.RewardedVideo, JsonSerializer.Serialize(new { key = videoKey }), result =>
        {
            // Refused (today's allowance is used up): the wallet as it stands settles what the eye was shown.
            if (!result.IsSuccess && result.Error!.StartsWith("HTTP 4", StringComparison.Ordinal))
            {
                Log.Warning(VideoRefusedWarning + result.Error);
                Refresh(done);
                return;
            }
            Take(result, VideoRefusedWarning, done);
        });

    private static void Take(TBCloudFunctionResult result, string warning, Action<TBServerWalletState?>? done)
    {
        var state = result.IsSuccess ? Read(result.PayloadText) : null;
        if (state is null)
        {
            Log.Warning(warning + (result.Error ?? "an answer that is not a wallet"));
            Current.Unreachable = !result.IsSuccess && !result.Error!.StartsWith("HTTP ", StringComparison.Ordinal);
            done?.Invoke(null);
            return;
        }
        // Only while the player is still signed in: an answer for an account signed out meanwhile shows nothing.
        if (!TBPlatformServices.SignIn.IsLoggedIn)
        {
            done?.Invoke(null);
            return;
        }
        Current.Last = state;
        Current.Unreachable = false;
        TBPlayerWallet.Standard.Settle(state.Coins);
        done?.Invoke(state);
    }

    /// <summary>The wallet of a server answer, or null when it is not one.</summary>
    public static TBServerWalletState? Read(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            return new TBServerWalletState(root.GetProperty("coins").GetInt64(), root.GetProperty("held").GetInt64(),
                root.GetProperty("experience").GetInt64(), root.GetProperty("level").GetInt32(), root.GetProperty("levelTarget").GetInt64());
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }
}
