using System.Collections.Concurrent;
using System.Numerics;
using Meldhall.Engine;

namespace Meldhall.Desktop.Hosting;

/// <summary>
/// Everything the window reported since the engine's last frame, in the order it happened, with
/// pointer positions in window pixels. The window is read many times a frame (and the pointer from
/// its own thread), so a press and its release that both fall between two frames stay two events
/// and reach the engine as a click where they happened. The next frame converts the positions
/// through the letterbox in force and hands everything over.
/// </summary>
public sealed class WindowEvents
{
    private enum Kind { PointerDown, PointerUp, PointerMove, Scroll, Key, Text }

    private readonly record struct Event(Kind Kind, Vector2 Window, float Amount, Key Key, string? Text);

    private readonly ConcurrentQueue<Event> queue = new();

    public bool Pending => !queue.IsEmpty;

    public void PointerDown(Vector2 windowPixel) => queue.Enqueue(new(Kind.PointerDown, windowPixel, 0, default, null));
    public void PointerUp(Vector2 windowPixel) => queue.Enqueue(new(Kind.PointerUp, windowPixel, 0, default, null));
    public void PointerMove(Vector2 windowPixel) => queue.Enqueue(new(Kind.PointerMove, windowPixel, 0, default, null));
    public void Scroll(float amount) => queue.Enqueue(new(Kind.Scroll, default, amount, default, null));
    public void KeyDown(Key key) => queue.Enqueue(new(Kind.Key, default, 0, key, null));
    public void TypeText(string text) => queue.Enqueue(new(Kind.Text, default, 0, default, text));

    /// <summary>Hands every queued event to the engine in order; returns how many there were.</summary>
    public int Deliver(InputQueue input, Letterbox letterbox)
    {
        var count = 0;
        while (queue.TryDequeue(out var e))
        {
            count++;
            switch (e.Kind)
            {
                case Kind.PointerDown: input.PointerDown(letterbox.WindowToCanvas(e.Window)); break;
                case Kind.PointerUp: input.PointerUp(letterbox.WindowToCanvas(e.Window)); break;
                case Kind.PointerMove: input.PointerMove(letterbox.WindowToCanvas(e.Window)); break;
                case Kind.Scroll: input.Scroll(e.Amount); break;
                case Kind.Key: input.KeyDown(e.Key); break;
                case Kind.Text: input.TypeText(e.Text!); break;
            }
        }
        return count;
    }
}
