using System.Numerics;
using Meldhall.Engine;

namespace Meldhall.Desktop.Rendering;

/// <summary>
/// A rectangle of an element as raylib draws it on the canvas texture (y down): the target position
/// of the rectangle's upper-left corner, its size in pixels, the clockwise rotation about that corner
/// and whether the picture is mirrored (upside down before the rotation; a left-right mirror is that
/// turned half way round).
/// </summary>
public readonly record struct Placement(Vector2 TopLeft, Vector2 Size, float RotationDegrees, bool FlipY)
{
    /// <summary>
    /// Splits <paramref name="world"/> into scale, rotation and translation (a skew, which the tree
    /// only makes with a rotated child of a stretched parent, is dropped) and places <paramref name="local"/>.
    /// </summary>
    public static Placement Of(Matrix3x2 world, RectF local)
    {
        var xAxis = new Vector2(world.M11, world.M12);
        var sx = xAxis.Length();
        var angle = sx > 0 ? MathF.Atan2(xAxis.Y, xAxis.X) : 0;
        var det = world.M11 * world.M22 - world.M12 * world.M21;
        var sy = sx > 0 ? det / sx : new Vector2(world.M21, world.M22).Length();
        // A mirror shows up as a negative determinant; it is kept on y so the angle stays that of x.
        var x0 = local.X * sx;
        var x1 = local.XMax * sx;
        var y0 = local.Y * sy;
        var y1 = local.YMax * sy;
        var flipY = sy < 0;
        var minX = MathF.Min(x0, x1);
        var maxY = MathF.Max(y0, y1);
        var cos = MathF.Cos(angle);
        var sin = MathF.Sin(angle);
        var corner = new Vector2(minX * cos - maxY * sin + world.M31, minX * sin + maxY * cos + world.M32);
        return new Placement(
            new Vector2(corner.X, Canvas.Height - corner.Y),
            new Vector2(MathF.Abs(x1 - x0), MathF.Abs(y1 - y0)),
            -angle * 180f / MathF.PI,
            flipY);
    }

    /// <summary>How much the matrix enlarges along the element's own x and y axes.</summary>
    public static (float X, float Y) ScaleOf(Matrix3x2 world)
    {
        var sx = new Vector2(world.M11, world.M12).Length();
        var det = world.M11 * world.M22 - world.M12 * world.M21;
        return (sx, sx > 0 ? MathF.Abs(det) / sx : new Vector2(world.M21, world.M22).Length());
    }

    /// <summary>A canvas point (y up) on the canvas texture (y down).</summary>
    public static Vector2 ToTarget(Vector2 canvas) => new(canvas.X, Canvas.Height - canvas.Y);

    /// <summary>
    /// The target point of a point (u, v) of the placed rectangle measured from its upper-left corner
    /// in pixels, right and down: what raylib computes when it draws with this rotation.
    /// </summary>
    public Vector2 PointAt(float u, float v)
    {
        var r = RotationDegrees * MathF.PI / 180f;
        var cos = MathF.Cos(r);
        var sin = MathF.Sin(r);
        return TopLeft + new Vector2(u * cos - v * sin, u * sin + v * cos);
    }
}
