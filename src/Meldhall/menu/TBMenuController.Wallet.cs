using System.Globalization;
using Meldhall.Engine.UI;
using TBModel;
using TBUtilities;

namespace TBController;

// The wallet the menu shows: the server's for a signed-in player, the local purse otherwise.
public partial class TBMenuController
{
    public const string ServerUnreachableNotice = "Cannot reach the server: online play waits until it answers.";
    public const string LocalPurseCaption = "ON THIS COMPUTER";
    public const string ServerWalletCaption = "ACCOUNT";

    /// <summary>The caption under the coins: whose coins they are.</summary>
    public Text? WalletPlaceLabel { get; set; }

    private void ShowWalletPlace()
    {
        if (WalletPlaceLabel is not null)
            WalletPlaceLabel.Content = TBPlayerWallet.Standard.IsServerWallet ? ServerWalletCaption : LocalPurseCaption;
    }

    /// <summary>Reads the signed-in player's wallet from the server and shows it; says so when the server does not answer.</summary>
    public void RefreshServerWallet()
    {
        if (!IsLoggedIn) return;
        TBServerWallet.Refresh(ShowServerWallet);
    }

    private void ShowServerWallet(TBServerWalletState? state)
    {
        if (IsDestroyed) return;
        if (state is null)
        {
            if (TBServerWallet.Unreachable) ShowNotice(ServerUnreachableNotice);
            return;
        }
        UpdateAvailableCoins(true);
        UpdatePoints();
    }

    /// <summary>Signed out: the guest's own purse and level again, never the account's.</summary>
    public void UseGuestWallet()
    {
        TBServerWallet.Forget();
        TBPlayerWallet.Standard.UseLocalPurse();
        UpdateAvailableCoins(false);
        UpdatePoints();
    }

    /// <summary>True (and the menu says why) while a signed-in player's server does not answer.</summary>
    private bool OnlinePlayWaits()
    {
        if (!IsLoggedIn || !TBServerWallet.Unreachable) return false;
        ShowNotice(ServerUnreachableNotice);
        RefreshServerWallet();
        return true;
    }

    // The coins fly at once; the server pays (once per video, within its daily allowance) and its figure settles them.
    private void PayRewardedVideoOnServer(int reward)
    {
        TBPlayerWallet.Standard.AddCash(reward);
        UpdateAvailableCoins(true);
        TBServerWallet.PayRewardedVideo(Guid.NewGuid().ToString("N"), ShowServerWallet);
    }

    // The server's level and experience for a signed-in player; false when it has answered none.
    private bool ShowServerPoints()
    {
        if (!IsLoggedIn || TBServerWallet.Last is not { } state) return false;
        var boards = TBLeaderboards.Shared;
        if (ExperienceLabel is not null)
            ExperienceLabel.Content = state.Experience.ToString(CultureInfo.InvariantCulture) + "/" + state.LevelTarget.ToString(CultureInfo.InvariantCulture);
        if (LevelLabel is not null) LevelLabel.Content = LevelPrefix + state.Level.ToString(CultureInfo.InvariantCulture);
        if (ExperienceBar is not null)
        {
            var floor = state.Level > 1 ? boards.GetTargetXPForLevel(state.Level - 1) : 0;
            ExperienceBar.Filled = true;
            ExperienceBar.FillAmount = state.LevelTarget > floor ? (float)(state.Experience - floor) / (state.LevelTarget - floor) : 0;
        }
        return true;
    }
}
