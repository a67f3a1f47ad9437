using System.Collections.Concurrent;
using System.Numerics;

namespace Meldhall.Engine;

/// <summary>
/// The keys the game reads. Escape arrives as <see cref="Back"/>; letters are named by their face, whatever
/// the keyboard layout types; <see cref="Question"/> is the "?" key and <see cref="BackTab"/> is Shift+Tab.
/// </summary>
public enum Key
{
    Back, Enter, Backspace, Left, Right, Tab, Delete,
    Up, Down, Space, F1, Question, BackTab,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F11,
}

internal enum InputKind { PointerDown, PointerMove, PointerUp, Key, Text, Scroll }

internal readonly record struct InputEvent(InputKind Kind, Vector2 Position, int Pointer, Key Key, string? Text, float Amount);

/// <summary>
/// What the player did since the last frame, queued by the host's window (or by a test) and handled
/// in the input phase of the next frame. Positions are canvas coordinates (+y up).
/// </summary>
public sealed class InputQueue
{
    private readonly ConcurrentQueue<InputEvent> queue = new();
    private readonly HashSet<Key> keysDown = new();
    private readonly HashSet<int> pointersDown = new();

    internal bool TryDequeue(out InputEvent e) => queue.TryDequeue(out e);

    public void PointerDown(Vector2 canvasPosition, int pointer = 0) => queue.Enqueue(new(InputKind.PointerDown, canvasPosition, pointer, default, null, 0));
    public void PointerMove(Vector2 canvasPosition, int pointer = 0) => queue.Enqueue(new(InputKind.PointerMove, canvasPosition, pointer, default, null, 0));
    public void PointerUp(Vector2 canvasPosition, int pointer = 0) => queue.Enqueue(new(InputKind.PointerUp, canvasPosition, pointer, default, null, 0));
    public void KeyDown(Key key) => queue.Enqueue(new(InputKind.Key, default, 0, key, null, 0));
    public void TypeText(string text) => queue.Enqueue(new(InputKind.Text, default, 0, default, text, 0));
    public void Scroll(float amount) => queue.Enqueue(new(InputKind.Scroll, default, 0, default, null, amount));

    /// <summary>A press and release at one point, as a tap.</summary>
    public void Tap(Vector2 canvasPosition, int pointer = 0)
    {
        PointerDown(canvasPosition, pointer);
        PointerUp(canvasPosition, pointer);
    }

    /// <summary>A tap in the middle of an element's rectangle.</summary>
    public void Tap(Element element) => Tap(element.WorldRect.Center);

    /// <summary>A press at <paramref name="from"/>, moves in <paramref name="steps"/> steps, and a release at <paramref name="to"/>.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        PointerDown(from);
        for (var i = 1; i <= steps; i++) PointerMove(Vector2.Lerp(from, to, (float)i / steps));
        PointerUp(to);
    }

    // ---- per-frame state read by the Input facade ----
    public Vector2 PointerPosition { get; internal set; }
    public int TouchCount => pointersDown.Count;
    public bool GetKeyDown(Key key) => keysDown.Contains(key);

    internal void NoteKey(Key key) => keysDown.Add(key);
    internal void NotePointer(int pointer, bool down)
    {
        if (down) pointersDown.Add(pointer); else pointersDown.Remove(pointer);
    }

    internal void EndFrame() => keysDown.Clear();
}

/// <summary>The current host's input this frame.</summary>
public static class Input
{
    private static InputQueue? Queue => Host.Current?.Input;

    /// <summary>Fingers (or mouse buttons) held down.</summary>
    public static int TouchCount => Queue?.TouchCount ?? 0;
    public static Vector2 PointerPosition => Queue?.PointerPosition ?? default;
    /// <summary>Whether the key was pressed during this frame's input phase.</summary>
    public static bool GetKeyDown(Key key) => Queue?.GetKeyDown(key) ?? false;
    /// <summary>A text field has the keyboard: letters and Enter are its own, not commands.</summary>
    public static bool HasTextFocus => Host.Current?.Events.Focus is not null;
}
