namespace Meldhall.Server.Storage;

/// <summary>
/// What became of a save: stored, or refused because the player's records would then pass the
/// quota. <paramref name="Keys"/> and <paramref name="Bytes"/> are what the player would hold with it.
/// </summary>
public sealed record SaveOutcome(bool Saved, int Keys, long Bytes)
{
    public static readonly SaveOutcome Stored = new(true, 0, 0);
}
