using System.Numerics;
using Meldhall.Engine;
using Meldhall.Engine.UI;
using Raylib_cs;
using EngineColor = Meldhall.Engine.Color;
using Image = Meldhall.Engine.UI.Image;
using RayColor = Raylib_cs.Color;
using Text = Meldhall.Engine.UI.Text;

namespace Meldhall.Desktop.Rendering;

/// <summary>
/// Records a host's element tree as the steps that draw it on the design canvas (1920 x 1080 target
/// pixels, y down). The tree is walked depth first, parents before children and siblings in order,
/// skipping inactive elements; canvas-group alphas multiply down the tree and masks clip their
/// descendants. The canvas is y up, raylib's target y down: <see cref="Placement"/> converts.
/// </summary>
internal sealed class Renderer
{
    /// <summary>
    /// The whole target in pixels: the limit for bounds and covers while no mask is open, and for
    /// each mask's own rectangle.
    /// </summary>
    private static readonly PixelRect Screen = new(0, 0, (int)Canvas.Width, (int)Canvas.Height);
    private readonly SpriteLibrary sprites;
    private readonly FontSet fonts;
    private readonly ClipStack clips = new();
    private readonly TextLayoutCache layouts = new();
    private readonly DrawList scratch = new();
    /// <summary>
    /// Outline buffer for RecordRadial; RadialFan.Points clears it on each call, so its points last
    /// only until the next radial image.
    /// </summary>
    private readonly List<Vector2> fan = new();
    private SpriteCatalog? catalog;
    private Host? host;
    /// <summary>
    /// Null until the first Record, which points it at the list being filled.
    /// </summary>
    private DrawList list = null!;

    public Renderer(SpriteLibrary sprites, FontSet fonts)
    {
        this.sprites = sprites;
        this.fonts = fonts;
    }

    /// <summary>Whether each recorded frame is slimmed down for the rasteriser (<see cref="Overdraw"/>); the pixels are the same either way.</summary>
    public bool ReduceOverdraw { get; set; } = true;

    /// <summary>Whether the frames it records draw their opaque steps with blending off.</summary>
    public bool UnblendedOpaque { get; set; } = true;

    /// <summary>What the canvas shows where no element draws.</summary>
    public RayColor Background { get; set; } = new(12, 18, 16, 255);

    /// <summary>Images and labels recorded in the last frame (for diagnostics and benchmarks).</summary>
    public int ImagesDrawn { get; private set; }
    public int TextsDrawn { get; private set; }
    public int TextLayouts => layouts.Layouts;

    /// <summary>Records and draws the tree into the target that is current.</summary>
    public void Draw(Host host)
    {
        Record(host, scratch);
        scratch.Execute(fonts);
    }

    /// <summary>Records what the tree shows into <paramref name="into"/>, with hidden steps marked.</summary>
    public void Record(Host host, DrawList into)
    {
        list = into;
        list.Clear();
        catalog = host.Services.TryGet<SpriteCatalog>(out var c) ? c : null;
        list.PicturesVersion = catalog?.Version ?? 0;
        ImagesDrawn = TextsDrawn = 0;
        clips.Clear();
        ref var background = ref list.Add(DrawKind.Rect);
        background.Dest = new Rectangle(0, 0, Canvas.Width, Canvas.Height);
        background.Color = Background;
        background.Opaque = true;
        background.Bounds = background.Cover = Screen;
        // The scene's roots, then those that outlive scenes: the order the host's roots come in.
        // Reading the tree needs no host of the thread's; only a warning does (see RecordImage).
        this.host = host;
        sprites.LogHost = host;
        WalkRoots(host.Scenes.Active.Roots);
        WalkRoots(host.Scenes.Persistent.Roots);
        if (clips.Depth > 0) list.Add(DrawKind.EndScissor);
        clips.Clear();
        list.UnblendedOpaque = UnblendedOpaque;
        if (ReduceOverdraw) Overdraw.Reduce(list);
    }

    private void WalkRoots(IReadOnlyList<Element> roots)
    {
        for (var i = 0; i < roots.Count; i++) Walk(roots[i], 1f);
    }

    /// <summary>
    /// Falls back to the screen when no mask is open, so there is always a rectangle to intersect
    /// with.
    /// </summary>
    private PixelRect Clip => clips.Current ?? Screen;

