using TBModel;

namespace Meldhall.Arena;

/// <summary>The hard computer's own decision core, seeing exactly what the table would show its seat.</summary>
internal sealed class HardPlayer : IArenaPlayer
{
    private readonly TBHardComputer brain = new();

    public void StartRound(IReadOnlyList<TBCard> dealt, TBComputerView view) { }

    public TBDrawChoice Draw(TBComputerView view, TBCard? upCard) => brain.ChooseDraw(view);

    public TBDiscardChoice Discard(TBComputerView view, TBCard drawn, bool fromStock) => brain.ChooseDiscard(view);

    public void Discarded(TBCard card) { }

    public List<List<int>> Show(TBComputerView view, IReadOnlyList<ulong>? declarerMelds) =>
        SimplePlayer.Groups(brain.Show(view.Hand, declarerMelds));
}
