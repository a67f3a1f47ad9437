using System.Numerics;
using Meldhall.Desktop.Rendering;
using Raylib_cs;

namespace Meldhall.Desktop.Art;

/// <summary>
/// Draws the "Cards" image set: white rounded faces with the rank and suit in two corners and a large
/// suit (or a framed court letter) in the middle, the joker and a patterned back.
/// </summary>
internal static class CardArt
{
    /// <summary>The size the cards are drawn at; every position below is in these pixels.</summary>
    public const int Width = 240;
    public const int Height = 336;
    /// <summary>
    /// The size they are kept at: a card on the table is 150 x 210 on the 1920 x 1080 canvas, so this
    /// is as large as one shows on a window up to 2304 x 1296 (on a 2560 x 1440 one it is drawn a
    /// tenth larger), and the cards take 60 % less memory than at the size they are drawn.
    /// </summary>
    public const int KeptWidth = 180;
    public const int KeptHeight = 252;

    private static readonly Color Red = new(200, 24, 36, 255);
    private static readonly Color Black = new(22, 22, 28, 255);
    private static readonly Color Paper = new(255, 255, 255, 255);
    private static readonly Color Edge = new(150, 150, 160, 255);
    private static readonly Color JokerPurple = new(110, 40, 160, 255);
    // The four-colour deck: clubs green and diamonds blue, so no two suits share an ink.
    private static readonly Color ClubGreen = new(18, 128, 52, 255);
    private static readonly Color DiamondBlue = new(28, 86, 204, 255);

    /// <summary>The faces a card needs, each loaded at the size it is drawn so glyphs come out crisp.</summary>
    private sealed class CardFonts(Font index, Font suit, Font pip, Font court, bool owned) : IDisposable
    {
        public Font Index { get; } = index;
        public Font Suit { get; } = suit;
        public Font Pip { get; } = pip;
        public Font Court { get; } = court;

        public void Dispose()
        {
            if (!owned) return;
            Raylib.UnloadFont(Index);
            Raylib.UnloadFont(Suit);
            Raylib.UnloadFont(Pip);
            Raylib.UnloadFont(Court);
        }
    }

    public const int IndexSize = 56;
    public const int SuitSize = 46;
    public const int PipSize = 170;
    public const int CourtSize = 120;

    /// <summary>How many pictures <see cref="Generate"/> adds: the deck, the joker, the back and the four-colour clubs and diamonds.</summary>
    public const int PictureCount = 54 + 26;

    /// <summary>The suffix of a four-colour face's picture name ("C_7_4c").</summary>
    public const string FourColourSuffix = "_4c";

    public static void Generate(ArtAtlas atlas, FontSet fallback)
    {
        using var fonts = LoadFonts(fallback);
        foreach (var suit in CardNames.Suits)
            foreach (var rank in CardNames.Ranks)
                atlas.Add($"{suit}_{rank}", Width, Height, () => DrawFace(fonts, suit, rank), KeptWidth, KeptHeight);
        foreach (var suit in CardNames.FourColourSuits)
            foreach (var rank in CardNames.Ranks)
                atlas.Add($"{suit}_{rank}{FourColourSuffix}", Width, Height, () => DrawFace(fonts, suit, rank, fourColour: true), KeptWidth, KeptHeight);
        atlas.Add(CardNames.Joker, Width, Height, () => DrawJoker(fonts), KeptWidth, KeptHeight);
        atlas.Add(CardNames.Back, Width, Height, () => DrawBack(fonts), KeptWidth, KeptHeight);
        atlas.Alias(CardNames.BackAlias, CardNames.Back);
    }

    private static CardFonts LoadFonts(FontSet fallback)
    {
        var points = "A0123456789JQKOERM".Select(c => (int)c)
            .Concat(new[] { 0x2660, 0x2661, 0x2662, 0x2663, 0x2664, 0x2665, 0x2666, 0x2667, 0x2605 })
            .Distinct().ToArray();
        var bold = FontLocator.Find(bold: true) ?? FontLocator.Find(bold: false);
        var regular = FontLocator.Find(bold: false) ?? bold;
        var index = FontSet.TryLoad(bold, IndexSize, points);
        var suit = FontSet.TryLoad(regular, SuitSize, points);
        var pip = FontSet.TryLoad(regular, PipSize, points);
        var court = FontSet.TryLoad(bold, CourtSize, points);
        if (index is { } i && suit is { } s && pip is { } p && court is { } c)
            return new CardFonts(i, s, p, c, true);
        foreach (var f in new[] { index, suit, pip, court })
            if (f is { } loaded) Raylib.UnloadFont(loaded);
        var any = fallback.Bold;
        return new CardFonts(any, any, any, any, false);
    }

    private static void Blank(Color fill)
    {
        var card = new Rectangle(2, 2, Width - 4, Height - 4);
        Raylib.DrawRectangleRounded(card, 0.14f, 12, fill);
        Raylib.DrawRectangleRoundedLinesEx(card, 0.14f, 12, 2.5f, Edge);
    }

