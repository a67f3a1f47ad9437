using System.Globalization;
using System.Text;
using System.Text.Json;

namespace TBModel;

/// <summary>
/// The compact JSON the cloud functions exchange: members in a fixed order, no spaces, strings with
/// the usual escapes. Anything outside ASCII is written as a \u escape, so requests stay ASCII and
/// answers that echo them come back whole even though answers are read as ASCII.
/// </summary>
internal static class TBLJson
{
    public static string Quote(string? value)
    {
        var text = value ?? "";
        var sb = new StringBuilder(text.Length + 2);
        sb.Append('"');
        foreach (var c in text)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20 || c > 0x7E) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
        return sb.ToString();
    }

    public static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Writes members in the order given: values are already JSON.</summary>
    public static string Object(params (string Name, string Json)[] members) =>
        "{" + string.Join(",", members.Select(m => Quote(m.Name) + ":" + m.Json)) + "}";

    /// <summary>Parses <paramref name="json"/> as one JSON object; false for anything else.</summary>
    public static bool TryParseObject(string? json, out JsonElement root)
    {
        root = default;
        if (string.IsNullOrWhiteSpace(json)) return false;
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return false;
            root = document.RootElement.Clone();
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Reads a text member into <paramref name="field"/>. A missing or null member keeps the field's
    /// default; a member of another kind, or one that is no valid UTF-16 text, makes the record unreadable.
    /// </summary>
    public static bool ReadString(JsonElement obj, string name, ref string field)
    {
        if (!obj.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) return true;
        if (value.ValueKind != JsonValueKind.String) return false;
        try
        {
            field = value.GetString() ?? "";
        }
        catch (InvalidOperationException)
        {
            // An escaped lone surrogate is valid JSON but no text: the record is unreadable, not the board.
            return false;
        }
        return true;
    }

    /// <summary>Reads a whole-number member; see <see cref="ReadString"/> for missing members.</summary>
    public static bool ReadInt(JsonElement obj, string name, ref int field)
    {
        if (!obj.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) return true;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number)) return false;
        field = number;
        return true;
    }
}
