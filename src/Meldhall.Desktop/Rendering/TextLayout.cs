using System.Text;
using Meldhall.Engine.UI;

namespace Meldhall.Desktop.Rendering;

/// <summary>A piece of text placed in its box: offsets from the box's upper-left corner, right and down.</summary>
public readonly record struct PlacedRun(string Text, float FontSize, float X, float Y);

/// <summary>
/// Lays out a label's runs in its rectangle: hard breaks at '\n', optional word wrap, runs of
/// different sizes sharing a baseline, and the nine alignments. Pure, so it is tested without a window.
/// </summary>
public static class TextLayout
{
    /// <summary>Line pitch as a multiple of the largest size on the line.</summary>
    public const float LineSpacing = 1.15f;
    /// <summary>Where the baseline sits below a glyph box's top, as a share of the size (DejaVu Sans).</summary>
    public const float Ascent = 0.78f;

    public static List<PlacedRun> Layout(IReadOnlyList<TextRun> runs, Func<string, float, float> measure,
        float width, float height, TextAlignment alignment, bool wordWrap)
    {
        var lines = BreakLines(runs, measure, width, wordWrap);
        var result = new List<PlacedRun>();
        if (lines.Count == 0) return result;

        var blockHeight = 0f;
        for (var i = 0; i < lines.Count; i++)
            blockHeight += i == lines.Count - 1 ? lines[i].MaxSize : lines[i].MaxSize * LineSpacing;

        var top = Vertical(alignment) switch
        {
            0 => 0f,
            1 => (height - blockHeight) / 2,
            _ => height - blockHeight,
        };

        foreach (var line in lines)
        {
            var left = Horizontal(alignment) switch
            {
                0 => 0f,
                1 => (width - line.Width) / 2,
                _ => width - line.Width,
            };
            var x = left;
            foreach (var seg in line.Segments)
            {
                if (seg.Text.Length > 0)
                    result.Add(new PlacedRun(seg.Text, seg.Size, x, top + (line.MaxSize - seg.Size) * Ascent));
                x += seg.Width;
            }
            top += line.MaxSize * LineSpacing;
        }
        return result;
    }

    private static int Horizontal(TextAlignment a) => (int)a % 3;
    private static int Vertical(TextAlignment a) => (int)a / 3;

    private sealed class Line
    {
        public readonly List<(string Text, float Size, float Width)> Segments = new();
        public float Width;
        public float MaxSize;
        public void Add(string text, float size, float width)
        {
            if (Segments.Count > 0 && Segments[^1].Size == size)
            {
                var last = Segments[^1];
                Segments[^1] = (last.Text + text, size, last.Width + width);
            }
            else Segments.Add((text, size, width));
            Width += width;
            MaxSize = MathF.Max(MaxSize, size);
        }
    }

    private static List<Line> BreakLines(IReadOnlyList<TextRun> runs, Func<string, float, float> measure, float width, bool wordWrap)
    {
        var lines = new List<Line>();
        var line = new Line();
        var lastSize = runs.Count > 0 ? runs[0].FontSize : 0;

        void Finish()
        {
            // An empty line still takes the height of the text around it.
            if (line.MaxSize == 0) line.MaxSize = lastSize;
            TrimTrailingSpace(line, measure);
            lines.Add(line);
            line = new Line();
        }

        foreach (var run in runs)
        {
            lastSize = run.FontSize;
            var pieces = run.Text.Replace("\r\n", "\n").Split('\n');
            for (var p = 0; p < pieces.Length; p++)
            {
                if (p > 0) Finish();
                foreach (var word in Words(pieces[p], wordWrap))
                {
                    var w = measure(word, run.FontSize);
                    if (wordWrap && line.Segments.Count > 0 && line.Width + MeasureTrimmed(word, run.FontSize, measure) > width + 0.5f)
                    {
                        Finish();
                        var trimmed = word.TrimStart(' ');
                        if (trimmed.Length == 0) continue;
                        line.Add(trimmed, run.FontSize, measure(trimmed, run.FontSize));
                        continue;
                    }
                    line.Add(word, run.FontSize, w);
                }
            }
        }
        if (line.Segments.Count > 0 || lines.Count > 0) Finish();
        return lines;
    }

    private static float MeasureTrimmed(string word, float size, Func<string, float, float> measure) =>
        measure(word.TrimEnd(' '), size);

    private static void TrimTrailingSpace(Line line, Func<string, float, float> measure)
    {
        if (line.Segments.Count == 0) return;
        var last = line.Segments[^1];
        var trimmed = last.Text.TrimEnd(' ');
        if (trimmed.Length == last.Text.Length) return;
        var w = measure(trimmed, last.Size);
        line.Width -= last.Width - w;
        line.Segments[^1] = (trimmed, last.Size, w);
    }

    /// <summary>Words with the spaces that follow them, or the whole piece when not wrapping.</summary>
    private static IEnumerable<string> Words(string text, bool split)
    {
        if (!split || text.Length == 0) { if (text.Length > 0) yield return text; yield break; }
        var sb = new StringBuilder();
        for (var i = 0; i < text.Length; i++)
        {
            sb.Append(text[i]);
            if (text[i] == ' ' && (i + 1 == text.Length || text[i + 1] != ' '))
            {
                yield return sb.ToString();
                sb.Clear();
            }
        }
        if (sb.Length > 0) yield return sb.ToString();
    }
}
