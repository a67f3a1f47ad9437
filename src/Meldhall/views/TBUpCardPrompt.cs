using Meldhall.Engine;
using Meldhall.Engine.UI;
using TBController;
using TBModel;

namespace TBView;

/// <summary>
/// The first turn's question, over its TAKE and PASS buttons: it names the up-card ("Take 9♠ or
/// PASS"), whichever card lies on the pile when the question comes.
/// </summary>
public class TBUpCardPrompt : Component
{
    public TBGameController? Game;
    public Text? Question;

    public static string QuestionFor(TBCard? card) => card is null ? "Take the up-card or PASS" : $"Take {TBCardNames.Short(card)} or PASS";

    protected override void OnEnable() => Refresh();

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (Question is null) return;
        var text = QuestionFor(Game?.PeekOpenCard?.Card);
        if (Question.Content != text) Question.Content = text;
    }
}
