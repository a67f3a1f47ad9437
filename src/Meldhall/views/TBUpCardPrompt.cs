using Meldhall.Engine;
using Meldhall.Engine.UI;
using TBController;
using TBModel;

namespace TBView;

/// <summary>
/// The first turn's question over its TAKE and PASS buttons: it names the up-card ("Take 9♠ or
/// PASS"), whichever card lies on the pile when the question comes. The question comes as soon as
/// the player may decide: when the rival has just passed, with the news of it, not after it.
/// </summary>
public class TBUpCardPrompt : Component
{
    public TBGameController? Game;
    public TBMultiplayerController? Match;
    /// <summary>The PASS button, which carries the question and TAKE.</summary>
    public Element? PassButton;
    public Text? Question;

    public static string QuestionFor(TBCard? card) => card is null ? "Take the up-card or PASS" : $"Take {TBCardNames.Short(card)} or PASS";

    protected override void LateUpdate()
    {
        if (PassButton is null) return;
        if (!PassButton.ActiveSelf && Match is { CanPassTurn: true, State: TBGameState.WaitForPlayerInput, RivalPassedPanel.ActiveSelf: true } &&
            Match.LocalPlayer is { HasTurn: true })
            PassButton.SetActive(true);
        if (!PassButton.ActiveSelf || Question is null) return;
        var text = QuestionFor(Game?.PeekOpenCard?.Card);
        if (Question.Content != text) Question.Content = text;
    }
}
