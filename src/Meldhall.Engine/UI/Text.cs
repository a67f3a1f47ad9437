using System.Globalization;
using System.Text;

namespace Meldhall.Engine.UI;

public enum TextAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A piece of text drawn at one size.</summary>
public readonly record struct TextRun(string Text, float FontSize);

/// <summary>
/// A label. With <see cref="RichText"/> on, "&lt;size=N&gt;…&lt;/size&gt;" draws the enclosed text at size N;
/// tags nest, and an unknown or broken tag is drawn as it stands.
/// </summary>
public sealed class Text : Graphic
{
    private string content = "";
    private List<TextRun>? runs;

    public Text() { RaycastTarget = false; }

    public string Content { get => content; set { content = value ?? ""; runs = null; } }
    public float FontSize { get; set; } = 32;
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
    public bool RichText { get; set; } = true;
    public bool Bold { get; set; }
    public bool WordWrap { get; set; }

    /// <summary>The content split into runs of one size, with the size tags resolved.</summary>
    public IReadOnlyList<TextRun> GetRuns()
    {
        if (runs is not null && runsSize == FontSize && runsRich == RichText) return runs;
        runsSize = FontSize;
        runsRich = RichText;
        runs = RichText ? Parse(content, FontSize) : new List<TextRun> { new(content, FontSize) };
        return runs;
    }

    private float runsSize;
    private bool runsRich;

    /// <summary>The text without its tags, as the player reads it.</summary>
    public string PlainText => string.Concat(GetRuns().Select(r => r.Text));

    public static List<TextRun> Parse(string text, float baseSize)
    {
        var result = new List<TextRun>();
        var sizes = new Stack<float>();
        sizes.Push(baseSize);
        var current = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (tag.StartsWith("size=", StringComparison.Ordinal) &&
                        float.TryParse(tag.AsSpan(5).Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size > 0)
                    {
                        Flush();
                        sizes.Push(size);
                        i = close + 1;
                        continue;
                    }
                    if (tag == "/size" && sizes.Count > 1)
                    {
                        Flush();
                        sizes.Pop();
                        i = close + 1;
                        continue;
                    }
                }
            }
            current.Append(text[i]);
            i++;
        }
        Flush();
        return result;

        void Flush()
        {
            if (current.Length == 0) return;
            result.Add(new TextRun(current.ToString(), sizes.Peek()));
            current.Clear();
        }
    }
}
