namespace TBUtilities;

/// <summary>What an advertising network says a watched video earned. The game pays its own amount.</summary>
public sealed record TBAdReward(string Type, double Amount);
