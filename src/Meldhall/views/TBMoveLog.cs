using System.Numerics;
using Meldhall.Engine;
using Meldhall.Engine.UI;

namespace TBView;

/// <summary>
/// The round's moves beside the piles, both players', newest at the bottom ("Ann took 7♠ from the
/// pile", "You discarded 9♦"): the last <see cref="VisibleLines"/> show, and the list scrolls back
/// to the round's first move. A new move scrolls it down to show itself.
/// </summary>
public class TBMoveLog : Component
{
    public const int VisibleLines = 6;
    public const float LineHeight = 32;
    public const float FontSize = 26;
    public const float MinimumFontSize = 18;

    /// <summary>The scrolled list and the column that holds a line per move.</summary>
    public ScrollView? Scroll;
    public Element? Content;

    /// <summary>Every line written this round, oldest first (what the player could have read).</summary>
    public List<string> Lines { get; } = new();

    /// <summary>The texts of the lines, in the same order.</summary>
    public List<Text> Rows { get; } = new();

    public string Current => Lines.Count > 0 ? Lines[^1] : "";

    /// <summary>A move of the other side, as the match writes it.</summary>
    public event Action<string>? RivalMoved;

    /// <summary>A new round began.</summary>
    public event Action? Cleared;

    /// <summary>Writes a move of the other side.</summary>
    public void Write(string line)
    {
        if (string.IsNullOrEmpty(line)) return;
        Add(line);
        RivalMoved?.Invoke(line);
    }

    /// <summary>Writes a move of the player at this screen.</summary>
    public void WriteOwn(string line)
    {
        if (string.IsNullOrEmpty(line)) return;
        Add(line);
    }

    /// <summary>A new round starts with an empty list.</summary>
    public void Clear()
    {
        Lines.Clear();
        foreach (var row in Rows) row.Element.SetActive(false);
        Element.SetActive(false);
        Cleared?.Invoke();
    }

    /// <summary>The lines the list shows at its present scroll, oldest first.</summary>
    public List<string> ShownLines()
    {
        var shown = new List<string>();
        if (Scroll is null) return shown;
        var view = Scroll.Element.WorldRect;
        for (var i = 0; i < Lines.Count && i < Rows.Count; i++)
        {
            var r = Rows[i].Element.WorldRect;
            if (r.Y >= view.Y - 1 && r.YMax <= view.YMax + 1) shown.Add(Lines[i]);
        }
        return shown;
    }

    private void Add(string line)
    {
        Lines.Add(line);
        Element.SetActive(true);
        if (Content is null) return;
        var index = Lines.Count - 1;
        if (index >= Rows.Count)
        {
            var e = new Element("Line" + index, Content)
            {
                AnchorMin = new Vector2(0, 1),
                AnchorMax = new Vector2(1, 1),
                Pivot = new Vector2(0.5f, 1),
            };
            var text = e.AddComponent<Text>();
            text.FontSize = FontSize;
            text.Color = Color.White;
            text.Alignment = TextAlignment.MiddleLeft;
            Rows.Add(text);
        }
        var row = Rows[index];
        row.Content = line;
        // A long name would run past the list's edge: such a line is set smaller, down to a floor.
        var width = (Scroll?.Element.RectSize.X ?? 480) - 16;
        row.FontSize = Math.Clamp(width / (line.Length * 0.6f), MinimumFontSize, FontSize);
        // The newest line stands out from those before it.
        for (var i = 0; i < Lines.Count; i++) Rows[i].Color = i == index ? Color.White : Color.FromHex(0xFFFFFF, 190);
        row.Element.Size = new Vector2(-16, LineHeight);
        row.Element.AnchoredPosition = new Vector2(0, -index * LineHeight);
        row.Element.SetActive(true);
        var height = Math.Max(Scroll?.Element.RectSize.Y ?? 0, Lines.Count * LineHeight);
        Content.Size = new Vector2(Content.Size.X, height);
        if (Scroll is not null) Scroll.VerticalNormalizedPosition = 0;
    }
}
