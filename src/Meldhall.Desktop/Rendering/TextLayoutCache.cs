using System.Runtime.CompilerServices;
using Meldhall.Engine.UI;
using Raylib_cs;
using Text = Meldhall.Engine.UI.Text;

namespace Meldhall.Desktop.Rendering;

/// <summary>
/// Each label's laid-out runs, kept until its text, size, box, alignment or face changes: laying a
/// label out measures every word and builds lists, which every frame of a menu would otherwise repeat.
/// </summary>
internal sealed class TextLayoutCache
{
    private sealed class Entry
    {
        public IReadOnlyList<TextRun>? Runs;
        public float Width, Height;
        public TextAlignment Alignment;
        public bool Wrap, Bold;
        public List<PlacedRun> Placed = new();
        public float[] Widths = Array.Empty<float>();
    }

    private readonly ConditionalWeakTable<Text, Entry> entries = new();
    private readonly Func<string, float, float> measure;
    private Font font;

    public TextLayoutCache() => measure = Measure;

    /// <summary>Layouts done since the cache was made (a label laid out again shows up here).</summary>
    public int Layouts { get; private set; }

    public (List<PlacedRun> Placed, float[] Widths) Get(Text text, IReadOnlyList<TextRun> runs, Font face, float width, float height)
    {
        var entry = entries.GetOrCreateValue(text);
        if (ReferenceEquals(entry.Runs, runs) && entry.Width == width && entry.Height == height
            && entry.Alignment == text.Alignment && entry.Wrap == text.WordWrap && entry.Bold == text.Bold)
            return (entry.Placed, entry.Widths);

        font = face;
        entry.Placed = TextLayout.Layout(runs, measure, width, height, text.Alignment, text.WordWrap);
        var widths = new float[entry.Placed.Count];
        for (var i = 0; i < widths.Length; i++) widths[i] = Measure(entry.Placed[i].Text, entry.Placed[i].FontSize);
        entry.Widths = widths;
        entry.Runs = runs;
        entry.Width = width;
        entry.Height = height;
        entry.Alignment = text.Alignment;
        entry.Wrap = text.WordWrap;
        entry.Bold = text.Bold;
        Layouts++;
        return (entry.Placed, entry.Widths);
    }

    private float Measure(string s, float size) => Raylib.MeasureTextEx(font, s, size, 0).X;
}
