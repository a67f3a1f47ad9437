namespace Meldhall.Desktop.Rendering;

/// <summary>A clipping rectangle in canvas-texture pixels (y down), as the scissor test takes it.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public PixelRect Intersect(PixelRect other)
    {
        var x0 = Math.Max(X, other.X);
        var y0 = Math.Max(Y, other.Y);
        var x1 = Math.Min(X + Width, other.X + other.Width);
        var y1 = Math.Min(Y + Height, other.Y + other.Height);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The pixels covered by a canvas rectangle (y up), rounded outwards.</summary>
    public static PixelRect FromCanvas(Meldhall.Engine.RectF canvas)
    {
        var x0 = (int)MathF.Floor(canvas.X);
        var x1 = (int)MathF.Ceiling(canvas.XMax);
        var y0 = (int)MathF.Floor(Meldhall.Engine.Canvas.Height - canvas.YMax);
        var y1 = (int)MathF.Ceiling(Meldhall.Engine.Canvas.Height - canvas.Y);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>Nested masks: each one clips to its own rectangle within every mask around it.</summary>
public sealed class ClipStack
{
    private readonly List<PixelRect> stack = new();

    public int Depth => stack.Count;
    public PixelRect? Current => stack.Count == 0 ? null : stack[^1];

    /// <summary>Enters a mask; returns the rectangle now in force (empty when nothing can show).</summary>
    public PixelRect Push(PixelRect rect)
    {
        var clipped = stack.Count == 0 ? rect : stack[^1].Intersect(rect);
        stack.Add(clipped);
        return clipped;
    }

    /// <summary>Leaves the innermost mask; returns the one that applies again, or null for none.</summary>
    public PixelRect? Pop()
    {
        stack.RemoveAt(stack.Count - 1);
        return Current;
    }

    public void Clear() => stack.Clear();
}
