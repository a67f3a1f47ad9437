/*
 * Lays out the rules screen once, hidden, and afterwards only switches it on and off and renews
 * its section texts. Build places two columns of rule sections and a third with the example and
 * the keys, each worked downward from a running y in the box's coordinates, where up is positive.
 * Column stores the section bodies in the order TBRules.Sections gives them, and Refresh relies on
 * that order to match texts to labels by index.
 */
using System.Numerics;
using Meldhall.Engine;
using Meldhall.Engine.UI;
using TBController;
using TBModel;
using static Meldhall.Scenes.GameSceneUI;

namespace Meldhall.Scenes;

/// <summary>
/// The rules screen over the menu or the table: the rules of <see cref="TBRules"/>, the worked
/// example with its cards, and the keys. A shade under it keeps taps from what lies beneath.
/// </summary>
public sealed class TBRulesPanel : Component
{
    private const float BodySize = 21;
    private const float HeadingSize = 25;
    private const float ColumnWidth = 560;
    /// <summary>
    /// Top edge of the columns: the title, centred at 410 and 70 high, ends at 375.
    /// </summary>
    private const float Top = 340;
    private static readonly Vector2 ExampleCard = new(56, 78);
    /// <summary>
    /// Less than the card's width of 56, so neighbouring cards in a group overlap by 16.
    /// </summary>
    private const float CardStep = 40;

    public Button? CloseButton { get; private set; }
    public Element? Box { get; private set; }
    /// <summary>Every text of the screen, in reading order (what a player reads, and what tests read).</summary>
    public List<Text> Texts { get; } = new();

    public bool IsShown => Element.ActiveSelf;

    public void Show()
    {
        Element.SetActive(true);
        Element.SetAsLastSibling();
        Refresh();
    }

    public void Hide() => Element.SetActive(false);

    public void Toggle()
    {
        if (IsShown) Hide(); else Show();
    }

    /// <summary>The target score can change with the remote settings; the screen says the current one.</summary>
    private void Refresh()
    {
        // Only the text is replaced: heights and positions stay as Build measured them. The loop
        // stops at the shorter of the two lists.
        var sections = TBRules.Sections(TBGameController.TargetScore);
        for (var i = 0; i < sections.Count && i < sectionBodies.Count; i++) sectionBodies[i].Content = sections[i].Body;
    }

    private readonly List<Text> sectionBodies = new();

    /// <summary>Builds the hidden screen under <paramref name="parent"/>.</summary>
    public static TBRulesPanel Build(Element parent)
    {
        var panel = Stretched(parent, "RulesPanel");
        Paint(panel, Shade, null, 0, true);
        var rules = panel.AddComponent<TBRulesPanel>();
        // The box leaves the bottom of the screen free, where a banner may stand.
        var box = Framed(panel, "Box", new Vector2(0, 60), new Vector2(1840, 920), Panel, 36);
        rules.Box = box;
        rules.Texts.Add(Label(box, "Title", new Vector2(0, 410), new Vector2(900, 70), TBRules.Title, 50, Gold, true));

        var sections = TBRules.Sections(TBGameController.TargetScore);
        // Rounds up, so an odd count puts the extra section on the left: five sections split into
        // three and two.
        var half = (sections.Count + 1) / 2;
        // The order of these four calls sets the reading order of Texts, and left before middle
        // keeps sectionBodies in section order.
        Column(rules, box, "RulesLeft", -600, sections.Take(half));
        Column(rules, box, "RulesMiddle", 0, sections.Skip(half));
        BuildExample(rules, box);
        BuildKeys(rules, box);

        rules.CloseButton = Button(box, "Close", new Vector2(0, -400), new Vector2(240, 70), "CLOSE", ButtonGreen, rules, nameof(Hide), 30);
        panel.SetActive(false);
        return rules;
    }

    private static void Column(TBRulesPanel rules, Element box, string name, float x, IEnumerable<TBRulesSection> sections)
    {
        // The top edge of whatever comes next; labels are placed by their centre, hence the half
        // heights. From 340 a heading fills 340 to 304, a three-line body (81.9 high) is centred
        // at 263.05, and the next heading starts at 210.1.
        var y = Top;
        var i = 0;
        foreach (var section in sections)
        {
            rules.Texts.Add(Label(box, name + "Heading" + i, new Vector2(x, y - 18), new Vector2(ColumnWidth, 36), section.Heading, HeadingSize, Gold, true, TextAlignment.MiddleLeft));
            y -= 36;
            var height = LinesOf(section.Body, ColumnWidth, BodySize) * BodySize * 1.3f;
            var body = Label(box, name + "Body" + i, new Vector2(x, y - height / 2), new Vector2(ColumnWidth, height), section.Body, BodySize, Color.White, false, TextAlignment.UpperLeft);
            body.WordWrap = true;
            rules.Texts.Add(body);
            rules.sectionBodies.Add(body);
            y -= height + 12;
            i++;
        }
    }

