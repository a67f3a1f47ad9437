/*
 * Fills the atlas with small shared pictures that are drawn in code. Generate gives the atlas a
 * name, a size and a drawing callback for each picture, and the private helpers paint when a
 * callback runs, in pixels with y growing downward. The disc, rectangle and star are plain white
 * so that a tint decides their colour, while the chip, status bars and avatars bring their own.
 */
using System.Numerics;
using Meldhall.Desktop.Rendering;
using Raylib_cs;

namespace Meldhall.Desktop.Art;

/// <summary>
/// Plain pictures the menu and the table tint and reuse: a white disc, a white rounded rectangle, a
/// coin, a star and eight avatars (coloured discs with a symbol).
/// </summary>
internal static class UiArt
{
    public const int Size = 128;
    public const int AvatarCount = 8;

    public static readonly Color[] AvatarColors =
    {
        new(214, 69, 65, 255), new(52, 120, 196, 255), new(46, 160, 90, 255), new(230, 150, 30, 255),
        new(140, 70, 170, 255), new(30, 160, 160, 255), new(200, 80, 140, 255), new(90, 100, 115, 255),
    };

    /// <summary>
    /// Paired by position with AvatarColors, so avatar 1 is a heart on blue. DrawAvatar wraps the
    /// index round each array's length, so a larger AvatarCount would repeat pairs instead of
    /// failing.
    /// </summary>
    private static readonly string[] AvatarSymbols = { "\u2660", "\u2665", "\u2663", "\u2666", "\u2605", "A", "K", "Q" };

    /// <summary>How many pictures <see cref="Generate"/> adds.</summary>
    public const int PictureCount = 7 + AvatarCount;

    /// <summary>
    /// The names added here must add up to PictureCount: seven fixed ones plus the avatars.
    /// </summary>
    public static void Generate(ArtAtlas atlas, FontSet fonts)
    {
        var center = new Vector2(Size / 2f, Size / 2f);
        atlas.Add("Circle", Size, Size, () => Raylib.DrawCircleV(center, Size / 2f - 1, Color.White));
        atlas.Add("RoundedRect", Size, Size, () =>
            Raylib.DrawRectangleRounded(new Rectangle(0, 0, Size, Size), 0.375f, 16, Color.White));
        atlas.Add("Star", Size, Size, () => DrawStar(center, Size / 2f - 2, Size / 4.6f, Color.White));
        atlas.Add("Chip", Size, Size, () => DrawChip(center));
        // The bars under the hand's groups: green for a meld, amber for a group still short of one, red for deadwood.
        AddStatusBar(atlas, "StatusValid", new Color(70, 200, 110, 255));
        AddStatusBar(atlas, "StatusIncomplete", new Color(240, 180, 60, 255));
        AddStatusBar(atlas, "StatusInvalid", new Color(220, 70, 70, 255));
        for (var i = 0; i < AvatarCount; i++)
        {
            // A for loop has a single i that its lambdas share. Without this copy, a callback run
            // after the loop would see 8, and 8 % 8 would draw avatar 0 under each avatar name.
            var index = i;
            atlas.Add($"Avatar{i}", Size, Size, () => DrawAvatar(center, index, fonts));
        }
    }

    private static void AddStatusBar(ArtAtlas atlas, string name, Color color) =>
        atlas.Add(name, 256, 24, () =>
        {
            Raylib.DrawRectangleRounded(new Rectangle(0, 0, 256, 24), 1f, 12, color);
            Raylib.DrawRectangleRounded(new Rectangle(4, 3, 248, 7), 1f, 8, new Color(255, 255, 255, 70));
        });

    private static void DrawStar(Vector2 center, float outer, float inner, Color color)
    {
        var points = new Vector2[11];
        points[0] = center;
        for (var i = 0; i < 10; i++)
        {
            // Even steps are tips and odd steps are notches, 36 degrees apart. Starting at -90
            // degrees puts the first tip at the top, since y grows downward.
            var r = i % 2 == 0 ? outer : inner;
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            points[i + 1] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        for (var i = 1; i <= 10; i++)
        {
            // Point 10 joins back to point 1 to close the star. The next point is passed before
            // the current one because raylib expects counter-clockwise corners and these angles
            // run clockwise on screen.
            var next = i == 10 ? 1 : i + 1;
            Raylib.DrawTriangle(center, points[next], points[i], color);
        }
    }

    private static void DrawChip(Vector2 center)
    {
        var rim = new Color(196, 140, 20, 255);
        var gold = new Color(246, 196, 48, 255);
        var shine = new Color(255, 226, 120, 255);
        // Painted from the outside in: gold of radius 55 over a rim of radius 63 leaves an 8-pixel
        // edge.
        Raylib.DrawCircleV(center, Size / 2f - 1, rim);
        Raylib.DrawCircleV(center, Size / 2f - 9, gold);
        Raylib.DrawRing(center, Size / 2f - 22, Size / 2f - 17, 0, 360, 48, rim);
        DrawStar(center, 26, 11, shine);
    }

    private static void DrawAvatar(Vector2 center, int index, FontSet fonts)
    {
        var color = AvatarColors[index % AvatarColors.Length];
        Raylib.DrawCircleV(center, Size / 2f - 1, color);
        Raylib.DrawRing(center, Size / 2f - 7, Size / 2f - 3, 0, 360, 48, new Color(255, 255, 255, 200));
        var symbol = AvatarSymbols[index % AvatarSymbols.Length];
        var font = fonts.Bold;
        const float size = 64;
        var m = Raylib.MeasureTextEx(font, symbol, size, 0);
        // Half the measured size is taken off the centre, then rounded so the glyph starts on a
        // whole pixel.
        Raylib.DrawTextEx(font, symbol, new Vector2(MathF.Round(center.X - m.X / 2), MathF.Round(center.Y - m.Y / 2)), size, 0, Color.White);
    }
}
