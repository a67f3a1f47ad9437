using System.Numerics;
using Meldhall.Engine;
using Meldhall.Engine.UI;
using TBController;
using TBModel;
using static Meldhall.Scenes.GameSceneUI;

namespace Meldhall.Scenes;

/// <summary>
/// The rules screen over the menu or the table: the rules of <see cref="TBRules"/>, the worked
/// example with its cards, and the keys, on pages turned with BACK and NEXT (or the arrow keys).
/// The text is large enough to read in the smallest window, so it takes more than one page. A
/// shade under it keeps taps from what lies beneath.
/// </summary>
public sealed class TBRulesPanel : Component
{
    // Sizes on the design canvas: in an 800 x 600 window the canvas is drawn at 800/1920 of its
    // size, which leaves the body text 14 pixels high.
    public const float BodySize = 34;
    public const float HeadingSize = 38;
    private const float ColumnWidth = 860;
    private const float ColumnPitch = 900;
    private const float Top = 345;
    private const float Bottom = -345;
    private const float HeadingHeight = 50;
    private const float SectionGap = 14;
    // A wrapped body's height for each of its lines, as a share of its font size (the renderer's
    // pitch is 1.15; the rest is slack).
    private const float LineSpacing = 1.25f;
    private const float KeyPitch = 46;
    private static readonly Vector2 ExampleCard = new(84, 118);
    private const float CardStep = 60;

    public Button? CloseButton { get; private set; }
    public Button? NextButton { get; private set; }
    public Button? BackButton { get; private set; }
    public Element? Box { get; private set; }
    /// <summary>Every text of the screen, in reading order (what a player reads, and what tests read).</summary>
    public List<Text> Texts { get; } = new();
    /// <summary>The pages, one shown at a time.</summary>
    public List<Element> Pages { get; } = new();
    public int Page { get; private set; }

    private Text? pageNumber;
    private readonly List<Text> sectionBodies = new();

    public bool IsShown => Element.ActiveSelf;

    public void Show()
    {
        Element.SetActive(true);
        Element.SetAsLastSibling();
        Refresh();
        ShowPage(0);
    }

    public void Hide() => Element.SetActive(false);

    public void Toggle()
    {
        if (IsShown) Hide(); else Show();
    }

    public void NextPage() => ShowPage(Page + 1);

    public void PreviousPage() => ShowPage(Page - 1);

    private void ShowPage(int page)
    {
        if (Pages.Count == 0) return;
        Page = Math.Clamp(page, 0, Pages.Count - 1);
        for (var i = 0; i < Pages.Count; i++) Pages[i].SetActive(i == Page);
        BackButton?.Element.SetActive(Page > 0);
        NextButton?.Element.SetActive(Page < Pages.Count - 1);
        if (pageNumber is not null) pageNumber.Content = $"{Page + 1} / {Pages.Count}";
    }

    protected override void Update()
    {
        if (Input.HasTextFocus) return;
        if (Input.GetKeyDown(Key.Right)) NextPage();
        else if (Input.GetKeyDown(Key.Left)) PreviousPage();
    }

    /// <summary>The target score can change with the remote settings; the screen says the current one.</summary>
    private void Refresh()
    {
        // Only the text is replaced: heights and positions stay as Build measured them. The loop
        // stops at the shorter of the two lists.
        var sections = TBRules.Sections(TBGameController.TargetScore);
        for (var i = 0; i < sections.Count && i < sectionBodies.Count; i++) sectionBodies[i].Content = sections[i].Body;
    }

