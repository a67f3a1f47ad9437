namespace Meldhall.Desktop.Rendering;

/// <summary>What one recorded drawing step does.</summary>
internal enum DrawKind : byte
{
    Texture,
    Rect,
    RectRotated,
    Rounded,
    /// <summary>A rounded box less the rectangle in its source: its corners and the strips in the vertex store.</summary>
    RoundedFrame,
    Radial,
    Missing,
    Text,
    TextTransformed,
    Scissor,
    EndScissor,
}
