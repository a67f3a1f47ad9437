/*
 * Supplies the table's colours and the static builders from which its interface is put together.
 * Child and Paint are the base: the first makes a placed element, the second gives an element its
 * picture, and Image, Button and Framed combine the two, while Label and Row hang other components
 * on a Child. Builders return the component or element that callers go on to wire or hide. Nothing
 * is stored between calls, but each call adds to the element tree, so repeating one makes a
 * duplicate.
 */
using System.Numerics;
using Meldhall.Engine;
using Meldhall.Engine.UI;

namespace Meldhall.Scenes;

/// <summary>The table's colours and the small builders its scene is made of.</summary>
internal static class GameSceneUI
{
    public static readonly Color Felt = Color.FromHex(0x1B7A45);
    public static readonly Color FeltDark = Color.FromHex(0x0F5530);
    public static readonly Color FeltLight = Color.FromHex(0x23904F);
    /// <summary>
    /// The second argument is the alpha, on the scale where 255 is opaque, so this line colour lets
    /// much of the felt show through.
    /// </summary>
    public static readonly Color FeltLine = Color.FromHex(0x7FC79A, 90);
    public static readonly Color Gold = Color.FromHex(0xF2C14E);
    public static readonly Color Ink = Color.FromHex(0x14231A);
    public static readonly Color Panel = Color.FromHex(0x10281B, 235);
    public static readonly Color PanelEdge = Color.FromHex(0xF2C14E, 200);
    public static readonly Color Shade = Color.FromHex(0x000000, 150);
    public static readonly Color ButtonGreen = Color.FromHex(0x2FA65A);
    public static readonly Color ButtonBlue = Color.FromHex(0x2D7DD2);
    public static readonly Color ButtonRed = Color.FromHex(0xC8423A);
    public static readonly Color ButtonGray = Color.FromHex(0x4A5A50);
    public static readonly Color Soft = Color.FromHex(0xFFFFFF, 200);

    /// <summary>
    /// Callers count positions from the parent's centre with y upwards, and sizes are in the same
    /// units.
    /// </summary>
    public static Element Child(Element parent, string name, Vector2 position, Vector2 size)
    {
        var e = new Element(name, parent) { AnchoredPosition = position, Size = size };
        return e;
    }

    public static Element Stretched(Element parent, string name, float inset = 0)
    {
        var e = new Element(name, parent);
        e.Stretch(inset);
        return e;
    }

    public static Image Image(Element parent, string name, Vector2 position, Vector2 size, Color color,
        string? sprite = null, float radius = 0, bool raycast = false)
    {
        var e = Child(parent, name, position, size);
        return Paint(e, color, sprite, radius, raycast);
    }

    /// <summary>
    /// Adds a new Image component on every call, so call it once for each element. Taps are ignored
    /// unless raycast is true, which keeps decoration from swallowing presses meant for what lies
    /// beneath.
    /// </summary>
    public static Image Paint(Element e, Color color, string? sprite = null, float radius = 0, bool raycast = false)
    {
        var image = e.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        image.CornerRadius = radius;
        image.RaycastTarget = raycast;
        return image;
    }

    public static Text Label(Element parent, string name, Vector2 position, Vector2 size, string content,
        float fontSize = 32, Color? color = null, bool bold = false, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var e = Child(parent, name, position, size);
        var text = e.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        // A Color cannot be a constant default, so null stands for white.
        text.Color = color ?? Color.White;
        text.Bold = bold;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A rounded button with a label; a tap calls <paramref name="method"/> on <paramref name="target"/>.</summary>
    public static Button Button(Element parent, string name, Vector2 position, Vector2 size, string label,
        Color color, Component? target, string? method, float fontSize = 30)
    {
        var e = Child(parent, name, position, size);
        // Half the height as radius gives fully round ends: a button 70 high gets 35. Raycast must
        // be on here or the button would get no taps.
        Paint(e, color, null, size.Y / 2, true);
        var button = e.AddComponent<Button>();
        // Callers that need to pass an argument give null for both and add a listener to the
        // returned button instead.
        if (target is not null && method is not null) button.AddAction(target, method);
        // Other builders look this child up by the name "Label", so renaming it breaks them.
        Label(e, "Label", Vector2.Zero, size, label, fontSize, Color.White, true);
        return button;
    }

    /// <summary>A panel with a gold edge: an outer rounded rectangle and an inner one.</summary>
    public static Element Framed(Element parent, string name, Vector2 position, Vector2 size, Color fill, float radius = 28)
    {
        var outer = Child(parent, name, position, size);
        Paint(outer, PanelEdge, null, radius, true);
        // The inset of 4 leaves the edge visible all round, and taking the same 4 off the radius
        // keeps both corners concentric: 28 outside, 24 inside. Only the outer image takes taps,
        // so clearing its RaycastTarget makes the whole panel let them through.
        var inner = Stretched(outer, "Fill", 4);
        Paint(inner, fill, null, radius - 4);
        return outer;
    }

    /// <summary>A centred horizontal row that places its active children with a gap.</summary>
    public static Element Row(Element parent, string name, Vector2 position, Vector2 size, float spacing)
    {
        var e = Child(parent, name, position, size);
        var layout = e.AddComponent<HorizontalLayout>();
        layout.Spacing = spacing;
        layout.ChildAlignment = TextAlignment.MiddleCenter;
        return e;
    }
}
