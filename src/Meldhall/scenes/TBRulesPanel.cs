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
    private const float Top = 340;
    private const float HeadingHeight = 36;
    // A wrapped body's height for each of its lines, as a share of its font size.
    private const float LineSpacing = 1.3f;
    // The three columns: the rules in two, the example and the keys in the third.
    private const float ColumnPitch = 600;
    private const float KeySize = 22;
    private static readonly Vector2 ExampleCard = new(56, 78);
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
        var sections = TBRules.Sections(TBGameController.TargetScore);
        for (var i = 0; i < sections.Count && i < sectionBodies.Count; i++) sectionBodies[i].Content = sections[i].Body;
    }

    private readonly List<Text> sectionBodies = new();

    /// <summary>Builds the hidden screen under <paramref name="parent"/>.</summary>
    public static TBRulesPanel Build(Element parent)
    {
        var panel = Stretched(parent, "RulesPanel");
        Paint(panel, Shade, raycast: true);
        var rules = panel.AddComponent<TBRulesPanel>();
        panel.AddComponent<TBTableCover>();
        // The box leaves the bottom of the screen free, where a banner may stand.
        var box = Framed(panel, "Box", position: new Vector2(0, 60), size: new Vector2(1840, 920), fill: Panel, radius: 36);
        rules.Box = box;
        rules.Texts.Add(Label(box, "Title", position: new Vector2(0, 410), size: new Vector2(900, 70), content: TBRules.Title,
            fontSize: 50, color: Gold, bold: true));

        var sections = TBRules.Sections(TBGameController.TargetScore);
        var half = (sections.Count + 1) / 2;
        Column(rules, box, "RulesLeft", -ColumnPitch, sections.Take(half));
        Column(rules, box, "RulesMiddle", 0, sections.Skip(half));
        BuildExample(rules, box, ColumnPitch);
        BuildKeys(rules, box, ColumnPitch);

        rules.CloseButton = Button(box, "Close", position: new Vector2(0, -400), size: new Vector2(240, 70), label: "CLOSE",
            color: ButtonGreen, target: rules, method: nameof(Hide), fontSize: 30);
        panel.SetActive(false);
        return rules;
    }

    private static void Column(TBRulesPanel rules, Element box, string name, float x, IEnumerable<TBRulesSection> sections)
    {
        var y = Top;
        var i = 0;
        foreach (var section in sections)
        {
            Heading(rules, box, name + "Heading" + i, new Vector2(x, y - HeadingHeight / 2), section.Heading);
            y -= HeadingHeight;
            var body = Body(rules, box, name + "Body" + i, x, y, section.Body, out var height);
            rules.sectionBodies.Add(body);
            y -= height + 12;
            i++;
        }
    }

    // A column's gold heading, read from the left.
    private static void Heading(TBRulesPanel rules, Element box, string name, Vector2 position, string text) =>
        rules.Texts.Add(Label(box, name, position: position, size: new Vector2(ColumnWidth, HeadingHeight), content: text,
            fontSize: HeadingSize, color: Gold, bold: true, alignment: TextAlignment.MiddleLeft));

    // A column's wrapped text from <paramref name="top"/> down, as tall as its lines.
    private static Text Body(TBRulesPanel rules, Element box, string name, float x, float top, string text, out float height)
    {
        height = LinesOf(text, ColumnWidth, BodySize) * BodySize * LineSpacing;
        var body = Label(box, name, position: new Vector2(x, top - height / 2), size: new Vector2(ColumnWidth, height), content: text,
            fontSize: BodySize, color: Color.White, alignment: TextAlignment.UpperLeft);
        body.WordWrap = true;
        rules.Texts.Add(body);
        return body;
    }

    // A rough count of wrapped lines, so the next heading starts below the text.
    private static int LinesOf(string text, float width, float size)
    {
        var perLine = Math.Max(1, (int)(width / (size * 0.52f)));
        var lines = 1;
        var used = 0;
        foreach (var word in text.Split(' '))
        {
            if (used > 0 && used + 1 + word.Length > perLine) { lines++; used = word.Length; }
            else used += (used > 0 ? 1 : 0) + word.Length;
        }
        return lines;
    }

    private static void BuildExample(TBRulesPanel rules, Element box, float x)
    {
        var y = Top;
        Heading(rules, box, "ExampleHeading", new Vector2(x, y - HeadingHeight / 2), "Example: a knock with a layoff");
        y -= 40 + ExampleCard.Y / 2;
        // Each hand's row: who holds it at the column's left, the cards after it.
        var captionX = x - 240;
        var cardsX = x - 180;
        SeatCaption(rules, box, "YouLabel", new Vector2(captionX, y), "You");
        CardRow(box, "ExampleKnocker", new Vector2(cardsX, y), TBRules.ExampleKnockerMelds, TBRules.ExampleKnockerDeadwood, null);
        y -= ExampleCard.Y + 14;
        SeatCaption(rules, box, "RivalLabel", new Vector2(captionX, y), "Rival");
        CardRow(box, "ExampleRival", new Vector2(cardsX, y), TBRules.ExampleRivalMelds, TBRules.ExampleRivalDeadwood, TBRules.ExampleLayoff);
        y -= ExampleCard.Y / 2 + 12;
        Body(rules, box, "ExampleText", x, y, TBRules.ExampleText(), out _);
    }

    private static void SeatCaption(TBRulesPanel rules, Element box, string name, Vector2 position, string text) =>
        rules.Texts.Add(Label(box, name, position: position, size: new Vector2(80, 40), content: text, fontSize: KeySize, color: Soft, bold: true,
            alignment: TextAlignment.MiddleLeft));

    // Melds, a gap between each, then the deadwood; the laid-off card is lifted and ringed in gold.
    private static void CardRow(Element box, string name, Vector2 start, string[][] melds, string[] deadwood, string? layoff)
    {
        const float meldGap = 12, lift = 14, ringWidth = 8;
        var x = start.X;
        var i = 0;
        void Card(string text)
        {
            var image = Image(box, name + i++, position: new Vector2(x, start.Y + (text == layoff ? lift : 0)), size: ExampleCard,
                color: Color.White, sprite: text, radius: 5);
            if (text == layoff)
            {
                var ring = Image(image.Element, "Ring", position: Vector2.Zero, size: ExampleCard + new Vector2(ringWidth, ringWidth),
                    color: Gold, radius: 8);
                ring.OutlineWidth = 3;
                ring.Element.SetAsFirstSibling();
            }
            x += CardStep;
        }
        foreach (var meld in melds)
        {
            foreach (var card in meld) Card(card);
            x += meldGap;
        }
        x += meldGap;
        foreach (var card in deadwood) Card(card);
    }

    private static void BuildKeys(TBRulesPanel rules, Element box, float x)
    {
        // The keys at the column's left, what they do to their right, a line each.
        const float lineHeight = 30, linePitch = 29;
        var y = -60f;
        Heading(rules, box, "KeysHeading", new Vector2(x, y), "Keys at the table");
        y -= HeadingHeight;
        var i = 0;
        foreach (var (keys, does) in TBRules.TableKeys)
        {
            rules.Texts.Add(Label(box, "Key" + i, position: new Vector2(x - 190, y), size: new Vector2(180, lineHeight), content: keys,
                fontSize: KeySize, color: Gold, bold: true, alignment: TextAlignment.MiddleLeft));
            rules.Texts.Add(Label(box, "KeyDoes" + i, position: new Vector2(x + 90, y), size: new Vector2(380, lineHeight), content: does,
                fontSize: KeySize, color: Color.White, alignment: TextAlignment.MiddleLeft));
            y -= linePitch;
            i++;
        }
    }
}