    // A rough count of wrapped lines, so the next heading starts below the text.
    private static int LinesOf(string text, float width, float size)
    {
        // Takes an average character as 0.52 of the font size: 560 / (21 * 0.52) gives 51 per
        // line. The minimum of 1 covers a width too narrow for one character.
        var perLine = Math.Max(1, (int)(width / (size * 0.52f)));
        var lines = 1;
        var used = 0;
        foreach (var word in text.Split(' '))
        {
            // The extra 1 is the space before the word: with 45 used of 51, a five-letter word
            // fits and a six-letter one wraps. An overlong word at the start of a line adds no
            // line, and empty text counts as one.
            if (used > 0 && used + 1 + word.Length > perLine) { lines++; used = word.Length; }
            else used += (used > 0 ? 1 : 0) + word.Length;
        }
        return lines;
    }

    private static void BuildExample(TBRulesPanel rules, Element box)
    {
        const float x = 600;
        var y = Top;
        rules.Texts.Add(Label(box, "ExampleHeading", new Vector2(x, y - 18), new Vector2(ColumnWidth, 36), "Example: a knock with a layoff", HeadingSize, Gold, true, TextAlignment.MiddleLeft));
        // From here y is the centre of a card row: 261 for the knocker, 169 for the rival. After
        // the rows it is a top edge again, 118, so five counted lines (136.5) end above the keys
        // heading, whose top is at -42.
        y -= 40 + ExampleCard.Y / 2;
        rules.Texts.Add(Label(box, "YouLabel", new Vector2(x - 240, y), new Vector2(80, 40), "You", 22, Soft, true, TextAlignment.MiddleLeft));
        CardRow(box, "ExampleKnocker", new Vector2(x - 180, y), TBRules.ExampleKnockerMelds, TBRules.ExampleKnockerDeadwood, null);
        y -= ExampleCard.Y + 14;
        rules.Texts.Add(Label(box, "RivalLabel", new Vector2(x - 240, y), new Vector2(80, 40), "Rival", 22, Soft, true, TextAlignment.MiddleLeft));
        CardRow(box, "ExampleRival", new Vector2(x - 180, y), TBRules.ExampleRivalMelds, TBRules.ExampleRivalDeadwood, TBRules.ExampleLayoff);
        y -= ExampleCard.Y / 2 + 12;
        var text = TBRules.ExampleText();
        var height = LinesOf(text, ColumnWidth, BodySize) * BodySize * 1.3f;
        var body = Label(box, "ExampleText", new Vector2(x, y - height / 2), new Vector2(ColumnWidth, height), text, BodySize, Color.White, false, TextAlignment.UpperLeft);
        body.WordWrap = true;
        rules.Texts.Add(body);
    }

    // Melds, a gap between each, then the deadwood; the laid-off card is lifted and ringed in gold.
    private static void CardRow(Element box, string name, Vector2 start, string[][] melds, string[] deadwood, string? layoff)
    {
        // Centre of the next card. From 420, two melds of three stand at 420, 460, 500 and 552,
        // 592, 632, and the deadwood starts at 696, since the 12 after the last meld and the 12
        // before the deadwood add up.
        var x = start.X;
        var i = 0;
        void Card(string text)
        {
            // The layoff is matched by its card text; a null layoff matches no card, so the
            // knocker's row stays level.
            var image = Image(box, name + i++, new Vector2(x, start.Y + (text == layoff ? 14 : 0)), ExampleCard, Color.White, text, 5);
            if (text == layoff)
            {
                var ring = Image(image.Element, "Ring", Vector2.Zero, ExampleCard + new Vector2(8, 8), Gold, null, 8);
                ring.OutlineWidth = 3;
                ring.Element.SetAsFirstSibling();
            }
            x += CardStep;
        }
        foreach (var meld in melds)
        {
            foreach (var card in meld) Card(card);
            x += 12;
        }
        x += 12;
        foreach (var card in deadwood) Card(card);
    }

    private static void BuildKeys(TBRulesPanel rules, Element box)
    {
        const float x = 600;
        // Rows are centred at -96, -125 and so on; a thirteenth would end at -459, just inside the
        // box's lower edge at -460.
        var y = -60f;
        rules.Texts.Add(Label(box, "KeysHeading", new Vector2(x, y), new Vector2(ColumnWidth, 36), "Keys at the table", HeadingSize, Gold, true, TextAlignment.MiddleLeft));
        y -= 36;
        var i = 0;
        foreach (var (keys, does) in TBRules.TableKeys)
        {
            rules.Texts.Add(Label(box, "Key" + i, new Vector2(x - 190, y), new Vector2(180, 30), keys, 22, Gold, true, TextAlignment.MiddleLeft));
            rules.Texts.Add(Label(box, "KeyDoes" + i, new Vector2(x + 90, y), new Vector2(380, 30), does, 22, Color.White, false, TextAlignment.MiddleLeft));
            y -= 29;
            i++;
        }
    }
}
