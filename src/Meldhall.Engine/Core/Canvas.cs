namespace Meldhall.Engine;

/// <summary>The design canvas every scene is laid out on; hosts scale it to their window.</summary>
public static class Canvas
{
    public const float Width = 1920;
    public const float Height = 1080;
}
