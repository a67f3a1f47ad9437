using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Meldhall.Server.Functions;

/// <summary>
/// Compact JSON in the member order the writer gives. The game reads answers as ASCII, so everything
/// outside ASCII is written as a \u escape and survives that reading; quotes inside strings stay \".
/// </summary>
public static class JsonText
{
    private static readonly JsonWriterOptions Options = new()
    {
        Indented = false,
        // Relaxed only so that quotes and the like keep their short escapes; the pass below makes the
        // text ASCII. Answers are JSON for the game, never HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Write(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, Options)) write(writer);
        return ToAscii(Encoding.UTF8.GetString(buffer.ToArray()));
    }

    // Outside strings JSON is ASCII already, so every other character sits in a string, where its
    // \u escape (a surrogate pair as two) means the same text.
    private static string ToAscii(string json)
    {
        if (json.All(c => c < 0x7F)) return json;
        var sb = new StringBuilder(json.Length + 16);
        foreach (var c in json)
        {
            if (c < 0x7F) sb.Append(c);
            else sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }

        return sb.ToString();
    }
}
