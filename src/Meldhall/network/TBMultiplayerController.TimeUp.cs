using Meldhall.Engine;
using TBModel;

namespace TBController;

public partial class TBMultiplayerController
{
    public const float TimeUpDuration = 3f;
    public const string TimeUpPassText = "Time's up: your turn passed";

    /// <summary>The banner that tells the player the turn timer ran out, and what it did.</summary>
    public Element? TimeUpPanel;

    /// <summary>"Time's up: 7♠ was discarded".</summary>
    public static string TimeUpDiscardText(TBCard card) => "Time's up: " + TBCardNames.Short(card) + " was discarded";

    private void ShowTimeUp(string text)
    {
        if (TimeUpPanel is null) return;
        if (TimeUpPanel.GetComponentInChildren<Meldhall.Engine.UI.Text>(true) is { } label) label.Content = text;
        SetActive(TimeUpPanel, true);
        CancelInvoke(nameof(HideTimeUp));
        Invoke(nameof(HideTimeUp), TimeUpDuration);
    }

    public void HideTimeUp() => SetActive(TimeUpPanel, false);
}
