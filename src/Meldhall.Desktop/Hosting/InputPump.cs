using System.Numerics;
using System.Text;
using Meldhall.Engine;
using Raylib_cs;

namespace Meldhall.Desktop.Hosting;

/// <summary>
/// Turns the window's mouse and keyboard into the engine's input queue, once a frame. The left
/// button is the finger; Escape is the back key; the mouse position goes through the letterbox
/// into canvas units (y up).
/// </summary>
internal sealed class InputPump
{
    private Vector2? lastPosition;

    public void Pump(InputQueue input, Letterbox letterbox)
    {
        var position = letterbox.WindowToCanvas(Raylib.GetMousePosition());
        if (lastPosition != position)
        {
            input.PointerMove(position);
            lastPosition = position;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PointerDown(position);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.PointerUp(position);

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Scroll(wheel);

        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) input.KeyDown(Key.Back);
        if (Pressed(KeyboardKey.Backspace)) input.KeyDown(Key.Backspace);
        if (Pressed(KeyboardKey.Delete)) input.KeyDown(Key.Delete);
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) input.KeyDown(Key.Enter);
        if (Pressed(KeyboardKey.Left)) input.KeyDown(Key.Left);
        if (Pressed(KeyboardKey.Right)) input.KeyDown(Key.Right);
        if (Raylib.IsKeyPressed(KeyboardKey.Tab)) input.KeyDown(Key.Tab);
        input.ShiftHeld = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if (Pressed(KeyboardKey.Up)) input.KeyDown(Key.Up);
        if (Pressed(KeyboardKey.Down)) input.KeyDown(Key.Down);
        if (Raylib.IsKeyPressed(KeyboardKey.Space)) input.KeyDown(Key.Space);
        if (Raylib.IsKeyPressed(KeyboardKey.F1)) input.KeyDown(Key.F1);
        if (Raylib.IsKeyPressed(KeyboardKey.Slash) && input.ShiftHeld) input.KeyDown(Key.Question);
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
