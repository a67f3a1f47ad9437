using Meldhall.Engine;
using Meldhall.Engine.UI;

namespace TBView;

/// <summary>
/// One line at the table that says what the other side just did ("Ann took 7♠ from the pile"),
/// so a move that flies by is still there to read. Each new move replaces the line.
/// </summary>
public class TBMoveLog : Component
{
    public Text? Line;

    /// <summary>Every line written this round, oldest first (what the player could have read).</summary>
    public List<string> Lines { get; } = new();

    public string Current => Line?.Content ?? "";

    public void Write(string line)
    {
        if (string.IsNullOrEmpty(line)) return;
        Lines.Add(line);
        if (Line is not null) Line.Content = line;
        Element.SetActive(true);
    }

    /// <summary>A new round starts with an empty line.</summary>
    public void Clear()
    {
        Lines.Clear();
        if (Line is not null) Line.Content = "";
        Element.SetActive(false);
    }
}