    /// <summary>Builds the hidden screen under <paramref name="parent"/>.</summary>
    public static TBRulesPanel Build(Element parent)
    {
        var panel = Stretched(parent, "RulesPanel");
        Paint(panel, Shade, raycast: true);
        panel.AddComponent<ModalShade>();
        var rules = panel.AddComponent<TBRulesPanel>();
        panel.AddComponent<TBTableCover>();
        // The box leaves the bottom of the screen free, where a banner may stand.
        var box = Framed(panel, "Box", position: new Vector2(0, 60), size: new Vector2(1840, 920), fill: Panel with { A = 255 }, radius: 36);
        rules.Box = box;
        rules.Texts.Add(Label(box, "Title", position: new Vector2(0, 400), size: new Vector2(900, 70), content: TBRules.Title,
            fontSize: 50, color: Gold, bold: true));

        // The rules, then the example and the keys, flow down a column and on to the next, two
        // columns a page.
        var sections = TBRules.Sections(TBGameController.TargetScore);
        var blocks = sections.Select(section => (Height: HeadingHeight + BodyHeight(section.Body) + SectionGap,
                Build: (Action<Element, float, float>)((page, x, top) => BuildSection(rules, page, x, top, section))))
            .Append((ExampleHeight(), (page, x, top) => BuildExample(rules, page, x, top)))
            .Append((HeadingHeight + KeyPitch * TBRules.TableKeys.Length + 6, (page, x, top) => BuildKeys(rules, page, x, top)))
            .ToList();
        var column = 0;
        var y = Top;
        Element? page = null;
        foreach (var (height, build) in blocks)
        {
            if (page is null || y - height < Bottom)
            {
                if (page is not null) column++;
                y = Top;
                if (page is null || column == 2)
                {
                    page = NewPage(rules, box);
                    column = 0;
                }
            }
            build(page, (column - 0.5f) * ColumnPitch, y);
            y -= height;
        }

        const float buttonsY = -400;
        var buttonSize = new Vector2(240, 70);
        rules.BackButton = Button(box, "Back", position: new Vector2(-360, buttonsY), size: buttonSize, label: "BACK",
            color: ButtonGray, target: rules, method: nameof(PreviousPage), fontSize: 34);
        rules.pageNumber = Label(box, "PageNumber", position: new Vector2(-120, buttonsY), size: new Vector2(180, 60), content: "",
            fontSize: 34, color: Soft, bold: true);
        rules.NextButton = Button(box, "Next", position: new Vector2(120, buttonsY), size: buttonSize, label: "NEXT",
            color: ButtonBlue, target: rules, method: nameof(NextPage), fontSize: 34);
        rules.CloseButton = Button(box, "Close", position: new Vector2(500, buttonsY), size: buttonSize, label: "CLOSE",
            color: ButtonGreen, target: rules, method: nameof(Hide), fontSize: 34);
        rules.ShowPage(0);
        panel.SetActive(false);
        return rules;
    }

    private static void BuildSection(TBRulesPanel rules, Element page, float x, float top, TBRulesSection section)
    {
        var index = rules.sectionBodies.Count;
        Heading(rules, page, $"Heading{index}", new Vector2(x, top - HeadingHeight / 2), section.Heading);
        rules.sectionBodies.Add(Body(rules, page, $"Body{index}", x, top - HeadingHeight, section.Body, out _));
    }

    private static Element NewPage(TBRulesPanel rules, Element box)
    {
        var page = Stretched(box, "Page" + rules.Pages.Count);
        rules.Pages.Add(page);
        return page;
    }

    private static float BodyHeight(string text) => LinesOf(text, ColumnWidth, BodySize) * BodySize * LineSpacing;

    // A column's gold heading, read from the left.
    private static void Heading(TBRulesPanel rules, Element page, string name, Vector2 position, string text) =>
        rules.Texts.Add(Label(page, name, position: position, size: new Vector2(ColumnWidth, HeadingHeight), content: text,
            fontSize: HeadingSize, color: Gold, bold: true, alignment: TextAlignment.MiddleLeft));

    // A column's wrapped text from <paramref name="top"/> down, as tall as its lines.
    private static Text Body(TBRulesPanel rules, Element page, string name, float x, float top, string text, out float height)
    {
        height = BodyHeight(text);
        var body = Label(page, name, position: new Vector2(x, top - height / 2), size: new Vector2(ColumnWidth, height), content: text,
            fontSize: BodySize, color: Color.White, alignment: TextAlignment.UpperLeft);
        body.WordWrap = true;
        rules.Texts.Add(body);
        return body;
    }

    /// <summary>
    /// A count of wrapped lines on the safe side: each character is taken wider than the font
    /// draws it on average (capitals and digits wider still), so the real text wraps into no more
    /// lines than this.
    /// </summary>
    private static int LinesOf(string text, float width, float size)
    {
        float Width(string s) => s.Sum(c => c == ' ' ? 0.32f : char.IsUpper(c) || char.IsDigit(c) ? 0.7f : 0.6f) * size;
        var lines = 1;
        var used = 0f;
        foreach (var word in text.Split(' '))
        {
            var w = Width(word);
            var next = used == 0 ? w : used + Width(" ") + w;
            if (used > 0 && next > width) { lines++; used = w; }
            else used = next;
        }
        return lines;
    }

