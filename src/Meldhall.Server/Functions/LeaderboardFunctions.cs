using System.Text.Json;
using Meldhall.Server.Identity;
using Meldhall.Server.Storage;

namespace Meldhall.Server.Functions;

/// <summary>
/// The boards and the players' own records. Boards are public; reading or writing a record needs
/// the bearer token of the player it belongs to.
/// </summary>
public sealed class LeaderboardFunctions(IProgressionStore store, AccessTokens tokens, StorageQuota quota, TimeProvider time)
{
    /// <summary>The longest page one call returns; the game asks for 100.</summary>
    public const int MaxPage = 100;

    public const int MaxRecordLength = 4096;

    /// <summary>{"scores": [{"userId", "rank", "score", "data"}…], "rank": the asking player's rank or 0}.</summary>
    public async Task<string> ListAsync(LeaderboardPeriod period, FunctionRequest request, CancellationToken cancel)
    {
        var key = request.String("key");
        var min = request.Int("min", 0);
        var max = request.Int("max", min);
        var userId = request.String("userId", required: false);

        var page = await store.ListAsync(key, period, time.GetUtcNow(), min, Math.Min(max - min, MaxPage), userId, cancel);
        return JsonText.Write(w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("scores");
            foreach (var entry in page.Entries)
            {
                w.WriteStartObject();
                w.WriteString("userId", entry.UserId);
                w.WriteNumber("rank", entry.Rank);
                w.WriteNumber("score", entry.Score);
                w.WriteString("data", entry.Data);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteNumber("rank", page.OwnRank);
            w.WriteEndObject();
        });
    }

    /// <summary>{"details": the stored record text, or "" when the player has none yet}.</summary>
    public async Task<string> FetchUserDataAsync(FunctionRequest request, HttpRequest http, CancellationToken cancel)
    {
        var key = request.String("key");
        var userId = request.String("userId");
        await RequireOwnerAsync(http, userId, cancel);

        var details = await store.FindDetailsAsync(key, userId, cancel) ?? "";
        return JsonText.Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("details", details);
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Stores the record and answers {"success": true}. A save that would take the player past the
    /// storage quota (keys or bytes) is refused with 403 {"error": "QuotaExceeded"} and stores nothing.
    /// </summary>
    public async Task<string> SaveUserDataAsync(FunctionRequest request, HttpRequest http, CancellationToken cancel)
    {
        var key = request.String("key");
        var userId = request.String("userId");
        var score = request.Int("score", 0);
        // −1 marks a save that only changed the profile.
        var scoreDelta = request.Int("scoreDelta", -1);
        var data = request.String("data", maxLength: MaxRecordLength);
        CheckRecord(data, userId);
        await RequireOwnerAsync(http, userId, cancel);

        var outcome = await store.SaveAsync(new ScoreSave(key, userId, score, scoreDelta, data, time.GetUtcNow()), quota, cancel);
        if (!outcome.Saved)
        {
            throw FunctionError.QuotaExceeded(
                $"Saving this record would keep {outcome.Keys} records of {outcome.Bytes} bytes for the player; " +
                $"the server allows {quota.MaxKeys} records and {quota.MaxBytes} bytes.");
        }

        return JsonText.Write(w =>
        {
            w.WriteStartObject();
            w.WriteBoolean("success", true);
            w.WriteEndObject();
        });
    }

    // The record is handed to every player who opens a board, so it must at least be a player record
    // of the player who saves it.
    private static void CheckRecord(string data, string userId)
    {
        var record = FunctionRequest.ParseObject(data, "\"data\" is not the JSON text of an object.");
        if (record.TryGetProperty("id", out var id) && id.ValueKind != JsonValueKind.Null
            && (id.ValueKind != JsonValueKind.String || id.GetString() != userId))
        {
            throw FunctionError.Malformed("\"data\" is the record of another player than \"userId\".");
        }
    }

    private async Task RequireOwnerAsync(HttpRequest http, string userId, CancellationToken cancel)
    {
        var check = await tokens.CheckAsync(http, cancel);
        if (!check.Presented) throw FunctionError.Unauthorized("This function needs the player's access token (Authorization: Bearer).");
        if (check.UserId is null) throw check.Refusal();
        if (check.UserId != userId) throw FunctionError.Forbidden("The access token belongs to another player.");
    }
}
