using System.Numerics;
using Raylib_cs;

namespace Meldhall.Desktop.Rendering;

/// <summary>
/// A frame's drawing, recorded first and drawn after. Recording lets the window skip a frame that
/// shows exactly what the last one showed, and drop steps the player cannot see: those off the
/// canvas or under an opaque rectangle drawn later. The software rasteriser pays for every covered
/// pixel and every blend, so opaque steps are drawn without blending.
/// </summary>
internal sealed class DrawList
{
    private DrawCommand[] commands = new DrawCommand[256];
    private readonly List<Vector4> vertices = new();

    public int Count { get; private set; }
    /// <summary>Steps left out because nothing of them shows (see <see cref="Overdraw"/>).</summary>
    public int Hidden { get; set; }
    /// <summary>Pixels the drawn steps fill, counted once per step (the rasteriser's work).</summary>
    public long CoveredPixels { get; set; }

    public ref DrawCommand this[int index] => ref commands[index];

    /// <summary>
    /// The version of the downloaded pictures the frame was drawn with: a picture that changes may
    /// come back under its old texture's number, which the steps alone would not show.
    /// </summary>
    public int PicturesVersion { get; set; }

    /// <summary>Whether opaque steps are drawn with blending off (the same pixels, less work for the rasteriser).</summary>
    public bool UnblendedOpaque { get; set; } = true;

    /// <summary>The store of radial fills' corners: target position in X, Y and texture coordinates in Z, W.</summary>
    public List<Vector4> Vertices => vertices;

    public void Clear()
    {
        Count = 0;
        Hidden = 0;
        CoveredPixels = 0;
        vertices.Clear();
    }

