/*
 * Checks the state that cards share through static members: the wild rank and the loaded sprite
 * names. The tests rely on starting with no wild rank and no sprites loaded, whichever of them ran
 * first, and take their surroundings from OwnHost.
 */
using TBModel;

namespace Meldhall.Tests.Model;

public class CardStaticsTests : OwnHost
{
    [Fact]
    public void WithoutAWildRankNoCardIsAGameJoker()
    {
        var deck = new TBDeck(1, Array.Empty<int>());
        Assert.DoesNotContain(deck.Cards, c => c.IsGameJoker || c.IsJoker);
    }

    [Fact]
    public void AWildRankMakesEveryCardOfThatRankAJokerWorthNothing()
    {
        TBCard.GameJokerRank = 5;
        var deck = new TBDeck(1, Array.Empty<int>());

        var jokers = deck.Cards.Where(c => c.IsJoker).ToList();
        Assert.Equal(4, jokers.Count);
        Assert.All(jokers, c => { Assert.Equal(5, c.Rank); Assert.True(c.IsGameJoker); Assert.False(c.IsNativeJoker); Assert.Equal(0, c.Value); });
    }

    [Fact]
    public void SpritesAreNamedAfterTheCardTextWithTheTwoOfClubsAsFallback()
    {
        Assert.Null(new TBCard("H_5").Sprite);     // nothing loaded yet: no image at all

        TBCard.LoadSprites();

        // One name for each of the 52 faces and one for the joker.
        Assert.Equal(53, TBCard.Images.Count);
        Assert.Equal("H_5", new TBCard("H_5").Sprite);
        Assert.Equal("D_K", new TBCard("D_K").Sprite);
        Assert.Equal("J", new TBJoker().Sprite);
        // Rank 25 gives the text D_25, which names no image, so the fallback steps in.
        Assert.Equal("C_2", new TBCard(TBCardSuit.Diamonds, 25).Sprite);
    }
}
