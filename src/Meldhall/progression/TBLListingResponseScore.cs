using System.Text.Json;

namespace TBModel;

/// <summary>One entry of a leaderboard answer: the player's rank and score, and the player's record as JSON text.</summary>
public sealed class TBLListingResponseScore
{
    public string userId = "";
    public int rank;
    public int score;
    public string data = "";

    internal static TBLListingResponseScore? From(JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object) return null;
        var s = new TBLListingResponseScore();
        return TBLJson.ReadString(entry, "userId", ref s.userId) && TBLJson.ReadInt(entry, "rank", ref s.rank)
               && TBLJson.ReadInt(entry, "score", ref s.score) && TBLJson.ReadString(entry, "data", ref s.data)
            ? s
            : null;
    }
}
