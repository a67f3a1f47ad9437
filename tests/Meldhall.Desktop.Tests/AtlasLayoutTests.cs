/*
 * Checks the places that ArtAtlas.SmallestLayout gives to a list of named picture sizes. Sets
 * names the inputs and Set turns each name into sizes, so the theory tests order, size, bounds and
 * spacing once per set. The fact takes the game's pictures alone and compares the atlas area with
 * one worked out for full-width rows.
 */
using Meldhall.Desktop.Art;

namespace Meldhall.Desktop.Tests;

public class AtlasLayoutTests
{
    private const int Gutter = 8;

    /// <summary>The game's own pictures: the cards as kept, the round interface pictures and the bars.</summary>
    private static List<(string Name, int Width, int Height)> GamePictures() =>
        Enumerable.Range(0, CardArt.PictureCount).Select(i => ($"card{i}", CardArt.KeptWidth, CardArt.KeptHeight))
            .Concat(Enumerable.Range(0, 12).Select(i => ($"ui{i}", 128, 128)))
            .Concat(Enumerable.Range(0, 3).Select(i => ($"bar{i}", 256, 24)))
            .ToList();

    public static TheoryData<string> Sets => new() { "game", "one", "mixed" };

    /// <summary>
    /// The mixed sizes follow a fixed formula, so each run sees the same list. Picture 9 is 20 +
    /// 333 % 300 = 53 wide and 10 + 477 % 200 = 87 high.
    /// </summary>
    private static List<(string Name, int Width, int Height)> Set(string name) => name switch
    {
        "game" => GamePictures(),
        "one" => new() { ("only", 300, 40) },
        _ => Enumerable.Range(0, 40).Select(i => ($"p{i}", 20 + i * 37 % 300, 10 + i * 53 % 200)).ToList(),
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Every_picture_gets_its_own_place_inside_the_atlas_with_a_gutter_around_it(string set)
    {
        var sizes = Set(set);
        var (places, width, height) = ArtAtlas.SmallestLayout(sizes);

        // Places must come back in input order, since the loop below pairs places[i] with
        // sizes[i].
        Assert.Equal(sizes.Select(s => s.Name), places.Select(p => p.Name));
        Assert.True(width <= ArtAtlas.MaxWidth && height <= ArtAtlas.MaxWidth);
        for (var i = 0; i < places.Count; i++)
        {
            var a = places[i].Source;
            Assert.Equal((sizes[i].Width, sizes[i].Height), ((int)a.Width, (int)a.Height));
            Assert.True(a.X >= Gutter && a.Y >= Gutter && a.X + a.Width + Gutter <= width && a.Y + a.Height + Gutter <= height, $"{places[i].Name} is not inside");
            for (var j = i + 1; j < places.Count; j++)
            {
                var b = places[j].Source;
                // A gap on one axis is enough: with a at X 8 and 100 wide, b passes from X 116.
                var apart = a.X + a.Width + Gutter <= b.X || b.X + b.Width + Gutter <= a.X
                    || a.Y + a.Height + Gutter <= b.Y || b.Y + b.Height + Gutter <= a.Y;
                Assert.True(apart, $"{places[i].Name} and {places[j].Name} are closer than the gutter");
            }
        }
    }

    [Fact]
    public void The_game_s_pictures_take_less_room_than_on_the_widest_shelves()
    {
        var sizes = GamePictures();
        var (_, width, height) = ArtAtlas.SmallestLayout(sizes);
        // On 4096-wide shelves the cards fill two rows and most of a third, and the interface a fourth.
        var perRow = (ArtAtlas.MaxWidth - Gutter) / (CardArt.KeptWidth + Gutter);
        // Rounds up, so a part-filled row counts whole: 45 pictures at 20 a row give 64 / 20 = 3.
        var rows = (CardArt.PictureCount + perRow - 1) / perRow;
        var wideArea = (long)(perRow * (CardArt.KeptWidth + Gutter) + Gutter) * (rows * (CardArt.KeptHeight + Gutter) + 128 + 2 * Gutter);
        Assert.True((long)width * height < wideArea * 0.95, $"{width}x{height} against {wideArea} px on the widest shelves");
    }
}
