namespace Meldhall.Desktop.Rendering;

/// <summary>What one recorded drawing step does.</summary>
internal enum DrawKind : byte
{
    Texture,
    Rect,
    RectRotated,
    Rounded,
    Radial,
    Missing,
    Text,
    TextTransformed,
    Scissor,
    EndScissor,
}
