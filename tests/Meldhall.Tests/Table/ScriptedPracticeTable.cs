using Meldhall.Engine;
using TBController;
using TBModel;

namespace Meldhall.Tests.Table;

/// <summary>
/// The practice table dealt from a stacked deck: the given cards come first, in order (thirteen to
/// the hand, the up-card, then the draws), and the table notes when it declares.
/// </summary>
internal sealed class ScriptedPracticeTable : TBSingleplayerController
{
    public string[] Order = Array.Empty<string>();
    public List<double> Declared { get; } = new();

    protected override TBDeck CreateDeck() => StackedDeck(Order);
    public override void DeclareGame() => Declared.Add(Time.Now);

    /// <summary>A deck that deals <paramref name="texts"/> first, in that order, then the rest of the pack.</summary>
    public static TBDeck StackedDeck(IReadOnlyList<string> texts)
    {
        var order = new TBDeck(1, Array.Empty<int>());
        var cards = new List<string>();
        for (var i = 0; i < 52; i++) cards.Add(order.DealCard().ToString());
        var swaps = new List<int>();
        for (var i = 0; i < 51; i++)
        {
            var j = i < texts.Count ? cards.IndexOf(texts[i]) : i;
            (cards[i], cards[j]) = (cards[j], cards[i]);
            swaps.Add(j);
        }
        return new TBDeck(1, swaps);
    }

    /// <summary>A practice table whose deck deals <paramref name="order"/> first (a shuffled one when null), run until the hand has settled.</summary>
    public static GameControllerTable Dealt(string[]? order = null)
    {
        var table = new GameControllerTable(TBGameMode.SinglePlayer, scene =>
        {
            if (order is null) return;
            // Swap the scene's practice table for a scripted one before the table starts.
            var original = scene.Singleplayer!;
            original.Element.SetActive(false);
            var scripted = new Element("Scripted", original.Element.Parent).AddComponent<ScriptedPracticeTable>();
            scripted.Order = order;
            scripted.Player = original.Player;
            scripted.PlayerHand = original.PlayerHand;
            scripted.Audio = original.Audio;
            scripted.ResultController = original.ResultController;
        });
        Assert.True(table.Host.RunUntil(() => table.Controller.GameState == TBGameState.WaitForPlayerInput && table.Hand.StatusViews.Count > 0, 10));
        table.Host.RunSeconds(1.5); // the status bars settle and dragging is switched on
        return table;
    }
}
