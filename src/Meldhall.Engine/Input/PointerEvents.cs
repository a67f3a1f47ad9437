using System.Numerics;

namespace Meldhall.Engine;

/// <summary>One pointer's press, drag or release as the handlers see it.</summary>
public sealed class PointerEventData
{
    public int Pointer { get; init; }
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    /// <summary>The topmost element under the pointer that takes touches.</summary>
    public Element? Target { get; internal set; }
    public Element? PressTarget { get; internal set; }
    public bool Dragging { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e, float amount); }

/// <summary>Something that can receive touches: hit testing picks the topmost one under the pointer.</summary>
public interface IRaycastTarget
{
    bool IsRaycastTarget { get; }
}

/// <summary>Limits hit testing and drawing of an element's subtree (canvas groups, masks).</summary>
public interface IRaycastFilter
{
    /// <summary>False when the point must not reach this element or anything under it.</summary>
    bool AllowsRaycast(Vector2 canvasPoint);
}

/// <summary>Receives typed text and editing keys while it has the focus.</summary>
public interface ITextReceiver
{
    void OnText(string text);
    void OnKey(Key key);
    void OnFocusLost();
}