    public ref DrawCommand Add(DrawKind kind)
    {
        if (Count == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        ref var c = ref commands[Count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }

    /// <summary>A step put in before step <paramref name="index"/>, the later ones moving up one.</summary>
    public ref DrawCommand Insert(int index, DrawKind kind)
    {
        if (Count == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        Array.Copy(commands, index, commands, index + 1, Count - index);
        Count++;
        ref var c = ref commands[index];
        c = default;
        c.Kind = kind;
        return ref c;
    }

    /// <summary>Whether drawing this list would put the same pixels on the screen as drawing <paramref name="other"/>.</summary>
    public bool SameAs(DrawList other)
    {
        if (Count != other.Count || vertices.Count != other.vertices.Count || PicturesVersion != other.PicturesVersion) return false;
        for (var i = 0; i < Count; i++)
            if (!commands[i].SameAs(in other.commands[i])) return false;
        for (var i = 0; i < vertices.Count; i++)
            if (vertices[i] != other.vertices[i]) return false;
        return true;
    }

    /// <summary>
    /// What a frame asks of the rasteriser: the pixels filled opaque and blended, then the steps that
    /// fill at least <paramref name="minimumPixels"/>, one a line. For finding what a frame pays for.
    /// </summary>
    public string DescribeLarge(long minimumPixels)
    {
        long opaque = 0, blended = 0;
        var steps = new System.Text.StringBuilder();
        for (var i = 0; i < Count; i++)
        {
            ref var c = ref commands[i];
            if (c.Kind is DrawKind.Scissor or DrawKind.EndScissor) continue;
            var filled = c.Hidden ? 0 : Overdraw.Filled(this, in c);
            if (c.Opaque) opaque += filled; else blended += filled;
            if (filled < minimumPixels && c.Kind != DrawKind.Clear && (!c.Hidden || Area(c.Bounds) < minimumPixels)) continue;
            steps.AppendLine($"{i}: {c.Kind} {c.Bounds} fills {filled} colour {c.Color.R},{c.Color.G},{c.Color.B},{c.Color.A} texture {c.Texture.Id} " +
                             $"a {c.A:F2} b {c.B:F1}{(c.Count > 0 ? $" in {c.Count} pieces" : "")}{(c.Text is { } t ? $" \"{t}\"" : "")}" +
                             $"{(c.Opaque ? " opaque" : " blended")}{(c.Hidden ? " hidden" : "")}");
        }
        return $"{opaque} pixels filled opaque, {blended} blended\n{steps}";
    }

    private static long Area(PixelRect r) => (long)r.Width * r.Height;

    private static bool Contains(PixelRect outer, PixelRect inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;

    /// <summary>
    /// Draws the steps that show into the target that is current, the canvas scaled by
    /// <paramref name="scale"/> and moved by the offset (the window's letterbox; 1 and 0 on the canvas).
    /// </summary>
    public void Execute(FontSet fonts, float offsetX = 0, float offsetY = 0, float scale = 1)
    {
        this.offsetX = offsetX;
        this.offsetY = offsetY;
        this.scale = scale;
        var moved = this.moved = offsetX != 0 || offsetY != 0 || scale != 1;
        if (moved)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(offsetX, offsetY, 0);
            Rlgl.Scalef(scale, scale, 1);
        }
        var blending = true;
        var flat = false;
        for (var i = 0; i < Count; i++)
        {
            ref var c = ref commands[i];
            if (c.Hidden) continue;
            var unblended = c.Opaque && UnblendedOpaque;
            if (c.Kind is not (DrawKind.Scissor or DrawKind.EndScissor) && unblended == blending)
            {
                // Switching blending changes GL state under rlgl's batch, so what is queued goes first.
                Rlgl.DrawRenderBatchActive();
                if (unblended) Rlgl.DisableColorBlend(); else Rlgl.EnableColorBlend();
                blending = !unblended;
            }
            // Opaque boxes gather at the start of a frame, so this switches shaders about twice a frame.
            var plain = c.Opaque && c.Kind is DrawKind.Rect or DrawKind.RectRotated or DrawKind.Rounded or DrawKind.RoundedFrame or DrawKind.Clear
                && FlatShader.Current is not null;
            if (plain != flat && c.Kind is not (DrawKind.Scissor or DrawKind.EndScissor))
            {
                if (plain) Raylib.BeginShaderMode(FlatShader.Current!.Value); else Raylib.EndShaderMode();
                flat = plain;
            }
            Draw(in c, fonts);
        }
        if (flat) Raylib.EndShaderMode();
        if (!blending)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        if (moved) Rlgl.PopMatrix();
    }

    private float offsetX, offsetY, scale = 1;
    private bool moved;

    /// <summary>The scissor takes window pixels, which the matrix does not reach.</summary>
    private void Scissor(Rectangle canvas)
    {
        var x0 = (int)MathF.Round(offsetX + canvas.X * scale);
        var y0 = (int)MathF.Round(offsetY + canvas.Y * scale);
        var x1 = (int)MathF.Round(offsetX + (canvas.X + canvas.Width) * scale);
        var y1 = (int)MathF.Round(offsetY + (canvas.Y + canvas.Height) * scale);
        Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
    }

    private void Draw(in DrawCommand c, FontSet fonts)
    {
        switch (c.Kind)
        {
            case DrawKind.Clear when moved:
                Raylib.DrawRectangleRec(c.Dest, c.Color);
                break;
            case DrawKind.Clear:
                // A clear is not batched: whatever is queued goes first.
                Rlgl.DrawRenderBatchActive();
                Raylib.ClearBackground(c.Color);
                break;
            case DrawKind.Texture:
                Raylib.DrawTexturePro(c.Texture, c.Source, c.Dest, Vector2.Zero, c.Rotation, c.Color);
                break;
            case DrawKind.Rect when c.Count > 0:
                // What is left of a rectangle partly under an opaque one: its strips around it.
                for (var k = c.First; k < c.First + c.Count; k++)
                    Raylib.DrawRectangleRec(new Rectangle(vertices[k].X, vertices[k].Y, vertices[k].Z, vertices[k].W), c.Color);
                break;
            case DrawKind.Rect:
                Raylib.DrawRectangleRec(c.Dest, c.Color);
                break;
            case DrawKind.RectRotated:
                Raylib.DrawRectanglePro(c.Dest, Vector2.Zero, c.Rotation, c.Color);
                break;
            case DrawKind.Rounded:
                DrawRounded(in c);
                break;
            case DrawKind.RoundedFrame:
                DrawRoundedFrame(in c);
                break;
            case DrawKind.Radial:
                DrawRadial(in c);
                break;
            case DrawKind.Missing:
                DrawMissing(in c);
                break;
            case DrawKind.Text:
                Raylib.DrawTextEx(fonts.Get(c.Bold), c.Text!, new Vector2(c.Dest.X, c.Dest.Y), c.FontSize, 0, c.Color);
                break;
            case DrawKind.TextTransformed:
                Rlgl.PushMatrix();
                Rlgl.Translatef(c.Dest.X, c.Dest.Y, 0);
                Rlgl.Rotatef(c.Rotation, 0, 0, 1);
                Rlgl.Scalef(c.A, c.B, 1);
                Raylib.DrawTextEx(fonts.Get(c.Bold), c.Text!, new Vector2(c.Source.X, c.Source.Y), c.FontSize, 0, c.Color);
                Rlgl.PopMatrix();
                break;
            case DrawKind.Scissor:
                Scissor(c.Dest);
                break;
            case DrawKind.EndScissor:
                if (c.Count > 0) Scissor(c.Dest);
                else Raylib.EndScissorMode();
                break;
        }
    }

    private static void DrawRounded(in DrawCommand c)
    {
        Rlgl.PushMatrix();
        Rlgl.Translatef(c.Dest.X, c.Dest.Y, 0);
        Rlgl.Rotatef(c.Rotation, 0, 0, 1);
        var box = new Rectangle(0, 0, c.Dest.Width, c.Dest.Height);
        if (c.B > 0)
        {
            if (c.A > 0) Raylib.DrawRectangleRoundedLinesEx(box, c.A, c.Segments, c.B, c.Color);
            else Raylib.DrawRectangleLinesEx(box, c.B, c.Color);
        }
        else Raylib.DrawRectangleRounded(box, c.A, c.Segments, c.Color);
        Rlgl.PopMatrix();
    }

    /// <summary>
    /// The part of a rounded box outside its opaque middle: the corners as raylib draws them, a fan of
    /// chords about each corner's centre, then the strips of the cross around the middle.
    /// </summary>
    private void DrawRoundedFrame(in DrawCommand c)
    {
        var d = c.Dest;
        var r = Overdraw.Radius(in c);
        var step = 90f / c.Segments;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.Color.R, c.Color.G, c.Color.B, c.Color.A);
        for (var k = 0; k < 4; k++)
        {
            var centre = new Vector2(k is 0 or 3 ? d.X + r : d.X + d.Width - r, k < 2 ? d.Y + r : d.Y + d.Height - r);
            // Raylib's corners start at 180, 270, 0 and 90 degrees, in that order.
            var angle = (180f + 90f * k) % 360f;
            for (var i = 0; i < c.Segments; i++, angle += step)
            {
                var from = centre + new Vector2(MathF.Cos(angle * MathF.PI / 180), MathF.Sin(angle * MathF.PI / 180)) * r;
                var to = centre + new Vector2(MathF.Cos((angle + step) * MathF.PI / 180), MathF.Sin((angle + step) * MathF.PI / 180)) * r;
                Rlgl.Vertex2f(centre.X, centre.Y);
                Rlgl.Vertex2f(to.X, to.Y);
                Rlgl.Vertex2f(from.X, from.Y);
                Rlgl.Vertex2f(from.X, from.Y);
            }
        }
        for (var k = c.First; k < c.First + c.Count; k++)
        {
            var s = vertices[k];
            Rlgl.Vertex2f(s.X, s.Y);
            Rlgl.Vertex2f(s.X, s.Y + s.W);
            Rlgl.Vertex2f(s.X + s.Z, s.Y + s.W);
            Rlgl.Vertex2f(s.X + s.Z, s.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Quads with the last corner repeated: rlgl starts a fresh, untextured batch entry whenever the
    /// primitive kind changes, and textured drawing elsewhere uses quads.
    /// </summary>
    private void DrawRadial(in DrawCommand c)
    {
        Rlgl.SetTexture(c.Texture.Id != 0 ? c.Texture.Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.Color.R, c.Color.G, c.Color.B, c.Color.A);
        var center = vertices[c.First];
        for (var i = c.First + 1; i + 1 < c.First + c.Count; i++)
        {
            var a = vertices[i];
            var b = vertices[i + 1];
            Rlgl.TexCoord2f(center.Z, center.W); Rlgl.Vertex2f(center.X, center.Y);
            Rlgl.TexCoord2f(a.Z, a.W); Rlgl.Vertex2f(a.X, a.Y);
            Rlgl.TexCoord2f(b.Z, b.W); Rlgl.Vertex2f(b.X, b.Y);
            Rlgl.TexCoord2f(b.Z, b.W); Rlgl.Vertex2f(b.X, b.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void DrawMissing(in DrawCommand c)
    {
        var magenta = new Color(255, 0, 255, 255);
        Rlgl.PushMatrix();
        Rlgl.Translatef(c.Dest.X, c.Dest.Y, 0);
        Rlgl.Rotatef(c.Rotation, 0, 0, 1);
        var size = new Vector2(c.Dest.Width, c.Dest.Height);
        var box = new Rectangle(0, 0, size.X, size.Y);
        Raylib.DrawRectangleRec(box, new Color(255, 0, 255, 40));
        Raylib.DrawRectangleLinesEx(box, 3, magenta);
        Raylib.DrawLineEx(Vector2.Zero, size, 2, magenta);
        Raylib.DrawLineEx(new Vector2(size.X, 0), new Vector2(0, size.Y), 2, magenta);
        Rlgl.PopMatrix();
    }
}
