using System.Numerics;
using Meldhall.Engine;
using Meldhall.Engine.UI;
using TBController;

namespace TBView;

/// <summary>
/// The rival's hand as its backs, beside its seat: ten after the deal, one more for each card it
/// draws and one fewer for each it throws, as the move list tells them. Gone once the round is
/// over, when the results lay the hand open.
/// </summary>
public class TBRivalHand : Component
{
    public TBMultiplayerController? Match;
    public TBMoveLog? Log;
    public Vector2 CardSize = new(60, 84);
    public float CardStep = 30;

    public List<Element> Backs { get; } = new();

    /// <summary>How many cards the rival holds now.</summary>
    public int Count { get; private set; } = TBGameController.CardsPerHand;

    /// <summary>The backs that show.</summary>
    public int Shown => Backs.Count(b => b.ActiveInHierarchy);

    private TBMoveLog? watched;

    protected override void OnEnable() => WatchLog();

    protected override void OnDisable()
    {
        if (watched is not null)
        {
            watched.RivalMoved -= OnRivalMoved;
            watched.Cleared -= OnCleared;
        }
        watched = null;
    }

    private void WatchLog()
    {
        if (watched == Log) return;
        OnDisable();
        watched = Log;
        if (watched is null) return;
        watched.RivalMoved += OnRivalMoved;
        watched.Cleared += OnCleared;
    }

    private void OnCleared() => Count = TBGameController.CardsPerHand;

    // The match writes each of the rival's draws and throws in the list, in fixed words.
    private void OnRivalMoved(string line)
    {
        if (line.EndsWith(" drew from the stock", StringComparison.Ordinal) || line.EndsWith(" from the pile", StringComparison.Ordinal)) Count++;
        else if (line.Contains(" discarded ", StringComparison.Ordinal)) Count--;
        Count = Math.Clamp(Count, 0, TBGameController.CardsPerHand + 1);
    }

    protected override void LateUpdate()
    {
        WatchLog();
        var state = Match?.State;
        var inRound = state is TBGameState.WaitForPlayerInput or TBGameState.DeclareHand or TBGameState.WaitForPlayersToDeclare;
        var laidOpen = Match?.ResultController is { IsShown: true };
        var shown = inRound && !laidOpen ? Count : 0;
        while (Backs.Count < shown) Backs.Add(NewBack(Backs.Count));
        for (var i = 0; i < Backs.Count; i++)
        {
            // Centred on the element, however many there are.
            Backs[i].AnchoredPosition = new Vector2((i - (shown - 1) / 2f) * CardStep, 0);
            if (Backs[i].ActiveSelf != i < shown) Backs[i].SetActive(i < shown);
        }
    }

    private Element NewBack(int index)
    {
        var e = new Element("Back" + index, Element) { Size = CardSize };
        var image = e.AddComponent<Image>();
        image.Sprite = "Back";
        image.Color = Color.White;
        image.CornerRadius = 5;
        image.RaycastTarget = false;
        return e;
    }
}
