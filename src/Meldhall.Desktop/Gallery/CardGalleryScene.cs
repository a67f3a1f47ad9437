/*
 * Builds a one-screen test sheet of the card pictures and the renderer's features. Register offers
 * it to the scene manager, and Build then creates the elements under one stretched root. Positions
 * come from CellCenter, a 13-column grid in canvas units with y up: the 54 cards fill cells in
 * order, and the samples continue from the next free cell. The Add helpers create a picture and
 * its caption, and all of them position through Place.
 */
using System.Numerics;
using Meldhall.Desktop.Art;
using Meldhall.Engine;
using Meldhall.Engine.UI;

namespace Meldhall.Desktop.Gallery;

/// <summary>
/// A stand-in "Menu" that lays out the whole "Cards" image set, a suit to a row with each picture's
/// name under it, followed by a row that shows off the renderer (rotation, fades, masks, fills, rich
/// text, the UI pictures). Opened only while the game has no menu of its own.
/// </summary>
internal static class CardGalleryScene
{
    public const string SceneName = "Menu";
    public const int Columns = 13;
    public const float CardWidth = 120;
    public const float CardHeight = 168;
    public const float TitleBand = 56;
    /// <summary>
    /// Holds a 4-unit gap, the 168-high card and a caption reaching 29 below it: 201 of the 204
    /// units.
    /// </summary>
    public const float RowPitch = 204;
    public static readonly Color TableColor = new(24, 92, 58);
    public static readonly Color LabelColor = new(236, 240, 232);

    /// <summary>The pictures in gallery order: the 52 faces suit by suit, the joker, the back.</summary>
    public static IReadOnlyList<string> Cards => CardNames.All;

    /// <summary>
    /// Wider than a card: 1920 / 13 is about 147.7, which leaves nearly 28 units between
    /// neighbours.
    /// </summary>
    public static float ColumnPitch => Canvas.Width / Columns;

    /// <summary>Where the picture at <paramref name="index"/> of <see cref="Cards"/> sits on the canvas (y up).</summary>
    public static RectF CardRect(int index)
    {
        // Division gives the row and the remainder the column: index 52, the joker, lands in row
        // 4, column 0.
        var center = CellCenter(index / Columns, index % Columns);
        return new RectF(center.X - CardWidth / 2, center.Y - CardHeight / 2, CardWidth, CardHeight);
    }

    private static Vector2 CellCenter(int row, int column)
    {
        // Rows are counted from the top while y grows upward, so each row is subtracted. Row 0 has
        // its centre at 1080 - 56 - 4 - 84 = 936, and row 4 at 120.
        var rowTop = Canvas.Height - TitleBand - row * RowPitch;
        return new Vector2((column + 0.5f) * ColumnPitch, rowTop - 4 - CardHeight / 2);
    }

    /// <summary>The gallery's own name, so it can be opened (and checked) whatever the menu is.</summary>
    public const string GallerySceneName = "Gallery";

    public static void Register(SceneManager scenes)
    {
        scenes.Register(GallerySceneName, Build);
        // Tests only what is registered at this moment, so the game's own menu has to be
        // registered before this call to be the one kept.
        if (!scenes.IsRegistered(SceneName)) scenes.Register(SceneName, Build);
    }