    private static float ExampleHeight() =>
        HeadingHeight + 14 + ExampleCard.Y + 30 + ExampleCard.Y + 20 + BodyHeight(TBRules.ExampleText()) + SectionGap;

    private static void BuildExample(TBRulesPanel rules, Element page, float x, float top)
    {
        var y = top;
        Heading(rules, page, "ExampleHeading", new Vector2(x, y - HeadingHeight / 2), "Example: a knock with a layoff");
        y -= HeadingHeight + 14 + ExampleCard.Y / 2;
        // Each hand's row: who holds it at the column's left, the cards after it.
        var captionX = x - ColumnWidth / 2 + 62;
        var cardsX = x - ColumnWidth / 2 + 130 + ExampleCard.X / 2;
        SeatCaption(rules, page, "YouLabel", new Vector2(captionX, y), "You");
        CardRow(page, "ExampleKnocker", new Vector2(cardsX, y), TBRules.ExampleKnockerMelds, TBRules.ExampleKnockerDeadwood, null);
        y -= ExampleCard.Y + 30;
        SeatCaption(rules, page, "RivalLabel", new Vector2(captionX, y), "Rival");
        CardRow(page, "ExampleRival", new Vector2(cardsX, y), TBRules.ExampleRivalMelds, TBRules.ExampleRivalDeadwood, TBRules.ExampleLayoff);
        y -= ExampleCard.Y / 2 + 20;
        Body(rules, page, "ExampleText", x, y, TBRules.ExampleText(), out _);
    }

    private static void SeatCaption(TBRulesPanel rules, Element page, string name, Vector2 position, string text) =>
        rules.Texts.Add(Label(page, name, position: position, size: new Vector2(124, 50), content: text, fontSize: BodySize, color: Soft, bold: true,
            alignment: TextAlignment.MiddleLeft));

    // Melds, a gap between each, then the deadwood; the laid-off card is lifted and ringed in gold.
    private static void CardRow(Element page, string name, Vector2 start, string[][] melds, string[] deadwood, string? layoff)
    {
        const float meldGap = 14, lift = 18, ringWidth = 10;
        var x = start.X;
        var i = 0;
        void Card(string text)
        {
            var image = Image(page, name + i++, position: new Vector2(x, start.Y + (text == layoff ? lift : 0)), size: ExampleCard,
                color: Color.White, sprite: text, radius: 7);
            if (text == layoff)
            {
                var ring = Image(image.Element, "Ring", position: Vector2.Zero, size: ExampleCard + new Vector2(ringWidth, ringWidth),
                    color: Gold, radius: 10);
                ring.OutlineWidth = 4;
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

    private static void BuildKeys(TBRulesPanel rules, Element page, float x, float top)
    {
        // The keys at the column's left, what they do to their right, a line each.
        var y = top - HeadingHeight / 2;
        Heading(rules, page, "KeysHeading", new Vector2(x, y), "Keys at the table");
        y -= HeadingHeight / 2 + KeyPitch / 2 + 6;
        const float keysWidth = 220;
        var left = x - ColumnWidth / 2;
        var i = 0;
        foreach (var (keys, does) in TBRules.TableKeys)
        {
            rules.Texts.Add(Label(page, "Key" + i, position: new Vector2(left + keysWidth / 2, y), size: new Vector2(keysWidth, KeyPitch), content: keys,
                fontSize: BodySize, color: Gold, bold: true, alignment: TextAlignment.MiddleLeft));
            var doesWidth = ColumnWidth - keysWidth - 10;
            rules.Texts.Add(Label(page, "KeyDoes" + i, position: new Vector2(left + keysWidth + 10 + doesWidth / 2, y), size: new Vector2(doesWidth, KeyPitch),
                content: does, fontSize: BodySize, color: Color.White, alignment: TextAlignment.MiddleLeft));
            y -= KeyPitch;
            i++;
        }
    }
}
