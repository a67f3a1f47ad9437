using Meldhall.Engine;

namespace TBController;

/// <summary>
/// Sits on the object of the results' effect animator. The effect animations call these entries at
/// the moment the bonus or the game-over counting appears on screen, so the score changes when the
/// player sees it change.
/// </summary>
public class TBResultUtilities : Component
{
    private WeakReference<TBResultController>? resultDelegate;

    public void SetDelegate(TBResultController? controller) =>
        resultDelegate = controller is null ? null : new WeakReference<TBResultController>(controller);

    private TBResultController? Delegate =>
        resultDelegate is not null && resultDelegate.TryGetTarget(out var c) && !c.IsDestroyed ? c : null;

    public void CreditPlayerGinBonus() => Delegate?.CreditFromEffect(TBResultEffect.PlayerGin);
    public void CreditOpponentGinBonus() => Delegate?.CreditFromEffect(TBResultEffect.OpponentGin);
    public void CreditPlayerBigGinBonus() => Delegate?.CreditFromEffect(TBResultEffect.PlayerBigGin);
    public void CreditOpponentBigGinBonus() => Delegate?.CreditFromEffect(TBResultEffect.OpponentBigGin);
    public void CreditPlayerUndercutBonus() => Delegate?.CreditFromEffect(TBResultEffect.PlayerUndercut);
    public void CreditOpponentUndercutBonus() => Delegate?.CreditFromEffect(TBResultEffect.OpponentUndercut);

    public void DisplayGameOverPoints()
    {
        if (Delegate is { } controller && controller.CanCount) controller.StartGameOverPoints();
    }

    /// <summary>Kept for animations that name it; the countdown to a new game is the controller's.</summary>
    public void StartNextGame(int delay) { }
}