    public static void Build(Scene scene)
    {
        var root = scene.CreateRoot("Gallery");
        // Place measures from the parent's lower-left corner, so the root must cover the canvas
        // for cell centres to be usable as they are.
        root.Stretch();
        root.AddComponent<Image>().Color = TableColor;

        var title = Place(new Element("Title", root), new Vector2(Canvas.Width / 2, Canvas.Height - TitleBand / 2), new Vector2(Canvas.Width, TitleBand));
        var titleText = title.AddComponent<Text>();
        titleText.Content = "Meldhall \u2014 the Cards image set: 52 faces, the joker and the back";
        titleText.FontSize = 30;
        titleText.Bold = true;
        titleText.Color = LabelColor;

        for (var i = 0; i < Cards.Count; i++)
        {
            var rect = CardRect(i);
            AddCard(root, Cards[i], rect.Center, label: Cards[i]);
        }

        // The rest of the last row: one of each thing the renderer must get right.
        var row = Cards.Count / Columns;
        // 54 cards give row 4, column 2, right after the joker and the back.
        var column = Cards.Count % Columns;
        // Each call uses up a cell, so a centre needed twice is stored first. The row never
        // advances: the ten calls below take columns 2 to 11, leaving one free, and a twelfth call
        // would land off the canvas.
        Vector2 Next() => CellCenter(row, column++);

        var turned = AddCard(root, "H_A", Next(), label: "rotated");
        turned.Rotation = 20;

        var faded = AddCard(root, "S_K", Next(), label: "alpha 0.5");
        faded.AddComponent<CanvasGroup>().Alpha = 0.5f;

        var maskCenter = Next();
        // The window is the upper half of the cell, 84 high and raised by 42. The queen inside is
        // lowered by the same 42 to cancel that shift, so only the upper part of the card shows.
        var window = Place(new Element("Mask", root), maskCenter + new Vector2(0, CardHeight / 4), new Vector2(CardWidth, CardHeight / 2));
        window.AddComponent<Image>().Color = new Color(255, 255, 255, 40);
        window.AddComponent<Mask>().ShowMaskGraphic = false;
        var masked = new Element("D_Q", window) { Size = new Vector2(CardWidth, CardHeight), AnchoredPosition = new Vector2(0, -CardHeight / 4) };
        masked.AddComponent<Image>().Sprite = "D_Q";
        AddLabel(root, maskCenter, "masked");

        AddPicture(root, "Chip", Next(), Color.White, "Chip");
        AddPicture(root, "Avatar0", Next(), Color.White, "Avatar0");
        AddPicture(root, "Avatar3", Next(), Color.White, "Avatar3");
        // Star and Circle are baked white and take their colour from this tint; the chip and
        // avatars get white, which leaves their own colours unchanged.
        AddPicture(root, "Star", Next(), new Color(250, 210, 60), "Star");

        var ring = AddPicture(root, "Circle", Next(), new Color(90, 200, 255), "radial 0.65");
        ring.Filled = true;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0.65f;

        var barCenter = Next();
        var track = Place(new Element("Track", root), barCenter, new Vector2(CardWidth, 28));
        var trackImage = track.AddComponent<Image>();
        trackImage.Color = new Color(0, 0, 0, 90);
        trackImage.CornerRadius = 14;
        // The bar is stretched over the whole track and cut back by FillAmount, not by its size,
        // so the track stays visible behind the unfilled part.
        var bar = new Element("Bar", track).Stretch();
        var barImage = bar.AddComponent<Image>();
        barImage.Color = new Color(250, 170, 40);
        barImage.CornerRadius = 14;
        barImage.Filled = true;
        barImage.FillAmount = 0.6f;
        AddLabel(root, barCenter, "fill 0.6");

        var textCenter = Next();
        var sample = Place(new Element("RichText", root), textCenter, new Vector2(CardWidth + 20, CardHeight));
        var sampleText = sample.AddComponent<Text>();
        // Mixes a size tag that overrides FontSize, line breaks and characters beyond ASCII, so a
        // missing glyph or an ignored tag is easy to see.
        sampleText.Content = "<size=44>\u2660\u2665</size>\n\u2663\u2666 10\u00d72\n\u2022 \u00e9\u00fc \u20ac5\u2026";
        sampleText.FontSize = 26;
        sampleText.Color = LabelColor;
        AddLabel(root, textCenter, "rich text");
    }

    private static Element Place(Element element, Vector2 canvasCenter, Vector2 size)
    {
        // Both anchors at the parent's lower-left corner and a centred pivot make AnchoredPosition
        // the element's centre and Size its real size.
        element.AnchorMin = element.AnchorMax = Vector2.Zero;
        element.Pivot = new Vector2(0.5f, 0.5f);
        element.AnchoredPosition = canvasCenter;
        element.Size = size;
        return element;
    }

    private static Element AddCard(Element root, string sprite, Vector2 center, string label)
    {
        var card = Place(new Element(sprite, root), center, new Vector2(CardWidth, CardHeight));
        card.AddComponent<Image>().Sprite = sprite;
        // The caption is a child of the root, not of the card, so rotating or fading the returned
        // card leaves it upright and opaque.
        AddLabel(root, center, label);
        return card;
    }

    private static Image AddPicture(Element root, string sprite, Vector2 center, Color color, string label)
    {
        // Square, because the UI pictures are baked square and a card-shaped element would stretch
        // them.
        var picture = Place(new Element(sprite, root), center, new Vector2(CardWidth, CardWidth));
        var image = picture.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        AddLabel(root, center, label);
        return image;
    }

    private static void AddLabel(Element root, Vector2 cardCenter, string content)
    {
        // Always measured from a full card's height, even under the smaller pictures, so captions
        // in a row line up. The centre is 84 + 16 = 100 below the cell's, and the width of one
        // column keeps neighbouring boxes apart.
        var label = Place(new Element("Label", root), cardCenter - new Vector2(0, CardHeight / 2 + 16), new Vector2(ColumnPitch, 26));
        var text = label.AddComponent<Text>();
        text.Content = content;
        text.FontSize = 22;
        text.Color = LabelColor;
    }
}
