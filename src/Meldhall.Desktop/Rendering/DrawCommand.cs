using Raylib_cs;

namespace Meldhall.Desktop.Rendering;

/// <summary>
/// One drawing step of a frame, in target pixels (y down), recorded before anything is drawn so the
/// frame can be compared with the last one, and hidden steps dropped. Plain fields so a frame's list
/// is a flat array that records without allocating.
/// </summary>
internal struct DrawCommand
{
    public DrawKind Kind;
    public Texture2D Texture;
    public Rectangle Source;
    /// <summary>The placed rectangle; for text, its position (X, Y); for scissors, the clip.</summary>
    public Rectangle Dest;
    public float Rotation;
    public Color Color;
    /// <summary>Roundness of a rounded box, or the x scale of transformed text.</summary>
    public float A;
    /// <summary>Outline width of a box (0 fills it), or the y scale of transformed text.</summary>
    public float B;
    public int Segments;
    /// <summary>The range of a radial fill's vertices in the list's vertex store.</summary>
    public int First, Count;
    public string? Text;
    public bool Bold;
    public float FontSize;
    /// <summary>Covers every pixel of <see cref="Bounds"/> with full alpha, so it needs no blending.</summary>
    public bool Opaque;
    /// <summary>The pixels it may touch, clipped to the scissor in force; empty when nothing shows.</summary>
    public PixelRect Bounds;
    /// <summary>For an opaque step, the whole pixels it surely paints (rounded inwards).</summary>
    public PixelRect Cover;
    public bool Hidden;

    public readonly bool SameAs(in DrawCommand o) =>
        Kind == o.Kind && Texture.Id == o.Texture.Id && Source.Equals(o.Source) && Dest.Equals(o.Dest)
        && Rotation == o.Rotation && Color.R == o.Color.R && Color.G == o.Color.G && Color.B == o.Color.B
        && Color.A == o.Color.A && A == o.A && B == o.B && Segments == o.Segments && Count == o.Count
        && Bold == o.Bold && FontSize == o.FontSize && (ReferenceEquals(Text, o.Text) || string.Equals(Text, o.Text, StringComparison.Ordinal));
}
