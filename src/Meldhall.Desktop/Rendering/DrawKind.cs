namespace Meldhall.Desktop.Rendering;

/// <summary>What one recorded drawing step does.</summary>
internal enum DrawKind : byte
{
    /// <summary>
    /// The window cleared to a colour, first thing in a frame drawn one to one; drawn as a rectangle
    /// (its destination) where the frame is scaled into a letterbox, whose bars must stay black.
    /// </summary>
    Clear,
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
