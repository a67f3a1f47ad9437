using System.Numerics;

namespace Meldhall.Engine.UI;

/// <summary>A drag of one row entry: the entry and its positions in the row before and after.</summary>
public sealed record DragReorderEvent(Element DroppedObject, int FromIndex, int ToIndex);

/// <summary>
/// Lets the player drag an entry of a horizontal row to another place in it. While a drag runs a
/// placeholder keeps the gap where the entry would land; on release the entry takes the
/// placeholder's place and <see cref="Dropped"/> is raised after the row was reordered.
/// </summary>
public sealed class DragReorderList : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Element? dragged;
    private Element? placeholder;
    private int fromIndex;

    public bool IsDraggable { get; set; } = true;
    public bool IsReordering => dragged is not null;

    public event Action<DragReorderEvent>? DragStarted;
    public event Action<DragReorderEvent>? Dropped;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!IsDraggable || dragged is not null) return;
        var entry = EntryOf(e.PressTarget);
        if (entry is null) return;
        dragged = entry;
        fromIndex = entry.SiblingIndex;
        placeholder = new Element("DragPlaceholder") { Size = entry.Size, Scale = entry.Scale, Pivot = entry.Pivot };
        placeholder.SetParent(Element, fromIndex);
        if (entry.GetComponent<LayoutIgnore>() is null) entry.AddComponent<LayoutIgnore>();
        entry.SetAsLastSibling();
        DragStarted?.Invoke(new DragReorderEvent(entry, fromIndex, fromIndex));
    }

    public void OnDrag(PointerEventData e)
    {
        if (dragged is null || placeholder is null) return;
        if (Matrix3x2.Invert(Element.WorldMatrix, out var inverse))
        {
            var local = Vector2.TransformNormal(e.Delta, inverse);
            dragged.AnchoredPosition += new Vector2(local.X, local.Y);
        }
        var target = 0;
        var x = dragged.AnchoredPosition.X;
        foreach (var child in Element.Children)
        {
            if (child == dragged || child == placeholder || !child.ActiveSelf || child.GetComponent<LayoutIgnore>() is not null) continue;
            if (child.AnchoredPosition.X < x) target++;
        }
        if (PlaceholderSlot() != target) MovePlaceholderTo(target);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (dragged is null || placeholder is null) return;
        var entry = dragged;
        var to = placeholder.SiblingIndex;
        Finish(to);
        Dropped?.Invoke(new DragReorderEvent(entry, fromIndex, entry.SiblingIndex));
    }

    /// <summary>Stops the drag in progress and puts the entry back where it was; nothing is raised.</summary>
    public void Cancel()
    {
        if (dragged is null) return;
        Finish(fromIndex);
    }

    private void Finish(int index)
    {
        var entry = dragged!;
        // Removed at once, so the row lays the entry out again in this very frame.
        foreach (var ignore in entry.GetComponents<LayoutIgnore>().ToArray()) Lifecycle.DestroyNow(ignore);
        if (placeholder is not null)
        {
            placeholder.SetParent(null);
            Element.Destroy(placeholder);
        }
        placeholder = null;
        dragged = null;
        entry.SiblingIndex = index;
        GetComponent<HorizontalLayout>()?.Rebuild();
    }

    // The placeholder's position counted among the laid-out entries only.
    private int PlaceholderSlot()
    {
        var slot = 0;
        foreach (var child in Element.Children)
        {
            if (child == placeholder) return slot;
            if (child == dragged || !child.ActiveSelf || child.GetComponent<LayoutIgnore>() is not null) continue;
            slot++;
        }
        return slot;
    }

    private void MovePlaceholderTo(int slot)
    {
        placeholder!.SetParent(null);
        var index = 0;
        var seen = 0;
        foreach (var child in Element.Children)
        {
            if (seen == slot) break;
            index++;
            if (child == dragged || !child.ActiveSelf || child.GetComponent<LayoutIgnore>() is not null) continue;
            seen++;
        }
        placeholder.SetParent(Element, index);
    }

    private Element? EntryOf(Element? pressed)
    {
        for (var e = pressed; e is not null; e = e.Parent)
            if (e.Parent == Element) return e;
        return null;
    }

    protected internal override void OnDisable() => Cancel();

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        DragStarted = null;
        Dropped = null;
        dragged = null;
        placeholder = null;
    }
}
