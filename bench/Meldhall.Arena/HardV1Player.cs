using Meldhall.Arena.HardV1;
using TBModel;

namespace Meldhall.Arena;

/// <summary>The previous hard computer, kept in the arena only to measure the current one against.</summary>
internal sealed class HardV1Player : IArenaPlayer
{
    private readonly HardV1Computer brain = new();

    public void StartRound(IReadOnlyList<TBCard> dealt, TBComputerView view) { }

    public TBDrawChoice Draw(TBComputerView view, TBCard? upCard) => brain.ChooseDraw(view);

    public TBDiscardChoice Discard(TBComputerView view, TBCard drawn, bool fromStock) => brain.ChooseDiscard(view);

    public void Discarded(TBCard card) { }

    public List<List<int>> Show(TBComputerView view, IReadOnlyList<ulong>? declarerMelds) =>
        SimplePlayer.Groups(brain.Show(view.Hand, declarerMelds));
}
