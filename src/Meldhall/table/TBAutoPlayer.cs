using Meldhall.Engine;
using TBModel;

namespace TBController;

/// <summary>
/// Plays the player's seat through the keyboard, a key at a time with a pause between, as a player
/// who knows the keys would: takes the up-card when it lowers the best deadwood (or passes on it
/// at the start), otherwise draws from the stock; knocks as soon as the best arrangement allows;
/// else arranges, walks the highlight to the card set aside to throw, and discards it. It never
/// continues past the round results, so they stay up to be read.
/// </summary>
public class TBAutoPlayer : Component
{
    public TBGameController? Controller;
    public TBHand? Hand;
    public TBTableKeyboard? Keyboard;
    public TBResultController? Results;
    public float Pause = 0.6f;

    private enum Step { Draw, Arrange, Walk, Throw }

    private Step step;
    private double nextAt;

    protected override void Update()
    {
        if (Controller is null || Hand is null || Host is not { } host || Time.Now < nextAt) return;
        var player = Controller.LocalPlayer;
        if (player is null || !player.HasTurn || Results is { IsShown: true } ||
            Controller.GameState != TBGameState.WaitForPlayerInput || !Hand.CanArrange)
        {
            if (player is not { HasTurn: true }) step = Step.Draw;
            return;
        }

        switch (step)
        {
            case Step.Draw:
                if (!player.CanDrawCard || !Controller.CanDrawCard || Hand.PickedCard is not null) return;
                var match = Controller.GameplayController as TBMultiplayerController;
                if (TakesUpCard()) Press(host, Key.U, Step.Arrange);
                else if (!Controller.CanDrawCardFromDeck && match is { CanPassTurn: true }) Press(host, Key.P, Step.Draw);
                else if (Controller.CanDrawCardFromDeck) Press(host, Key.S, Step.Arrange);
                else Press(host, Key.U, Step.Arrange);
                break;
            case Step.Arrange:
                if (!Hand.CanDiscard) return;
                if (Hand.CanGoOutWhenArranged(out _)) Press(host, Key.K, Step.Draw);
                else Press(host, Key.A, Step.Walk);
                break;
            case Step.Walk:
                // The arrangement puts the card best thrown last in the row.
                var last = Hand.Cards.LastOrDefault(v => v.Card is not null);
                if (Keyboard?.HighlightedCard == last) { step = Step.Throw; return; }
                host.Input.KeyDown(Key.Right);
                break;
            case Step.Throw:
                Press(host, Key.Enter, Step.Draw);
                break;
        }
    }

    private void Press(Host host, Key key, Step then)
    {
        host.Input.KeyDown(key);
        step = then;
        nextAt = Time.Now + Pause;
    }

    // The up-card is worth taking when, with the best discard after it, less deadwood is left.
    private bool TakesUpCard()
    {
        if (Controller?.PeekOpenCard?.Card is not { } top || Hand is null) return false;
        var held = TBBestMelds.MaskOf(Hand.Cards.Where(v => v.Card is not null).Select(v => v.Card!));
        var bit = TBBestMelds.IndexOf(top);
        if (bit < 0) return false;
        var thrown = TBBestMelds.BestDiscard(held | (1UL << bit), out var after);
        return thrown != bit && after < TBBestMelds.Deadwood(held);
    }
}
