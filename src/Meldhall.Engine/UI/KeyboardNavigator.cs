using System.Numerics;

namespace Meldhall.Engine.UI;

/// <summary>
/// Moves a focus ring over the buttons a player could tap now and presses the ringed one: Tab,
/// Right and Down step forward, Shift+Tab, Left and Up step back, Enter or Space press. A button
/// counts only when a tap on its middle would reach it, so whatever a panel covers is skipped, and
/// buttons are visited in reading order, top row first.
/// </summary>
public sealed class KeyboardNavigator : Component
{
    // Buttons whose middles lie within this many units of each other read as one row.
    private const float RowTolerance = 40;

    private Button? focused;
    private Element? ring;

    /// <summary>The colour of the ring around the focused button.</summary>
    public Color RingColor { get; set; } = new(242, 193, 78);
    public Button? Focused => focused is { IsDestroyed: false } && Reachable(focused) ? focused : null;

    protected internal override void Update()
    {
        if (Input.HasTextFocus) return;
        var forward = Input.GetKeyDown(Key.Tab) || Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.Down);
        var back = Input.GetKeyDown(Key.BackTab) || Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Up);
        if (forward || back) Step(forward ? 1 : -1);
        else if ((Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) && Focused is { } button) button.Click();
        PlaceRing();
    }

    /// <summary>The buttons a tap could reach now, in reading order.</summary>
    public List<Button> Candidates()
    {
        var found = new List<Button>();
        if (Host is not { } host) return found;
        foreach (var root in host.Roots)
            foreach (var element in root.Descendants(true))
                if (element.GetComponent<Button>() is { } b && Reachable(b)) found.Add(b);
        found.Sort((a, b) =>
        {
            var pa = a.Element.WorldRect.Center;
            var pb = b.Element.WorldRect.Center;
            if (MathF.Abs(pa.Y - pb.Y) > RowTolerance) return pb.Y.CompareTo(pa.Y);
            return pa.X.CompareTo(pb.X);
        });
        return found;
    }

    private bool Reachable(Button button)
    {
        if (!button.Interactable || !button.IsActiveAndEnabled || Host is not { } host) return false;
        if (button.Element.GetComponentInParent<CanvasGroup>() is { EffectiveInteractable: false }) return false;
        var hit = host.Events.HitTest(button.Element.WorldRect.Center);
        for (var e = hit; e is not null; e = e.Parent)
        {
            if (e == button.Element) return true;
            // A hit on something that takes taps itself (another button) is not this button's.
            if (e.GetComponent<Button>() is not null) return false;
        }
        return false;
    }

    private void Step(int direction)
    {
        var candidates = Candidates();
        if (candidates.Count == 0) { focused = null; return; }
        var at = Focused is { } current ? candidates.IndexOf(current) : -1;
        at = at < 0 ? (direction > 0 ? 0 : candidates.Count - 1) : (at + direction + candidates.Count) % candidates.Count;
        focused = candidates[at];
    }

    private void PlaceRing()
    {
        var target = Focused;
        if (target is null)
        {
            ring?.SetActive(false);
            return;
        }
        if (ring is null || ring.IsDestroyed)
        {
            ring = new Element("FocusRing");
            var image = ring.AddComponent<Image>();
            image.Color = RingColor;
            image.OutlineWidth = 4;
            image.RaycastTarget = false;
        }
        if (ring.Parent != target.Element) ring.SetParent(target.Element);
        ring.SetAsLastSibling();
        ring.AnchoredPosition = Vector2.Zero;
        ring.Size = target.Element.RectSize + new Vector2(14, 14);
        ring.GetComponent<Image>()!.CornerRadius = ring.Size.Y / 2;
        ring.SetActive(true);
    }

    protected internal override void OnDestroy()
    {
        if (ring is not null) Element.Destroy(ring);
    }
}
