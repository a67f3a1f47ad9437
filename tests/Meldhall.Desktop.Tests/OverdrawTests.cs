using System.Numerics;
using Meldhall.Desktop.Rendering;
using Meldhall.Desktop.Tests.Support;
using Raylib_cs;

namespace Meldhall.Desktop.Tests;

/// <summary>
/// Slimming a frame down for the rasteriser must leave every pixel as it was. The fixture is the
/// table's own layering in small: felt, an opaque rounded border panel, a see-through panel inside
/// it, an outline, a card-like opaque box, and a see-through strip over the bottom edge.
/// </summary>
public sealed class OverdrawTests
{
    private const int W = 200, H = 120;

    private static DrawList Table()
    {
        var list = new DrawList();
        Box(list, DrawKind.Rect, new(0, 0, W, H), new(12, 18, 16, 255));
        Box(list, DrawKind.Rect, new(0, 0, W, H), new(15, 85, 48, 255));
        Box(list, DrawKind.Rounded, new(4, 4, 192, 112), new(27, 122, 69, 255), roundness: 0.2f);
        Box(list, DrawKind.Rounded, new(10, 10, 180, 100), new(35, 144, 79, 89), roundness: 0.25f);
        Box(list, DrawKind.Rounded, new(20, 20, 160, 80), new(127, 199, 154, 90), roundness: 0.5f, outline: 2);
        Box(list, DrawKind.Rect, new(60, 40, 40, 30), new(200, 30, 30, 255));
        Box(list, DrawKind.Rect, new(0, 100, W, 20), new(10, 10, 10, 128));
        return list;
    }

    /// <summary>A step as the renderer records it: its bounds, and for opaque boxes what they surely paint.</summary>
    private static void Box(DrawList list, DrawKind kind, Rectangle dest, Color color, float roundness = 0, float outline = 0,
        int width = W, int height = H)
    {
        ref var c = ref list.Add(kind);
        c.Dest = dest;
        c.Color = color;
        c.A = roundness;
        c.B = outline;
        c.Segments = 8;
        var grow = outline;
        c.Bounds = new PixelRect((int)MathF.Floor(dest.X - grow), (int)MathF.Floor(dest.Y - grow),
            (int)MathF.Ceiling(dest.Width + 2 * grow), (int)MathF.Ceiling(dest.Height + 2 * grow)).Intersect(new PixelRect(0, 0, width, height));
        if (color.A == 255 && outline == 0)
        {
            c.Opaque = true;
            c.Cover = kind == DrawKind.Rect ? c.Bounds : Overdraw.RoundedCover(dest, roundness);
        }
    }

    private static DrawCommand Step(DrawList list, Rectangle? dest, Color? colour = null)
    {
        for (var i = 0; i < list.Count; i++)
            if ((dest is not { } d || list[i].Dest.Equals(d)) && (colour is not { } c || list[i].Color.Equals(c))) return list[i];
        throw new InvalidOperationException($"no step at {dest} in {colour}");
    }

    [Fact]
    public void A_slimmed_table_frame_paints_every_pixel_as_the_full_one_and_fills_far_less()
    {
        var full = PixelModel.Render(Table(), W, H);
        var list = Table();
        Overdraw.Reduce(list);
        var slim = PixelModel.Render(list, W, H);

        var worst = 0f;
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                var d = Vector3.Abs(full[x, y] - slim[x, y]);
                worst = MathF.Max(worst, MathF.Max(d.X, MathF.Max(d.Y, d.Z)));
            }
        // The pre-blended colour is rounded to whole values once, as the GPU rounds each blend.
        Assert.True(worst <= 1f, $"a pixel changed by {worst}");

