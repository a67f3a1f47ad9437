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
/// Draws a host's element tree onto the design canvas (the render texture that is current when
/// <see cref="Draw"/> runs). The tree is walked depth first, parents before children and siblings
/// in order, skipping inactive elements; canvas-group alphas multiply down the tree and masks clip
/// their descendants. The canvas is y up, raylib's target y down: <see cref="Placement"/> converts.
/// </summary>
internal sealed class Renderer
{
    private static readonly RayColor MissingColor = new(255, 0, 255, 255);
    private readonly SpriteLibrary sprites;
    private readonly FontSet fonts;
    private readonly ClipStack clips = new();
    private SpriteCatalog? catalog;
    private Host? host;

    public Renderer(SpriteLibrary sprites, FontSet fonts)
    {
        this.sprites = sprites;
        this.fonts = fonts;
    }

    /// <summary>What the canvas shows where no element draws.</summary>
    public RayColor Background { get; set; } = new(12, 18, 16, 255);

    /// <summary>Images and labels drawn in the last frame (for diagnostics and benchmarks).</summary>
    public int ImagesDrawn { get; private set; }
    public int TextsDrawn { get; private set; }

    public void Draw(Host host)
    {
        this.host = host;
        catalog = host.Services.TryGet<SpriteCatalog>(out var c) ? c : null;
        ImagesDrawn = TextsDrawn = 0;
        clips.Clear();
        Raylib.ClearBackground(Background);
        using (host.Enter())
            foreach (var root in host.Roots.ToArray())
                Walk(root, 1f);
        if (clips.Depth > 0) Raylib.EndScissorMode();
        clips.Clear();
    }

