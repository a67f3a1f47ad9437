/*
 * Process drains the host's input queue and sends each event to a handler found by hit testing a
 * point and then climbing from the hit element towards its root. Down records the press per
 * pointer, Move updates that record and may turn it into a drag, and Up removes it and ends in
 * either a drag end or a click. Keys and text skip hit testing and go to the focused receiver.
 */
using System.Numerics;

namespace Meldhall.Engine;

/// <summary>
/// Turns queued pointer and key input into handler calls: hit testing, presses, clicks, drags,
/// scrolls and the text focus. A press becomes a drag once it moves <see cref="DragThreshold"/> units.
/// </summary>
internal sealed class EventSystem(Host host)
{
    /// <summary>
    /// One record per held pointer, created by Down and removed by Up; the same object is passed to
    /// every handler of that gesture.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> pressed = new();

    public float DragThreshold { get; set; } = 12;
    public ITextReceiver? Focus { get; private set; }

    public void SetFocus(ITextReceiver? receiver)
    {
        if (Focus == receiver) return;
        var old = Focus;
        // Changed before the old receiver is told, so its OnFocusLost already sees the new focus.
        Focus = receiver;
        old?.OnFocusLost();
    }

    public void Process()
    {
        while (host.Input.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case InputKind.PointerDown: Down(e.Pointer, e.Position); break;
                case InputKind.PointerMove: Move(e.Pointer, e.Position); break;
                case InputKind.PointerUp: Up(e.Pointer, e.Position); break;
                case InputKind.Key:
                    // Noted whether or not a receiver has the focus, so GetKeyDown also reports
                    // keys typed into a text field.
                    host.Input.NoteKey(e.Key);
                    if (Focus is not null) Focus.OnKey(e.Key);
                    break;
                case InputKind.Text:
                    if (Focus is not null && e.Text is not null) Focus.OnText(e.Text);
                    break;
                case InputKind.Scroll:
                    // Scroll events carry no position of their own, so the last pointer position
                    // decides the target.
                    var target = HitTest(host.Input.PointerPosition);
                    var handler = FindUp<IScrollHandler>(target);
                    handler?.OnScroll(new PointerEventData { Position = host.Input.PointerPosition, Target = target }, e.Amount);
                    break;
            }
        }
    }

    private void Down(int pointer, Vector2 position)
    {
        host.Input.PointerPosition = position;
        host.Input.NotePointer(pointer, true);
        var target = HitTest(position);
        var data = new PointerEventData { Pointer = pointer, Position = position, PressPosition = position, Target = target, PressTarget = target };
        pressed[pointer] = data;
        // A press with no active text receiver at or above its target gives null, which clears the
        // focus.
        var focusable = FindUp<ITextReceiver>(target);
        SetFocus(focusable);
        FindUp<IPointerDownHandler>(target)?.OnPointerDown(data);
    }

    private void Move(int pointer, Vector2 position)
    {
        host.Input.PointerPosition = position;
        if (!pressed.TryGetValue(pointer, out var data)) return;
        data.Delta = position - data.Position;
        data.Position = position;
        data.Target = HitTest(position);
        // Measured from the press point, not the last move: pressed at (100, 100), a move to (106,
        // 108) is 10 units and no drag, while (109, 112) is 15 and starts one.
        if (!data.Dragging && Vector2.Distance(position, data.PressPosition) >= DragThreshold)
        {
            // Without an active begin handler on the way up no drag starts, even if an
            // IDragHandler is there, and the release can still count as a click.
            var handlers = FindAllUp<IBeginDragHandler>(data.PressTarget);
            if (handlers.Count > 0)
            {
                data.Dragging = true;
                // The chain is fixed here, so handlers keep receiving the drag when the element is
                // moved to another parent or the pointer leaves it.
                dragHandlers[pointer] = FindAllUp<Component>(data.PressTarget);
                foreach (var begin in handlers) begin.OnBeginDrag(data);
            }
        }
        // Also reached by the move that started the drag, so OnBeginDrag is followed at once by a
        // first OnDrag.
        if (data.Dragging && dragHandlers.TryGetValue(pointer, out var chain))
            foreach (var c in chain)
                if (c is IDragHandler drag && !c.IsDestroyed) drag.OnDrag(data);
    }

    // Drags reach every handler from the pressed element up to its root, so a card can hear its own
    // drag while the row it sits in reorders it.
    private readonly Dictionary<int, List<Component>> dragHandlers = new();

    private static List<T> FindAllUp<T>(Element? from) where T : class
    {
        var list = new List<T>();
        for (var e = from; e is not null; e = e.Parent)
            foreach (var c in e.Components)
                if (c is T t && c.IsActiveAndEnabled) list.Add(t);
        return list;
    }

    private void Up(int pointer, Vector2 position)
    {
        host.Input.PointerPosition = position;
        host.Input.NotePointer(pointer, false);
        if (!pressed.Remove(pointer, out var data)) return;
        data.Delta = position - data.Position;
        data.Position = position;
        data.Target = HitTest(position);
        // Goes to the handler above the pressed element, wherever the pointer is released, and
        // comes before the drag end or click.
        FindUp<IPointerUpHandler>(data.PressTarget)?.OnPointerUp(data);
        if (data.Dragging)
        {
            if (dragHandlers.Remove(pointer, out var chain))
                foreach (var c in chain)
                    if (c is IEndDragHandler end && !c.IsDestroyed) end.OnEndDrag(data);
            return;
        }
        // A click needs press and release to resolve to the same handler, not the same element:
        // pressing a button's label and releasing on its icon still clicks the button.
        var pressHandler = FindUp<IPointerClickHandler>(data.PressTarget);
        var releaseHandler = FindUp<IPointerClickHandler>(data.Target);
        if (pressHandler is not null && ReferenceEquals(pressHandler, releaseHandler)) pressHandler.OnPointerClick(data);
    }

    /// <summary>
    /// The nearest active match wins, starting with the element itself; null when there is no
    /// element or no match.
    /// </summary>
    private static T? FindUp<T>(Element? from) where T : class
    {
        for (var e = from; e is not null; e = e.Parent)
            foreach (var c in e.Components)
                if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    /// <summary>The topmost live element under the point that takes touches, in draw order.</summary>
    public Element? HitTest(Vector2 point)
    {
        Element? hit = null;
        foreach (var root in host.Roots.ToArray()) Walk(root, point, ref hit);
        return hit;
    }

    private static void Walk(Element e, Vector2 point, ref Element? hit)
    {
        if (!e.ActiveSelf || e.IsDestroyed) return;
        // A refusing filter rules out the whole subtree, not just its own element.
        foreach (var c in e.Components)
            if (c is IRaycastFilter f && c.IsActiveAndEnabled && !f.AllowsRaycast(point)) return;
        foreach (var c in e.Components)
        {
            if (c is IRaycastTarget t && c.IsActiveAndEnabled && t.IsRaycastTarget && e.ContainsWorldPoint(point))
            {
                // Overwrites earlier hits: children come after their parent and later siblings
                // after earlier ones, so the last match is the topmost.
                hit = e;
                break;
            }
        }
        // Children are visited even when the point lies outside this element, so one that sticks
        // out of its parent can still be hit.
        foreach (var child in e.Children) Walk(child, point, ref hit);
    }
}
