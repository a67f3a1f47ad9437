using System.Globalization;
using Meldhall.Engine;
using Meldhall.Engine.Animation;
using TBModel;
using TBView;

namespace TBController;

public partial class TBMenuController
{
    public const string ShowBetsTrigger = "ShowBets";
    public const string HideBetsTrigger = "HideBets";
    public const string ShowCoinsPanelTrigger = "ShowCDPanel";
    public const string HideCoinsPanelTrigger = "HideCDPanel";
    public const string ShowPrivatePanelTrigger = "ShowPanel";
    public const string ShowJoinPanelTrigger = "ShowJoinPanel";
    public const string HidePrivatePanelTrigger = "HidePanel";
    public const string MultiplayerTitle = "Multiplayer";
    public const string InvalidMatchCodeNotice = "That is not a match code: enter the four digits your friend was given.";

    /// <summary>The practice table: one hand, no opponent.</summary>
    public void StartSingleplayerGame()
    {
        TBGameController.GameMode = TBGameMode.SinglePlayer;
        PlayGame();
    }

    /// <summary>A match against the computer; nothing is staked.</summary>
    public void StartOfflineGame()
    {
        TBGameController.CurrentBet = 1;
        TBGameController.GameMode = TBGameMode.Offline;
        PlayGame();
    }

    /// <summary>Opens the bet list for an online match; the match starts from its play button.</summary>
    public void StartMultiplayerGame(Animator? animator)
    {
        TBBetView.Default?.Select();
        TBGameController.GameMode = TBGameMode.Multiplayer;
        if (animator is not null)
        {
            animator.SetTrigger(ShowBetsTrigger);
            animator.ResetTrigger(HideBetsTrigger);
        }
        if (BetTitle is not null) BetTitle.Content = MultiplayerTitle;
        PlayButton?.SetActive(true);
        CreateMatchButton?.SetActive(false);
    }

    /// <summary>Closes the bet list.</summary>
    public void HideBets(Animator? animator)
    {
        if (animator is null) return;
        animator.SetTrigger(HideBetsTrigger);
        animator.ResetTrigger(ShowBetsTrigger);
    }

    /// <summary>Stakes the selected bet and starts the online match, or offers coins when the bet is too high.</summary>
    public void StartGame()
    {
        if (TBGameController.GameMode is not (TBGameMode.Multiplayer or TBGameMode.Private)) return;
        if (TBBetView.Selection is not { IsDestroyed: false } selection) return;
        if (OnlinePlayWaits()) return;
        var wallet = TBPlayerWallet.Standard;
        if (wallet.CanBet(selection.Bet))
        {
            TBGameController.CurrentBet = selection.Bet;
            TBBetView.Selection = null;
            wallet.PlaceBet(TBGameController.CurrentBet);
            PlayGame();
            return;
        }
        DisplayGetCoinsPanel();
    }

    /// <summary>The panel that offers coins (a rewarded video).</summary>
    public void DisplayGetCoinsPanel()
    {
        if (GetCoinsPanelAnimator is null) return;
        GetCoinsPanelAnimator.SetTrigger(ShowCoinsPanelTrigger);
        GetCoinsPanelAnimator.ResetTrigger(HideCoinsPanelTrigger);
    }

    public void HideGetCoinsPanel()
    {
        if (GetCoinsPanelAnimator is null) return;
        GetCoinsPanelAnimator.SetTrigger(HideCoinsPanelTrigger);
        GetCoinsPanelAnimator.ResetTrigger(ShowCoinsPanelTrigger);
    }

    public void DisplayPrivateMatchPanel() => PrivateMatchAnimator?.SetTrigger(ShowPrivatePanelTrigger);

    public void DisplayPrivateMatchJoinPanel() => PrivateMatchAnimator?.SetTrigger(ShowJoinPanelTrigger);

    public void HidePrivateMatchPanel()
    {
        if (PrivateMatchAnimator is null) return;
        PrivateMatchAnimator.ResetTrigger(ShowPrivatePanelTrigger);
        PrivateMatchAnimator.ResetTrigger(ShowJoinPanelTrigger);
        PrivateMatchAnimator.SetTrigger(HidePrivatePanelTrigger);
    }

    /// <summary>Creates a private match; the table makes up its code.</summary>
    public void StartPrivateMatch(Animator? animator)
    {
        TBGameController.CurrentBet = 1;
        TBGameController.GameMode = TBGameMode.Private;
        PlayGame();
    }

    /// <summary>Joins the private match whose code is in the code field; a code that is no positive number does nothing.</summary>
    public void JoinPrivateMatch()
    {
        var text = MatchCodeInput?.Text ?? "";
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var code))
        {
            Log.Error(InvalidMatchCode);
            ShowNotice(InvalidMatchCodeNotice);
            return;
        }
        if (code <= 0)
        {
            ShowNotice(InvalidMatchCodeNotice);
            return;
        }
        TBGameController.GameMode = TBGameMode.JoinPrivate;
        TBGameController.PrivateMatchIdentifier = code;
        TBGameController.CurrentBet = 1;
        PlayGame();
    }
}