    private static Vector2 Measure(Font font, string text, float size) => Raylib.MeasureTextEx(font, text, size, 0);

    /// <summary>Draws text centred on a point, optionally turned half way round (the lower corner).</summary>
    private static void Centered(Font font, string text, float size, Vector2 center, Color color, bool upsideDown = false)
    {
        var m = Measure(font, text, size);
        if (!upsideDown)
        {
            Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(center.X - m.X / 2), MathF.Round(center.Y - m.Y / 2)), size, 0, color);
            return;
        }
        Raylib.DrawTextPro(font, text, new Vector2(MathF.Round(center.X + m.X / 2), MathF.Round(center.Y + m.Y / 2)), Vector2.Zero, 180, size, 0, color);
    }

    private static void Corners(CardFonts fonts, string rank, string symbol, Color color)
    {
        // "10" is two glyphs wide; squeeze it so it fits the same column as the other ranks.
        var indexSize = rank.Length > 1 ? IndexSize * 0.86f : IndexSize;
        const float column = 34;
        Centered(fonts.Index, rank, indexSize, new Vector2(column, 36), color);
        Centered(fonts.Suit, symbol, SuitSize, new Vector2(column, 84), color);
        Centered(fonts.Index, rank, indexSize, new Vector2(Width - column, Height - 36), color, upsideDown: true);
        Centered(fonts.Suit, symbol, SuitSize, new Vector2(Width - column, Height - 84), color, upsideDown: true);
    }

    private static void DrawFace(CardFonts fonts, string suit, string rank, bool fourColour = false)
    {
        var color = !fourColour ? (CardNames.IsRed(suit) ? Red : Black) : suit switch
        {
            "C" => ClubGreen,
            "D" => DiamondBlue,
            _ => CardNames.IsRed(suit) ? Red : Black,
        };
        var symbol = CardNames.SuitSymbol(suit);
        Blank(Paper);
        Corners(fonts, rank, symbol, color);
        var center = new Vector2(Width / 2f, Height / 2f);
        if (rank is "J" or "Q" or "K")
        {
            var frame = new Rectangle(62, 58, Width - 124, Height - 116);
            var wash = fourColour && suit == "C" ? new Color(226, 244, 230, 255)
                : fourColour && suit == "D" ? new Color(226, 234, 252, 255)
                : CardNames.IsRed(suit) ? new Color(252, 228, 230, 255) : new Color(228, 232, 242, 255);
            Raylib.DrawRectangleRounded(frame, 0.12f, 8, wash);
            Raylib.DrawRectangleRoundedLinesEx(frame, 0.12f, 8, 3, color);
            Centered(fonts.Court, rank, CourtSize, center + new Vector2(0, -30), color);
            Centered(fonts.Suit, symbol, SuitSize * 1.3f, center + new Vector2(0, 62), color);
            return;
        }
        var size = rank == "A" ? PipSize * 1.1f : PipSize * 0.9f;
        Centered(fonts.Pip, symbol, size, center + new Vector2(0, 4), color);
    }

    private static void DrawJoker(CardFonts fonts)
    {
        Blank(Paper);
        const string star = "\u2605";
        Centered(fonts.Suit, star, SuitSize, new Vector2(34, 40), JokerPurple);
        Centered(fonts.Suit, star, SuitSize, new Vector2(Width - 34, Height - 40), JokerPurple, upsideDown: true);
        var center = new Vector2(Width / 2f, Height / 2f);
        Centered(fonts.Pip, star, PipSize, center + new Vector2(0, -28), JokerPurple);
        Centered(fonts.Index, "JOKER", IndexSize * 0.8f, center + new Vector2(0, 88), JokerPurple);
    }

    private static void DrawBack(CardFonts fonts)
    {
        var navy = new Color(24, 52, 120, 255);
        var light = new Color(70, 110, 190, 255);
        Blank(Paper);
        var inner = new Rectangle(14, 14, Width - 28, Height - 28);
        Raylib.DrawRectangleRounded(inner, 0.1f, 10, navy);
        // A diamond lattice, clipped to the inner panel.
        Raylib.BeginScissorMode((int)inner.X + 4, (int)inner.Y + 4, (int)inner.Width - 8, (int)inner.Height - 8);
        for (var d = -Height; d < Width + Height; d += 24)
        {
            Raylib.DrawLineEx(new Vector2(d, 0), new Vector2(d + Height, Height), 2, light);
            Raylib.DrawLineEx(new Vector2(d, Height), new Vector2(d + Height, 0), 2, light);
        }
        Raylib.EndScissorMode();
        Raylib.DrawRectangleRoundedLinesEx(inner, 0.1f, 10, 3, Paper);
        var center = new Vector2(Width / 2f, Height / 2f);
        Raylib.DrawCircleV(center, 50, navy);
        Raylib.DrawRing(center, 44, 50, 0, 360, 48, Paper);
        Centered(fonts.Court, "M", CourtSize * 0.62f, center, Paper);
    }
}
