namespace TBController;

/// <summary>Asks the table to play the player's seat by itself (a host service; its presence is the request).</summary>
public sealed record TBAutoPlay(float Pause = 0.6f);