    /// <summary>
    /// The alpha passed in is the product of the ancestors' enabled groups: 0.5 inside 0.5 arrives
    /// as 0.25, and a colour alpha of 200 is then drawn as 50. Returning early drops the element
    /// together with its whole subtree.
    /// </summary>
    private void Walk(Element element, float alpha)
    {
        if (!element.ActiveSelf || element.IsDestroyed) return;
        var group = element.GetComponent<CanvasGroup>();
        if (group is not null && group.Enabled) alpha *= group.Alpha;
        // Nothing below could show: even a colour alpha of 255 times 0.001 is 0.255, which Tint
        // rounds to 0.
        if (alpha <= 0.001f) return;

        var mask = element.GetComponent<Mask>();
        // A disabled mask counts as no mask: it neither clips the children nor hides the element's
        // own image.
        if (mask is not null && !mask.Enabled) mask = null;

        var components = element.Components;
        // The element's own graphics are recorded before its mask is pushed, so the mask clips
        // descendants but not the element itself.
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.Enabled || component.IsDestroyed) continue;
            switch (component)
            {
                // Without ShowMaskGraphic only the images on the masking element are left out; its
                // texts and its clipping remain.
                case Image image when mask is null || mask.ShowMaskGraphic:
                    RecordImage(element, image, alpha);
                    break;
                case Text text:
                    RecordText(element, text, alpha);
                    break;
            }
        }

        if (element.Children.Count == 0) return;
        if (mask is not null)
        {
            var clip = clips.Push(PixelRect.FromCanvas(element.WorldRect).Intersect(Screen));
            // An empty clip skips the children and both scissor steps, but the push above still
            // needs the pop below, or later elements would be measured against the wrong clip.
            if (!clip.IsEmpty)
            {
                ref var begin = ref list.Add(DrawKind.Scissor);
                begin.Dest = new Rectangle(clip.X, clip.Y, clip.Width, clip.Height);
                WalkChildren(element, alpha);
            }
            var outer = clips.Pop();
            if (!clip.IsEmpty)
            {
                ref var end = ref list.Add(DrawKind.EndScissor);
                // Raylib's scissor does not nest, so ending an inner one would also lose the
                // outer. When an outer mask is still open, its rectangle travels with the end step
                // and a Count of 1 marks it as present.
                if (outer is { } o)
                {
                    end.Count = 1;
                    end.Dest = new Rectangle(o.X, o.Y, o.Width, o.Height);
                }
            }
            return;
        }
        WalkChildren(element, alpha);
    }

    private void WalkChildren(Element element, float alpha)
    {
        // Drawing never changes the tree, so the live list is walked as it stands.
        var children = element.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], alpha);
    }

    /// <summary>
    /// The clamp keeps a group alpha above 1 from wrapping round in the byte cast. Callers skip the
    /// element when the resulting alpha is 0.
    /// </summary>
    private static RayColor Tint(EngineColor color, float alpha) =>
        new(color.R, color.G, color.B, (byte)Math.Clamp(MathF.Round(color.A * alpha), 0, 255));

    /// <summary>The pixels a placed rectangle may touch, rounded outwards and clipped.</summary>
    private PixelRect BoundsOf(in Placement place)
    {
        float x0, y0, x1, y1;
        if (MathF.Abs(place.RotationDegrees) < 0.001f)
        {
            x0 = place.TopLeft.X; y0 = place.TopLeft.Y;
            x1 = x0 + place.Size.X; y1 = y0 + place.Size.Y;
        }
        else
        {
            // A turned rectangle reaches beyond its own size, so the extremes of its four corners
            // are used: a 100 x 100 square turned by 45 degrees spans about 141 pixels each way.
            var a = place.PointAt(0, 0);
            var b = place.PointAt(place.Size.X, 0);
            var c = place.PointAt(0, place.Size.Y);
            var d = place.PointAt(place.Size.X, place.Size.Y);
            x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
            x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
            y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        }
        return Outward(x0, y0, x1, y1).Intersect(Clip);
    }

    private static PixelRect Outward(float x0, float y0, float x1, float y1)
    {
        // From 10.2 to 20.1 this gives left 10 and width 11. Floor rather than a bare cast matters
        // for negative positions, since -0.5 must become -1 and not 0.
        var l = (int)MathF.Floor(x0);
        var t = (int)MathF.Floor(y0);
        return new PixelRect(l, t, (int)MathF.Ceiling(x1) - l, (int)MathF.Ceiling(y1) - t);
    }

    /// <summary>The whole pixels an axis-aligned rectangle surely covers, clipped.</summary>
    private PixelRect CoverOf(in Placement place)
    {
        // From 10.2 to 20.9 the whole pixels run from 11 to 20, a width of 9. A sliver from 10.2
        // to 10.8 would come out negative and is held at 0. Rotation is ignored, so call this for
        // straight placements only.
        var l = (int)MathF.Ceiling(place.TopLeft.X);
        var t = (int)MathF.Ceiling(place.TopLeft.Y);
        var r = (int)MathF.Floor(place.TopLeft.X + place.Size.X);
        var b = (int)MathF.Floor(place.TopLeft.Y + place.Size.Y);
        return new PixelRect(l, t, Math.Max(0, r - l), Math.Max(0, b - t)).Intersect(Clip);
    }

    // ---- images ----

    private void RecordImage(Element element, Image image, float alpha)
    {
        var color = Tint(image.Color, alpha);
        // Leaving before the sprite lookup means an invisible image neither decodes a picture nor
        // reports a missing one.
        if (color.A == 0) return;
        var local = element.LocalRect;
        // Also protects the divisions by the local width and height further down.
        if (local.Width <= 0 || local.Height <= 0) return;
        var world = element.WorldMatrix;

        Sprite? picture = null;
        if (!string.IsNullOrEmpty(image.Sprite))
        {
            if (sprites.TryGet(image.Sprite, catalog, out var s)) picture = s;
            else
            {
                if (sprites.FirstMiss(image.Sprite))
                    using (host!.Enter())
                        Log.Warning($"Sprite '{image.Sprite}' is not known; drawing a placeholder");
                // The placeholder takes the element's full rectangle, leaving aspect, fill and
                // tint aside, and is not counted in ImagesDrawn.
                var missing = Placement.Of(world, local);
                ref var m = ref list.Add(DrawKind.Missing);
                m.Dest = new Rectangle(missing.TopLeft.X, missing.TopLeft.Y, missing.Size.X, missing.Size.Y);
                m.Rotation = missing.RotationDegrees;
                m.Bounds = BoundsOf(missing);
                return;
            }
        }

        // Without a picture a unit rectangle stands in, so cropping and radial fills can use the
        // same arithmetic.
        var source = picture is { } p ? p.Source : new Rectangle(0, 0, 1, 1);
        // Must come before the fill, so that the fill is a share of the fitted picture and not of
        // the element's box.
        if (image.PreserveAspect && picture is not null && source.Width > 0 && source.Height > 0)
            local = FitAspect(local, source.Width / source.Height);

        var fill = image.EffectiveFill;
        if (fill <= 0) return;
        if (fill < 1)
        {
            if (image.FillMethod == FillMethod.Radial360)
            {
                RecordRadial(world, local, source, picture?.Texture, fill, image.FillOrigin, color);
                return;
            }
            (local, source) = Crop(local, source, fill, image.FillMethod, image.FillOrigin);
        }

        var place = Placement.Of(world, local);
        if (place.Size.X <= 0 || place.Size.Y <= 0) return;
        var bounds = BoundsOf(place);
        if (bounds.IsEmpty) return;
        ImagesDrawn++;
        var dest = new Rectangle(place.TopLeft.X, place.TopLeft.Y, place.Size.X, place.Size.Y);
        var straight = MathF.Abs(place.RotationDegrees) < 0.001f;

        if (picture is { } sprite)
        {
            // A negative source height makes raylib draw the picture upside down. The rectangle is
            // a local copy, so the library's sprite keeps its own.
            if (place.FlipY) source.Height = -source.Height;
            ref var t = ref list.Add(DrawKind.Texture);
            t.Texture = sprite.Texture;
            t.Source = source;
            t.Dest = dest;
            t.Rotation = place.RotationDegrees;
            t.Color = color;
            t.Bounds = bounds;
            // Only a picture without transparency, at full alpha and unturned, may hide what lies
            // beneath it.
            if (sprite.Opaque && color.A == 255 && straight)
            {
                t.Opaque = true;
                t.Cover = CoverOf(place);
            }
            return;
        }

        // Radius and outline are given in the element's units. A box 100 wide drawn 200 pixels
        // wide gives 2, so a radius of 8 becomes 16 pixels. The width alone sets the scale.
        var pixelsPerUnit = place.Size.X / local.Width;
        var radius = image.CornerRadius * pixelsPerUnit;
        var outline = image.OutlineWidth * pixelsPerUnit;
        if (radius <= 0 && outline <= 0)
        {
            ref var r = ref list.Add(straight ? DrawKind.Rect : DrawKind.RectRotated);
            r.Dest = dest;
            r.Rotation = place.RotationDegrees;
            r.Color = color;
            r.Bounds = bounds;
            if (color.A == 255 && straight)
            {
                r.Opaque = true;
                r.Cover = CoverOf(place);
            }
            return;
        }

        ref var box = ref list.Add(DrawKind.Rounded);
        box.Dest = dest;
        box.Rotation = place.RotationDegrees;
        box.Color = color;
        // The radius as a share of half the shorter side: radius 10 in a 100 x 40 box gives 20 /
        // 40 = 0.5, while radius 30 gives 1.5 and is capped at 1.
        box.A = radius <= 0 ? 0 : Math.Min(1f, 2 * radius / MathF.Min(place.Size.X, place.Size.Y));
        box.B = outline;
        // Larger corners get more segments, within limits: radius 4 is raised to 4 segments, 20
        // gives 10, and 100 is held at 16.
        box.Segments = Math.Clamp((int)(radius / 2), 4, 16);
        box.Bounds = bounds;
        // Raylib draws a rounded outline outside its rectangle (turned or not), at most its width away.
        if (outline > 0 && radius > 0)
        {
            // A straight box grows from its exact edges and is rounded once. A turned one grows
            // its already rounded bounds by whole pixels on each side: an outline of 1.5 moves
            // each edge by 2 and adds 4 to the width.
            var grown = straight
                ? Outward(dest.X - outline, dest.Y - outline, dest.X + dest.Width + outline, dest.Y + dest.Height + outline)
                : new PixelRect(bounds.X - (int)MathF.Ceiling(outline), bounds.Y - (int)MathF.Ceiling(outline),
                    bounds.Width + 2 * (int)MathF.Ceiling(outline), bounds.Height + 2 * (int)MathF.Ceiling(outline));
            box.Bounds = grown.Intersect(Clip);
        }
        // A filled rounded box is plain triangles, without soft edges: opaque when its colour is.
        if (outline <= 0 && color.A == 255 && straight)
        {
            box.Opaque = true;
            // The rounded corners leave pixels beneath them visible, so the cover depends on the
            // roundness and is not the full rectangle.
            box.Cover = Overdraw.RoundedCover(dest, box.A).Intersect(Clip);
        }
    }

    private static RectF FitAspect(RectF rect, float aspect)
    {
        // A box wider than the picture keeps its height and is centred across: 200 x 100 with
        // aspect 1 becomes 100 x 100, moved in by 50. Otherwise the width is kept and the height
        // centred.
        if (rect.Width / rect.Height > aspect)
        {
            var w = rect.Height * aspect;
            return new RectF(rect.X + (rect.Width - w) / 2, rect.Y, w, rect.Height);
        }
        var h = rect.Width / aspect;
        return new RectF(rect.X, rect.Y + (rect.Height - h) / 2, rect.Width, h);
    }

    /// <summary>The part of the rectangle (and of the picture) a horizontal or vertical fill shows.</summary>
    internal static (RectF Local, Rectangle Source) Crop(RectF local, Rectangle source, float fill, FillMethod method, int origin)
    {
        if (method == FillMethod.Horizontal)
        {
            // Box and picture are cut by the same share, so the picture is not squeezed: a fill of
            // 0.25 shows 50 of 200 units and 16 of 64 texels. Origin 1 keeps the right end, other
            // values the left.
            var w = local.Width * fill;
            var sw = source.Width * fill;
            return origin == 1
                ? (new RectF(local.XMax - w, local.Y, w, local.Height), new Rectangle(source.X + source.Width - sw, source.Y, sw, source.Height))
                : (new RectF(local.X, local.Y, w, local.Height), new Rectangle(source.X, source.Y, sw, source.Height));
        }
        // Reached for any method but Horizontal; RecordImage sends radial fills elsewhere. Origin
        // 1 keeps the top: with height 80 and fill 0.25, the box starts 20 below YMax.
        var h = local.Height * fill;
        var sh = source.Height * fill;
        // Picture rows run top to bottom while the canvas runs bottom to top.
        return origin == 1
            ? (new RectF(local.X, local.YMax - h, local.Width, h), new Rectangle(source.X, source.Y, source.Width, sh))
            : (new RectF(local.X, local.Y, local.Width, h), new Rectangle(source.X, source.Y + source.Height - sh, source.Width, sh));
    }

    /// <summary>
    /// A clockwise pie of the rectangle from the origin side (0 top, 1 right, 2 bottom, 3 left), drawn
    /// as a triangle fan whose outer points run along the rectangle's edge, so a ring picture is cut
    /// exactly.
    /// </summary>
    private void RecordRadial(Matrix3x2 world, RectF local, Rectangle source, Texture2D? texture, float fill, int origin, RayColor color)
    {
        var outline = fan;
        RadialFan.Points(local, fill, origin, outline);
        if (outline.Count < 2) return;
        var place = Placement.Of(world, local);
        // Measured on the whole rectangle and not just the pie, which is looser but still contains
        // each point.
        var bounds = BoundsOf(place);
        if (bounds.IsEmpty) return;
        ImagesDrawn++;
        var texWidth = texture?.Width ?? 1;
        var texHeight = texture?.Height ?? 1;
        var vertices = list.Vertices;

        ref var c = ref list.Add(DrawKind.Radial);
        c.Texture = texture ?? default;
        c.Color = color;
        c.Bounds = bounds;
        // The points go into the list's shared vertex buffer, and the step remembers its range
        // there. The centre comes first as the hub of the fan. A quarter fill of a square from the
        // top passes one corner, so three outline points and the centre make a Count of 4.
        c.First = vertices.Count;
        Add(local.Center);
        for (var i = 0; i < outline.Count; i++) Add(outline[i]);
        c.Count = vertices.Count - c.First;

        void Add(Vector2 p)
        {
            var u = (p.X - local.X) / local.Width;
            // Local y runs up while picture rows run down, so the top edge must give 0. Dividing
            // by the full texture size below turns a sprite's place in an atlas into texture
            // coordinates.
            var v = 1 - (p.Y - local.Y) / local.Height;
            var at = Placement.ToTarget(Vector2.Transform(p, world));
            vertices.Add(new Vector4(at.X, at.Y, (source.X + u * source.Width) / texWidth, (source.Y + v * source.Height) / texHeight));
        }
    }

    // ---- text ----

    private void RecordText(Element element, Text text, float alpha)
    {
        var color = Tint(text.Color, alpha);
        if (color.A == 0) return;
        var runs = text.GetRuns();
        if (runs.Count == 0) return;
        var font = fonts.Get(text.Bold);
        var local = element.LocalRect;
        var world = element.WorldMatrix;
        // The widths run parallel to the placed runs and are read with the same index below.
        var (placed, widths) = layouts.Get(text, runs, font, local.Width, local.Height);
        if (placed.Count == 0) return;

        var place = Placement.Of(world, local);
        var (sx, sy) = Placement.ScaleOf(world);
        // Only an unturned label at scale 1 can be set straight on whole pixels; all others take
        // the transformed path.
        var plain = MathF.Abs(place.RotationDegrees) < 0.001f && MathF.Abs(sx - 1) < 0.001f && MathF.Abs(sy - 1) < 0.001f;
        var any = false;
        for (var i = 0; i < placed.Count; i++)
        {
            var run = placed[i];
            ref var c = ref list.Add(plain ? DrawKind.Text : DrawKind.TextTransformed);
            c.Text = run.Text;
            c.FontSize = run.FontSize;
            c.Bold = text.Bold;
            c.Color = color;
            if (plain)
            {
                // Whole pixels keep glyphs as sharp as the atlas allows.
                var x = MathF.Round(place.TopLeft.X + run.X);
                var y = MathF.Round(place.TopLeft.Y + run.Y);
                c.Dest = new Rectangle(x, y, 0, 0);
                // The height allows for the line pitch and not just the font size: a run of size
                // 20 reaches 23 pixels down.
                c.Bounds = Outward(x, y, x + widths[i], y + run.FontSize * TextLayout.LineSpacing).Intersect(Clip);
            }
            else
            {
                // The box corner and the run's offset within the box are stored apart, so the
                // offset can be turned and scaled along with the label.
                c.Dest = new Rectangle(place.TopLeft.X, place.TopLeft.Y, 0, 0);
                c.Rotation = place.RotationDegrees;
                c.A = sx;
                c.B = sy;
                c.Source = new Rectangle(run.X, run.Y, 0, 0);
                // Turned or scaled labels are few; they are kept rather than bounded exactly.
                c.Bounds = Clip;
            }
            // A run outside the clip is still recorded, with empty bounds; the label counts once
            // if at least one run has bounds left.
            any |= !c.Bounds.IsEmpty;
        }
        if (any) TextsDrawn++;
    }
}
