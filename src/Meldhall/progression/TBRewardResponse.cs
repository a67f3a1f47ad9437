using System.Globalization;
using System.Text;
using System.Text.Json;

namespace TBController;

/// <summary>
/// The three layers of the daily-rewards answer. The outer layer only carries the middle one as
/// Base64; the middle one carries the rewards text and the server's signature over exactly those
/// bytes, so the text is checked before anything in it is believed.
/// </summary>
public static class TBRewardResponse
{
    /// <summary>Layer 1: <c>data</c> is the Base64 of the UTF-8 of layer 2.</summary>
    public sealed class TBResponsePayload
    {
        public string data = "";
    }

    /// <summary>Layer 2: <c>data</c> is the JSON text of layer 3, <c>signature</c> the Base64 RSA signature over its UTF-8 bytes.</summary>
    public sealed class TBResponseEncryptedRewards
    {
        public string data = "";
        public string signature = "";
        /// <summary>The id of the key the server says it signed with; empty when it does not say.</summary>
        public string keyId = "";
    }

    /// <summary>
    /// Layer 3: the server's date and the streak's rewards, first day first. For a signed-in player
    /// the server adds the player's own streak, which it keeps: whose it is, the claims it holds
    /// today and whether today's reward is taken; the answer to a claim also names the reward paid.
    /// </summary>
    public sealed class TBResponseRewards
    {
        public bool success;
        public string date = "";
        public List<TBRewardInfo> rewards = new();
        public string userId = "";
        public int claimCount;
        public bool claimed;
        public TBRewardInfo? reward;
        /// <summary>The reward key the server keeps the streak under, and the id of the key that signed this text (both signed).</summary>
        public string key = "";
        public string keyId = "";
    }

    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>Reads layer 1 and unwraps layer 2 from it. Throws on anything malformed.</summary>
    public static TBResponseEncryptedRewards Unwrap(string payloadText)
    {
        var outer = new TBResponsePayload { data = ReadString(Parse(payloadText), "data") };
        var inner = StrictUtf8.GetString(Convert.FromBase64String(outer.data));
        var root = Parse(inner);
        return new TBResponseEncryptedRewards { data = ReadString(root, "data"), signature = ReadString(root, "signature"), keyId = ReadString(root, "keyId") };
    }

    /// <summary>Reads layer 3. A missing member keeps its default; a wrongly typed one throws.</summary>
    public static TBResponseRewards ReadRewards(string json)
    {
        var root = Parse(json);
        var result = new TBResponseRewards();
        if (root.TryGetProperty("success", out var success)) result.success = success.GetBoolean();
        result.date = ReadString(root, "date");
        if (root.TryGetProperty("rewards", out var list) && list.ValueKind != JsonValueKind.Null)
        {
            foreach (var entry in list.EnumerateArray()) result.rewards.Add(ReadReward(entry));
        }
        result.userId = ReadString(root, "userId");
        if (root.TryGetProperty("claimCount", out var count)) result.claimCount = count.GetInt32();
        if (root.TryGetProperty("claimed", out var claimed)) result.claimed = claimed.GetBoolean();
        if (root.TryGetProperty("reward", out var paid) && paid.ValueKind != JsonValueKind.Null) result.reward = ReadReward(paid);
        result.key = ReadString(root, "key");
        result.keyId = ReadString(root, "keyId");
        return result;
    }

    private static TBRewardInfo ReadReward(JsonElement entry)
    {
        var info = new TBRewardInfo();
        if (entry.TryGetProperty("type", out var type)) info.type = (TBRewardType)type.GetInt32();
        if (entry.TryGetProperty("value", out var value)) info.value = value.GetInt32();
        return info;
    }

    /// <summary>The server's date; a text that is no date reads as the earliest date there is.</summary>
    public static DateTime ReadDate(string? text)
    {
        if (DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var exact)) return exact;
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var any) ? any : DateTime.MinValue;
    }

    private static JsonElement Parse(string text)
    {
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement.Clone();
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
        return root;
    }

    private static string ReadString(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null ? value.GetString() ?? "" : "";
}
