using Meldhall.Engine;

namespace TBController;

/// <summary>
/// For looking at one panel without clicking to it: MELDHALL_MENU_PANEL names the panel to open at
/// start (guest, bets, coins, private, join, profile, leaderboard, daily, level, rate, quit).
/// Players never set it; without it this does nothing.
/// </summary>
internal sealed class TBMenuDeveloperPanel : Component
{
    public const string Variable = "MELDHALL_MENU_PANEL";

    public MenuScene? Scene { get; set; }

    protected override void Start()
    {
        var wanted = Environment.GetEnvironmentVariable(Variable)?.Trim().ToLowerInvariant();
        if (string.IsNullOrEmpty(wanted) || Scene is null) return;
        var menu = Scene.Controller;
        if (wanted != "login" && Scene.LoginPanel.ActiveSelf) menu.PlayAsGuest();
        switch (wanted)
        {
            case "bets": menu.StartMultiplayerGame(Scene.BetsAnimator); break;
            case "coins": menu.DisplayGetCoinsPanel(); break;
            case "private": menu.DisplayPrivateMatchPanel(); break;
            case "join": menu.DisplayPrivateMatchJoinPanel(); break;
            case "profile": Scene.OpenProfile(); break;
            case "leaderboard": Scene.OpenLeaderboards(); break;
            // The panel opens once the rewards have had time to arrive.
            case "daily": Invoke(nameof(OpenDaily), 1.5f); break;
            case "level": menu.DisplayLevelProgressPanel(); break;
            case "rate": Scene.RateUsPanel.SetActive(true); break;
            case "quit": Scene.QuitPanel.SetActive(true); break;
        }
    }

    private void OpenDaily() => Scene?.OpenDaily();
}
