using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace TBModel;

/// <summary>A leaderboard answer: the entries in order and the asking player's own rank (0 or less: none).</summary>
public sealed class TBLListingResponse
{
    public List<TBLListingResponseScore> scores = new();
    public int rank;

    /// <summary>How many entries of the answer were left out because they could not be read.</summary>
    public int skipped;

    /// <summary>
    /// Reads an answer. An entry that is not a well-formed score is left out, as an entry whose player
    /// record does not parse is; an answer that is no JSON object, or whose members have the wrong
    /// kinds, fails as a whole.
    /// </summary>
    public static bool TryFromJson(string? json, [NotNullWhen(true)] out TBLListingResponse? response)
    {
        response = null;
        if (!TBLJson.TryParseObject(json, out var root)) return false;
        var r = new TBLListingResponse();
        if (!TBLJson.ReadInt(root, "rank", ref r.rank)) return false;
        if (root.TryGetProperty("scores", out var scores) && scores.ValueKind != JsonValueKind.Null)
        {
            if (scores.ValueKind != JsonValueKind.Array) return false;
            foreach (var entry in scores.EnumerateArray())
                if (TBLListingResponseScore.From(entry) is { } score) r.scores.Add(score);
                else r.skipped++;
        }
        response = r;
        return true;
    }
}
