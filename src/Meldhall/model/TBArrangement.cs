namespace TBModel;

/// <summary>A hand laid out for the least deadwood: its melds, then the cards left over and their value.</summary>
public sealed record TBArrangement(
    IReadOnlyList<IReadOnlyList<TBCard>> Melds,
    IReadOnlyList<TBCard> Deadwood,
    int DeadwoodValue);
