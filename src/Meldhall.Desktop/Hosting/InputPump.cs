using System.Numerics;
using System.Text;
using Meldhall.Engine;
using Raylib_cs;

namespace Meldhall.Desktop.Hosting;

/// <summary>
/// Reads raylib's view of the mouse and keyboard into the window's event queue. Raylib keeps only
/// the state of its last poll (and forgets pressed keys and typed text at the next one), so this
/// runs after every poll, not once a frame. The left button is the finger; Escape is the back key.
/// When a <see cref="PointerWatcher"/> follows the pointer, the pointer is left to it.
/// </summary>
internal sealed class InputPump
{
    private Vector2? lastPosition;

    /// <summary>Whether the mouse's position and left button are read here (false when a watcher reports them).</summary>
    public bool ReadsPointer { get; set; } = true;

    public void Pump(WindowEvents input)
    {
        if (ReadsPointer)
        {
            var position = Raylib.GetMousePosition();
            if (lastPosition != position)
            {
                input.PointerMove(position);
                lastPosition = position;
            }
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PointerDown(position);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.PointerUp(position);
        }

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Scroll(wheel);

        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) input.KeyDown(Key.Back);
        if (Pressed(KeyboardKey.Backspace)) input.KeyDown(Key.Backspace);
        if (Pressed(KeyboardKey.Delete)) input.KeyDown(Key.Delete);
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) input.KeyDown(Key.Enter);
        if (Pressed(KeyboardKey.Left)) input.KeyDown(Key.Left);
        if (Pressed(KeyboardKey.Right)) input.KeyDown(Key.Right);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if (Raylib.IsKeyPressed(KeyboardKey.Tab)) input.KeyDown(shift ? Key.BackTab : Key.Tab);
        if (Pressed(KeyboardKey.Up)) input.KeyDown(Key.Up);
        if (Pressed(KeyboardKey.Down)) input.KeyDown(Key.Down);
        if (Raylib.IsKeyPressed(KeyboardKey.Space)) input.KeyDown(Key.Space);
        if (Raylib.IsKeyPressed(KeyboardKey.F1)) input.KeyDown(Key.F1);
        if (Raylib.IsKeyPressed(KeyboardKey.Slash) && shift) input.KeyDown(Key.Question);
        // Letter keys by position; the engine's letters follow the raylib order A to Z.
        for (var k = KeyboardKey.A; k <= KeyboardKey.Z; k++)
            if (Raylib.IsKeyPressed(k)) input.KeyDown(Key.A + (k - KeyboardKey.A));

        StringBuilder? typed = null;
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 32 || c == 127 || c > 0x10FFFF) continue;
            (typed ??= new StringBuilder()).Append(char.ConvertFromUtf32(c));
        }
        if (typed is not null) input.TypeText(typed.ToString());
    }

    /// <summary>Pressed now or repeating while held, as editing keys behave.</summary>
    private static bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);
}
