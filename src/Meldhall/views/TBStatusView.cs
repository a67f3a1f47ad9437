using System.Collections;
using System.Numerics;
using Meldhall.Engine;
using Meldhall.Engine.UI;
using TBModel;
using TBUtilities;
using EngineInput = Meldhall.Engine.Input;

namespace TBView;

/// <summary>
/// The bar under a card group of the hand: its image says whether the group is a meld, and its
/// width follows the group's cards as they move. All bars stand still while a card is dragged.
/// </summary>
public class TBStatusView : TBTransform
{
    /// <summary>Space between the left edge of the group's first card and the bar.</summary>
    public const float LeftInset = 5f;

    protected bool active = true;
    protected TBStatus status = TBStatus.Invalid;
    protected WeakReference<TBCardGroup>? cardGroup;

    /// <summary>While set, bars stop following their groups (a card is being dragged).</summary>
    public static bool IgnoreCardGroupUpdates
    {
        get => PerHost.Get<DragState>().IgnoreCardGroupUpdates;
        set => PerHost.Get<DragState>().IgnoreCardGroupUpdates = value;
    }

    // Per host: a drag on one table never freezes the bars of another.
    private sealed class DragState { public bool IgnoreCardGroupUpdates; }

    public TBStatusView()
    {
        duration = 0.2f;
    }

    /// <summary>The bar itself.</summary>
    public Image? Image { get; set; }

    /// <summary>One sprite name per <see cref="TBStatus"/>, in value order.</summary>
    public List<string> Sprites { get; set; } = new();

    public bool IsActive => active;

    public TBStatus Status
    {
        get => status;
        protected set
        {
            if (Image is null) return;
            status = value;
            var i = (int)value;
            if (i >= 0 && i < Sprites.Count) Image.Sprite = Sprites[i];
            Image.Enabled = true;
        }
    }

    /// <summary>The group the bar follows, when it is still alive.</summary>
    public TBCardGroup? CardGroup => cardGroup is not null && cardGroup.TryGetTarget(out var g) ? g : null;

    /// <summary>Follows <paramref name="group"/> from now on and shows whether it is a meld. An empty group is ignored.</summary>
    public void ValidateCardGroup(TBCardGroup? group)
    {
        if (group is null || group.CardCount == 0) return;
        cardGroup = new WeakReference<TBCardGroup>(group);
        FollowGroup(group);
        Status = group.IsValid ? TBStatus.Valid : TBStatus.Invalid;
    }

    /// <summary>Shows or hides the bar; animated, it slides up into place or down out of it.</summary>
    public void SetActive(bool active, bool animated, float delay)
    {
        if (Image is null) return;
        this.active = active;
        if (!animated || Element is null)
        {
            Element?.SetActive(active);
            return;
        }
        if (!Element.ActiveInHierarchy)
        {
            // Nothing to slide away; a bar that must appear is switched on first so it can slide.
            if (!active) return;
            if (delay > 0) Image.Enabled = false;
            Element.SetActive(true);
            if (!Element.ActiveInHierarchy) return;
        }
        StartRoutine(Slide(active, delay));
    }

    private IEnumerator Slide(bool becomeActive, float delay)
    {
        if (delay > 0)
        {
            if (becomeActive && Image is not null)
            {
                Image.Enabled = false;
                Element.SetActive(true);
            }
            yield return new WaitSeconds(delay);
        }
        var h = Element.RectSize.Y;
        var position = Element.AnchoredPosition;
        Vector2 target;
        if (becomeActive)
        {
            Element.AnchoredPosition = new Vector2(position.X, position.Y - h);
            if (Image is not null) Image.Enabled = true;
            target = position;
        }
        else
        {
            target = new Vector2(position.X, position.Y - h);
        }
        transformType = Type.Translate;
        completionCallback = () => Element.SetActive(active);
        yield return Transform(target, Element.Scale);
    }

    protected override void Update()
    {
        if (IgnoreCardGroupUpdates && EngineInput.TouchCount == 0) IgnoreCardGroupUpdates = false;
        if (IgnoreCardGroupUpdates) return;
        var group = CardGroup;
        if (group is null) return;
        if (group.CardCount == 0)
        {
            status = TBStatus.Valid;
            if (Image is not null) Image.Enabled = false;
            return;
        }
        FollowGroup(group);
    }

    /// <summary>Stretches the bar from the left edge of the group's first card to the right edge of its last.</summary>
    private void FollowGroup(TBCardGroup group)
    {
        var first = group.FirstCard();
        var last = group.LastCard();
        if (first?.Element is null || last?.Element is null || Element?.Parent is null) return;
        if (!Matrix3x2.Invert(Element.Parent.WorldMatrix, out var toParent)) return;
        var left = Vector2.Transform(new Vector2(first.Element.WorldRect.X, 0), toParent).X;
        var right = Vector2.Transform(new Vector2(last.Element.WorldRect.XMax, 0), toParent).X;
        var width = MathF.Abs(right - left);
        Element.Size = new Vector2(width, Element.Size.Y);
        // Place the bar's left edge, whatever its pivot and anchors.
        var leftEdge = Element.LocalPivotPosition.X - Element.Pivot.X * Element.RectSize.X * Element.Scale.X;
        Element.AnchoredPosition += new Vector2(left + LeftInset - leftEdge, 0);
    }

    public override string ToString()
    {
        var text = "State: " + status;
        if (CardGroup is { } group)
        {
            text += "\tFirst: " + (group.FirstCard()?.Card?.ToString() ?? "");
            text += "\tLast: " + (group.LastCard()?.Card?.ToString() ?? "");
        }
        return text;
    }

    protected override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        // A copy is a new bar: it follows nothing until the hand points it at a group.
        cardGroup = null;
        status = TBStatus.Invalid;
        active = true;
        Sprites = new List<string>(Sprites);
    }
}