    private void Walk(Element element, float alpha)
    {
        if (!element.ActiveSelf || element.IsDestroyed) return;
        var group = element.GetComponent<CanvasGroup>();
        if (group is not null && group.Enabled) alpha *= group.Alpha;
        if (alpha <= 0.001f) return;

        var mask = element.GetComponent<Mask>();
        if (mask is not null && !mask.Enabled) mask = null;

        foreach (var component in element.Components)
        {
            if (!component.Enabled || component.IsDestroyed) continue;
            switch (component)
            {
                case Image image when mask is null || mask.ShowMaskGraphic:
                    DrawImage(element, image, alpha);
                    break;
                case Text text:
                    DrawText(element, text, alpha);
                    break;
            }
        }

        if (element.Children.Count == 0) return;
        if (mask is not null)
        {
            var clip = clips.Push(PixelRect.FromCanvas(element.WorldRect));
            if (!clip.IsEmpty)
            {
                Raylib.BeginScissorMode(clip.X, clip.Y, clip.Width, clip.Height);
                WalkChildren(element, alpha);
            }
            var outer = clips.Pop();
            if (!clip.IsEmpty)
            {
                if (outer is { } o) Raylib.BeginScissorMode(o.X, o.Y, o.Width, o.Height);
                else Raylib.EndScissorMode();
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

    private static RayColor Tint(EngineColor color, float alpha) =>
        new(color.R, color.G, color.B, (byte)Math.Clamp(MathF.Round(color.A * alpha), 0, 255));

    // ---- images ----

    private void DrawImage(Element element, Image image, float alpha)
    {
        var color = Tint(image.Color, alpha);
        if (color.A == 0) return;
        var local = element.LocalRect;
        if (local.Width <= 0 || local.Height <= 0) return;
        var world = element.WorldMatrix;

        Texture2D? texture = null;
        if (!string.IsNullOrEmpty(image.Sprite))
        {
            if (sprites.TryGet(image.Sprite, catalog, out var t)) texture = t;
            else
            {
                if (sprites.FirstMiss(image.Sprite)) Log.Warning($"Sprite '{image.Sprite}' is not known; drawing a placeholder");
                DrawMissing(world, local);
                return;
            }
        }

        var source = texture is { } tex ? new Rectangle(0, 0, tex.Width, tex.Height) : new Rectangle(0, 0, 1, 1);
        if (image.PreserveAspect && texture is { } fit && fit.Width > 0 && fit.Height > 0)
            local = FitAspect(local, fit.Width / (float)fit.Height);

        var fill = image.EffectiveFill;
        if (fill <= 0) return;
        if (fill < 1)
        {
            if (image.FillMethod == FillMethod.Radial360)
            {
                DrawRadial(world, local, source, texture, fill, image.FillOrigin, color);
                ImagesDrawn++;
                return;
            }
            (local, source) = Crop(local, source, fill, image.FillMethod, image.FillOrigin);
        }

        var place = Placement.Of(world, local);
        if (place.Size.X <= 0 || place.Size.Y <= 0) return;
        ImagesDrawn++;
        var dest = new Rectangle(place.TopLeft.X, place.TopLeft.Y, place.Size.X, place.Size.Y);

        if (texture is { } sprite)
        {
            if (place.FlipY) source.Height = -source.Height;
            Raylib.DrawTexturePro(sprite, source, dest, Vector2.Zero, place.RotationDegrees, color);
            return;
        }

        var pixelsPerUnit = place.Size.X / local.Width;
        var radius = image.CornerRadius * pixelsPerUnit;
        var outline = image.OutlineWidth * pixelsPerUnit;
        if (radius <= 0 && outline <= 0 && MathF.Abs(place.RotationDegrees) < 0.001f)
        {
            Raylib.DrawRectangleRec(dest, color);
            return;
        }
        if (radius <= 0 && outline <= 0)
        {
            Raylib.DrawRectanglePro(dest, Vector2.Zero, place.RotationDegrees, color);
            return;
        }

        Rlgl.PushMatrix();
        Rlgl.Translatef(place.TopLeft.X, place.TopLeft.Y, 0);
        Rlgl.Rotatef(place.RotationDegrees, 0, 0, 1);
        var box = new Rectangle(0, 0, place.Size.X, place.Size.Y);
        var roundness = radius <= 0 ? 0 : Math.Min(1f, 2 * radius / MathF.Min(place.Size.X, place.Size.Y));
        var segments = Math.Clamp((int)(radius / 2), 4, 16);
        if (outline > 0)
        {
            if (roundness > 0) Raylib.DrawRectangleRoundedLinesEx(box, roundness, segments, outline, color);
            else Raylib.DrawRectangleLinesEx(box, outline, color);
        }
        else Raylib.DrawRectangleRounded(box, roundness, segments, color);
        Rlgl.PopMatrix();
    }

    private static RectF FitAspect(RectF rect, float aspect)
    {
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
            var w = local.Width * fill;
            var sw = source.Width * fill;
            return origin == 1
                ? (new RectF(local.XMax - w, local.Y, w, local.Height), new Rectangle(source.X + source.Width - sw, source.Y, sw, source.Height))
                : (new RectF(local.X, local.Y, w, local.Height), new Rectangle(source.X, source.Y, sw, source.Height));
        }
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
    private void DrawRadial(Matrix3x2 world, RectF local, Rectangle source, Texture2D? texture, float fill, int origin, RayColor color)
    {
        var outline = RadialFan.Points(local, fill, origin);
        if (outline.Count < 2) return;
        var center = local.Center;
        var texWidth = texture?.Width ?? 1;
        var texHeight = texture?.Height ?? 1;

        Vector2 Uv(Vector2 p)
        {
            var u = (p.X - local.X) / local.Width;
            var v = 1 - (p.Y - local.Y) / local.Height;
            return new Vector2((source.X + u * source.Width) / texWidth, (source.Y + v * source.Height) / texHeight);
        }

        // Quads with the last corner repeated: rlgl starts a fresh, untextured batch entry whenever the
        // primitive kind changes, and textured drawing elsewhere uses quads.
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var c = Placement.ToTarget(Vector2.Transform(center, world));
        var cuv = Uv(center);
        for (var i = 0; i + 1 < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[i + 1];
            var pa = Placement.ToTarget(Vector2.Transform(a, world));
            var pb = Placement.ToTarget(Vector2.Transform(b, world));
            var ua = Uv(a);
            var ub = Uv(b);
            Rlgl.TexCoord2f(cuv.X, cuv.Y); Rlgl.Vertex2f(c.X, c.Y);
            Rlgl.TexCoord2f(ua.X, ua.Y); Rlgl.Vertex2f(pa.X, pa.Y);
            Rlgl.TexCoord2f(ub.X, ub.Y); Rlgl.Vertex2f(pb.X, pb.Y);
            Rlgl.TexCoord2f(ub.X, ub.Y); Rlgl.Vertex2f(pb.X, pb.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void DrawMissing(Matrix3x2 world, RectF local)
    {
        var place = Placement.Of(world, local);
        Rlgl.PushMatrix();
        Rlgl.Translatef(place.TopLeft.X, place.TopLeft.Y, 0);
        Rlgl.Rotatef(place.RotationDegrees, 0, 0, 1);
        var box = new Rectangle(0, 0, place.Size.X, place.Size.Y);
        Raylib.DrawRectangleRec(box, new RayColor(255, 0, 255, 40));
        Raylib.DrawRectangleLinesEx(box, 3, MissingColor);
        Raylib.DrawLineEx(Vector2.Zero, place.Size, 2, MissingColor);
        Raylib.DrawLineEx(new Vector2(place.Size.X, 0), new Vector2(0, place.Size.Y), 2, MissingColor);
        Rlgl.PopMatrix();
    }

    // ---- text ----

    private void DrawText(Element element, Text text, float alpha)
    {
        var color = Tint(text.Color, alpha);
        if (color.A == 0) return;
        var runs = text.GetRuns();
        if (runs.Count == 0) return;
        var font = fonts.Get(text.Bold);
        var local = element.LocalRect;
        var world = element.WorldMatrix;
        var placed = TextLayout.Layout(runs, (s, size) => Raylib.MeasureTextEx(font, s, size, 0).X,
            local.Width, local.Height, text.Alignment, text.WordWrap);
        if (placed.Count == 0) return;
        TextsDrawn++;

        var place = Placement.Of(world, local);
        var (sx, sy) = Placement.ScaleOf(world);
        var plain = MathF.Abs(place.RotationDegrees) < 0.001f && MathF.Abs(sx - 1) < 0.001f && MathF.Abs(sy - 1) < 0.001f;
        if (plain)
        {
            foreach (var run in placed)
            {
                // Whole pixels keep glyphs as sharp as the atlas allows.
                var at = new Vector2(MathF.Round(place.TopLeft.X + run.X), MathF.Round(place.TopLeft.Y + run.Y));
                Raylib.DrawTextEx(font, run.Text, at, run.FontSize, 0, color);
            }
            return;
        }
        Rlgl.PushMatrix();
        Rlgl.Translatef(place.TopLeft.X, place.TopLeft.Y, 0);
        Rlgl.Rotatef(place.RotationDegrees, 0, 0, 1);
        Rlgl.Scalef(sx, sy, 1);
        foreach (var run in placed)
            Raylib.DrawTextEx(font, run.Text, new Vector2(run.X, run.Y), run.FontSize, 0, color);
        Rlgl.PopMatrix();
    }
}
