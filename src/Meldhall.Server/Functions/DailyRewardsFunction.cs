using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Meldhall.Server.Settings;

namespace Meldhall.Server.Functions;

/// <summary>
/// Today's date and the streak of rewards, signed so the game accepts only what this server sent.
/// The answer has three layers: {"data": Base64 of the UTF-8 of {"data": the rewards JSON text,
/// "signature": Base64 of an RSA PKCS#1 v1.5 SHA-512 signature over that text's UTF-8 bytes}};
/// the rewards JSON is {"success": true, "date": "yyyy-MM-dd", "rewards": [{"type", "value"}…]}.
/// </summary>
public sealed class DailyRewardsFunction(ServerSecrets secrets, DailyRewardOptions options, TimeProvider time)
{
    /// <summary>A plain calendar date: the game compares days, and a date without a zone reads as the same day everywhere.</summary>
    public const string DateFormat = "yyyy-MM-dd";

    public string Fetch(FunctionRequest request)
    {
        request.String("key");

        var rewards = JsonText.Write(w =>
        {
            w.WriteStartObject();
            w.WriteBoolean("success", true);
            w.WriteString("date", time.GetUtcNow().UtcDateTime.ToString(DateFormat, CultureInfo.InvariantCulture));
            w.WriteStartArray("rewards");
            foreach (var reward in options.Rewards)
            {
                w.WriteStartObject();
                w.WriteNumber("type", reward.Type);
                w.WriteNumber("value", reward.Value);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        });

        var signature = secrets.SigningKey.SignData(Encoding.UTF8.GetBytes(rewards), HashAlgorithmName.SHA512, RSASignaturePadding.Pkcs1);
        var signed = JsonText.Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("data", rewards);
            w.WriteString("signature", Convert.ToBase64String(signature));
            w.WriteEndObject();
        });

        return JsonText.Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("data", Convert.ToBase64String(Encoding.UTF8.GetBytes(signed)));
            w.WriteEndObject();
        });
    }
}