        // Each pass did its part: the hidden felt, the felt cut to strips, the border panel a ring,
        // the see-through panel opaque.
        // Opaque steps may have moved ahead of see-through ones, so each is found by where it lies.
        Assert.True(Step(list, new(0, 0, W, H), new(12, 18, 16, 255)).Hidden);
        Assert.True(Step(list, new(0, 0, W, H), new(15, 85, 48, 255)).Count > 0, "the felt under the panel was not cut into strips");
        Assert.True(Step(list, null, new(27, 122, 69, 255)).B > 0, "the border panel under the inner panel was not made a ring");
        Assert.True(Step(list, new(10, 10, 180, 100)).Opaque, "the see-through panel on the opaque one was not pre-blended");
        var before = Table();
        var asked = 0L;
        for (var i = 0; i < before.Count; i++) asked += (long)before[i].Bounds.Width * before[i].Bounds.Height;
        Assert.True(list.CoveredPixels < asked / 2, $"{list.CoveredPixels} of {asked} pixels still filled");
    }

    [Fact]
    public void A_see_through_box_that_leaves_the_opaque_one_beneath_it_keeps_blending()
    {
        var list = new DrawList();
        Box(list, DrawKind.Rounded, new(20, 20, 100, 60), new(27, 122, 69, 255), roundness: 0.4f);
        // Its corner pokes out past the rounded corner of the box under it.
        Box(list, DrawKind.Rect, new(18, 18, 30, 30), new(200, 200, 200, 100));
        var full = PixelModel.Render(list, W, H);
        Overdraw.Reduce(list);

        Assert.False(list[1].Opaque);
        Assert.Equal(full[19, 19], PixelModel.Render(list, W, H)[19, 19]);
    }

    private const int BoxW = 480, BoxH = 300;

    /// <summary>
    /// The menu's sign-in box in small: felt, the table's line running under the box's lower edge, a
    /// gold see-through edge and a dark see-through plate on it; <paramref name="field"/> puts a
    /// see-through field under part of the plate's middle.
    /// </summary>
    private static DrawList SignInBox(bool field = false, int scale = 1, bool picture = false)
    {
        var list = new DrawList();
        void Add(DrawKind kind, Rectangle r, Color color, float roundness = 0, float outline = 0) =>
            Box(list, kind, new(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale), color, roundness, outline * scale,
                BoxW * scale, BoxH * scale);
        Add(DrawKind.Rect, new(0, 0, BoxW, BoxH), new(15, 85, 48, 255));
        if (picture)
        {
            // A picture straddling the felt's edge, which the felt cannot hide.
            ref var p = ref list.Add(DrawKind.Texture);
            p.Bounds = new PixelRect(0, 0, 40 * scale, 40 * scale);
        }
        Add(DrawKind.Rounded, new(10, 10, 460, 280), new(30, 130, 72, 255), roundness: 0.1f);
        Add(DrawKind.Rounded, new(20, 20, 440, 240), new(127, 199, 154, 90), roundness: 0.3f, outline: 3);
        Add(DrawKind.Rounded, new(60, 60, 360, 210), new(242, 193, 78, 200), roundness: 0.12f);
        if (field) Add(DrawKind.Rect, new(150, 120, 180, 40), new(10, 31, 20, 235));
        Add(DrawKind.Rounded, new(64, 64, 352, 202), new(16, 40, 27, 235), roundness: 0.12f);
        return list;
    }

    private static float WorstChange(Vector3[,] a, Vector3[,] b)
    {
        var worst = 0f;
        for (var y = 0; y < a.GetLength(1); y++)
            for (var x = 0; x < a.GetLength(0); x++)
            {
                var d = Vector3.Abs(a[x, y] - b[x, y]);
                worst = MathF.Max(worst, MathF.Max(d.X, MathF.Max(d.Y, d.Z)));
            }
        return worst;
    }

    private static long Blended(DrawList list)
    {
        var sum = 0L;
        for (var i = 0; i < list.Count; i++)
            if (!list[i].Opaque && !list[i].Hidden) sum += Overdraw.Filled(list, list[i]);
        return sum;
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void A_see_through_box_on_known_colours_is_drawn_as_an_opaque_middle_and_a_blended_edge(bool field, int frames)
    {
        var full = SignInBox(field);
        var before = Blended(full);
        var list = SignInBox(field);
        Overdraw.Reduce(list);

        // Each blend rounds once on the way down, as the GPU's do; the model keeps fractions.
        var worst = WorstChange(PixelModel.Render(full, BoxW, BoxH), PixelModel.Render(list, BoxW, BoxH));
        Assert.True(worst <= 1.5f, $"a pixel changed by {worst}");

        // The gold edge always; the plate only where nothing but whole boxes lies under its middle.
        var split = 0;
        for (var i = 0; i < list.Count; i++)
            if (list[i].Kind == DrawKind.RoundedFrame) split++;
        Assert.Equal(frames, split);
        if (!field) Assert.True(Blended(list) < before / 3, $"{Blended(list)} of {before} pixels still blended");

        // The opaque middles go ahead of the see-through edges, so blending is switched on once.
        var switches = 0;
        for (var i = 1; i < list.Count; i++)
            if (!list[i].Hidden && list[i].Opaque != list[i - 1].Opaque) switches++;
        Assert.True(field || switches == 1, $"blending switched {switches} times");
    }

    [Fact]
    public void A_frame_on_a_large_felt_starts_by_clearing_to_its_colour_and_draws_the_felt_only_round_the_cleared_middle()
    {
        const int scale = 2;
        var full = SignInBox(scale: scale);
        var list = SignInBox(scale: scale);
        Overdraw.Reduce(list);

        Assert.Equal(DrawKind.Clear, list[0].Kind);
        Assert.Equal(new Color(30, 130, 72, 255), list[0].Color);
        var worst = WorstChange(PixelModel.Render(full, BoxW * scale, BoxH * scale), PixelModel.Render(list, BoxW * scale, BoxH * scale));
        Assert.True(worst <= 1.5f, $"a pixel changed by {worst}");

        // A picture under the felt's middle that the felt leaves showing: the clear would paint over it.
        var spoiled = SignInBox(scale: scale, picture: true);
        Overdraw.Reduce(spoiled);
        for (var i = 0; i < spoiled.Count; i++) Assert.NotEqual(DrawKind.Clear, spoiled[i].Kind);
    }
}
