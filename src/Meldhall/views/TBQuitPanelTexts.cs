using Meldhall.Engine;
using TBController;

namespace TBView;

/// <summary>
/// Sits on the quit confirmation panel and has the match fill in what leaving costs every time
/// the panel opens, so the warning is never stale whichever button or key opened it.
/// </summary>
public sealed class TBQuitPanelTexts : Component
{
    public TBMultiplayerController? Controller { get; set; }

    protected override void OnEnable()
    {
        if (Controller is { IsDestroyed: false } controller) controller.UpdateQuitPanelDescription();
    }
}
