using System.Text.Json;
using Meldhall.Server.Identity;
using Meldhall.Server.Storage;
using Meldhall.Server.Wallets;

namespace Meldhall.Server.Functions;

/// <summary>
/// The boards and the players' own records. Boards are public; reading or writing a record needs
/// the bearer token of the player it belongs to. A record is the player's profile (name, id,
/// avatar); its points and level, here and on the boards, are the server's wallet's.
/// </summary>
public sealed class LeaderboardFunctions(IProgressionStore store, IWalletStore wallets, WalletRules rules, AccessTokens tokens, StorageQuota quota,
    TimeProvider time, ILogger<LeaderboardFunctions> log)
{
    /// <summary>Logged when a save carries figures only the server sets.</summary>
    public const string IgnoredFiguresWarning = "SaveUserData: the score and coins a client sent were ignored; the server keeps its own.";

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
                w.WriteString("data", WithServerFigures(entry.Data, entry.Score));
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
        if (details.Length > 0) details = WithServerFigures(details, (await wallets.FindWalletAsync(userId, cancel))?.Experience ?? 0);
        return JsonText.Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("details", details);
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Stores the profile of the record and answers {"success": true}. "score", "scoreDelta" and any
    /// points or coins in the record are the server's to set: they are ignored, and logged when they
    /// differ from what the server holds. A save that would take the player past the
    /// storage quota (keys or bytes) is refused with 403 {"error": "QuotaExceeded"} and stores nothing.
    /// </summary>
    public async Task<string> SaveUserDataAsync(FunctionRequest request, HttpRequest http, CancellationToken cancel)
    {
        var key = request.String("key");
        var userId = request.String("userId");
        var score = request.Int("score", 0);
        var scoreDelta = request.Int("scoreDelta", -1);
        var data = request.String("data", maxLength: MaxRecordLength);
        CheckRecord(data, userId);
        await RequireOwnerAsync(http, userId, cancel);

        var experience = (await wallets.FindWalletAsync(userId, cancel))?.Experience ?? 0;
        var (profile, sentFigures) = Profile(data, experience);
        if (sentFigures || score != experience || scoreDelta > 0) log.LogWarning(IgnoredFiguresWarning);

        var outcome = await store.SaveAsync(new ScoreSave(key, userId, profile, time.GetUtcNow()), quota, cancel);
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

    // Members of a record that carry figures; the server sets these itself.
    private static readonly string[] Figures = ["points", "level", "rank", "coins", "cash", "score", "bet", "xp", "experience"];

    /// <summary>The name, id and avatar of a record, and whether it carried figures other than the server's.</summary>
    private (string Profile, bool SentFigures) Profile(string data, long experience)
    {
        var record = FunctionRequest.ParseObject(data, "\"data\" is not the JSON text of an object.");
        var sent = false;
        foreach (var member in record.EnumerateObject())
        {
            if (!Figures.Contains(member.Name, StringComparer.OrdinalIgnoreCase)) continue;
            var agrees = member.Name switch
            {
                "points" => member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt64(out var p) && p == experience,
                "level" => member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out var l) && l == rules.Curve.LevelOf(experience),
                "rank" => true,
                _ => false,
            };
            sent |= !agrees;
        }

        return (WithFigures(record, 0, 1), sent);
    }

    /// <summary>A stored record as the game reads it, with the server's points and level.</summary>
    private string WithServerFigures(string data, long experience)
    {
        try
        {
            return WithFigures(FunctionRequest.ParseObject(data, "record"), experience, rules.Curve.LevelOf(experience));
        }
        catch (FunctionError)
        {
            return data;
        }
    }

    // Members in the game's order: name, id, points, level, rank, avatar.
    private static string WithFigures(JsonElement record, long points, int level) => JsonText.Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("name", record.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String ? name.GetString() : "");
        w.WriteString("id", record.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String ? id.GetString() : "");
        w.WriteNumber("points", points);
        w.WriteNumber("level", level);
        w.WriteNumber("rank", 0);
        w.WriteNumber("avatar", record.TryGetProperty("avatar", out var avatar) && avatar.ValueKind == JsonValueKind.Number && avatar.TryGetInt32(out var a) ? a : -1);
        w.WriteEndObject();
    });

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
