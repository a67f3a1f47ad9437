using System.Text;
using System.Text.Json;

namespace Meldhall.Server.Functions;

/// <summary>
/// The request record of a call. The game wraps every record the same way: a JSON object whose one
/// member "body" is a string holding the record's own JSON text.
/// </summary>
public sealed class FunctionRequest
{
    private readonly JsonElement record;

    private FunctionRequest(JsonElement record) => this.record = record;

    public static FunctionRequest Parse(byte[] payload)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(payload);
        }
        catch (DecoderFallbackException)
        {
            throw FunctionError.Malformed("The request is not UTF-8 text.");
        }

        var envelope = ParseObject(text, "The request is not a JSON object.");
        if (!envelope.TryGetProperty("body", out var body) || body.ValueKind != JsonValueKind.String)
        {
            throw FunctionError.Malformed("The request has no \"body\" string.");
        }

        return new FunctionRequest(ParseObject(body.GetString()!, "The request's \"body\" is not the JSON text of an object."));
    }

    /// <summary>A text member; required ones must not be empty. Longer than <paramref name="maxLength"/> is refused.</summary>
    public string String(string name, bool required = true, int maxLength = 128)
    {
        if (!record.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            if (required) throw FunctionError.Malformed($"\"{name}\" is missing.");
            return "";
        }

        if (value.ValueKind != JsonValueKind.String) throw FunctionError.Malformed($"\"{name}\" must be a string.");
        var text = value.GetString()!;
        if (required && text.Length == 0) throw FunctionError.Malformed($"\"{name}\" must not be empty.");
        if (text.Length > maxLength) throw FunctionError.Malformed($"\"{name}\" is longer than {maxLength} characters.");
        return text;
    }

    /// <summary>A whole-number member within [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public int Int(string name, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!record.TryGetProperty(name, out var value)) throw FunctionError.Malformed($"\"{name}\" is missing.");
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number))
        {
            throw FunctionError.Malformed($"\"{name}\" must be a whole number.");
        }

        if (number < min || number > max) throw FunctionError.Malformed($"\"{name}\" must be from {min} to {max}.");
        return number;
    }

    /// <summary>An optional true/false member; missing or null reads as false.</summary>
    public bool Bool(string name)
    {
        if (!record.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) return false;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw FunctionError.Malformed($"\"{name}\" must be true or false."),
        };
    }

    internal static JsonElement ParseObject(string text, string error)
    {
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw FunctionError.Malformed(error);
            RefuseLoneSurrogates(document.RootElement);
            return document.RootElement.Clone();
        }
        catch (JsonException)
        {
            throw FunctionError.Malformed(error);
        }
    }

    /// <summary>
    /// JSON may escape half of a surrogate pair ("\ud800") that no text can hold: reading it later
    /// would fail half-way through a call, and storing it would keep text no one can read back. So
    /// every name and string of a request is read once here, and such a request is refused whole.
    /// </summary>
    private static void RefuseLoneSurrogates(JsonElement element)
    {
        try
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.String:
                    element.GetString();
                    break;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray()) RefuseLoneSurrogates(item);
                    break;
                case JsonValueKind.Object:
                    foreach (var member in element.EnumerateObject())
                    {
                        _ = member.Name;
                        RefuseLoneSurrogates(member.Value);
                    }

                    break;
            }
        }
        catch (InvalidOperationException)
        {
            throw FunctionError.Malformed("The request holds a string with half of a surrogate pair.");
        }
    }
}
