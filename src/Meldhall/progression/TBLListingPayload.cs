namespace TBModel;

/// <summary>The request for a leaderboard page or for one player's record.</summary>
public sealed class TBLListingPayload
{
    public string key = "";
    public int min;
    public int max;
    public string userId = "";

    public string ToJson() => TBLJson.Object(
        ("key", TBLJson.Quote(key)),
        ("min", TBLJson.Number(min)),
        ("max", TBLJson.Number(max)),
        ("userId", TBLJson.Quote(userId)));
}
