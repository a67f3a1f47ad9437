namespace Meldhall.Engine.UI;

/// <summary>A click action set up by name: the method of that name on the target component.</summary>
public sealed record ClickAction(Component Target, string MethodName);

/// <summary>
/// Calls its click actions when tapped while interactable. Actions are either code listeners or
/// named methods on components (as a scene sets them up); named ones follow a clone to its copy.
/// </summary>
public sealed class Button : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    private List<Action> listeners = new();
    private List<ClickAction> actions = new();

    public bool Interactable { get; set; } = true;
    public bool Pressed { get; private set; }
    /// <summary>The image tinted by the button's state; the element's own image when not set.</summary>
    public Image? TargetGraphic { get; set; }
    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(200, 200, 200);
    public Color DisabledTint { get; set; } = new(150, 150, 150, 160);

    public IReadOnlyList<ClickAction> Actions => actions;

    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveAllListeners() { listeners.Clear(); actions.Clear(); }
    public void AddAction(Component target, string methodName) => actions.Add(new ClickAction(target, methodName));

    /// <summary>What a tap does; also callable from code.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        if (Element.GetComponentInParent<CanvasGroup>() is { } group && !group.EffectiveInteractable) return;
        foreach (var listener in listeners.ToArray()) listener();
        foreach (var action in actions.ToArray())
        {
            if (action.Target.IsDestroyed) continue;
            if (!action.Target.SendMessage(action.MethodName))
                Log.Warning($"Button {Name}: no method {action.MethodName} on {action.Target.GetType().Name}");
        }
    }

    public void OnPointerClick(PointerEventData e) => Click();
    public void OnPointerDown(PointerEventData e) { if (Interactable) Pressed = true; }
    public void OnPointerUp(PointerEventData e) => Pressed = false;

    protected internal override void LateUpdate()
    {
        var target = TargetGraphic ?? GetComponent<Image>();
        if (target is null) return;
        // The tint is kept apart from the image's own colour by remembering what we last applied.
        var tint = !Interactable ? DisabledTint : Pressed ? PressedTint : NormalTint;
        if (appliedTo != target) { baseColor = target.Color; appliedTo = target; }
        else if (target.Color != lastApplied) baseColor = target.Color;
        lastApplied = new Color((byte)(baseColor.R * tint.R / 255), (byte)(baseColor.G * tint.G / 255), (byte)(baseColor.B * tint.B / 255), (byte)(baseColor.A * tint.A / 255));
        target.Color = lastApplied;
    }

    private Image? appliedTo;
    private Color baseColor;
    private Color lastApplied;

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        listeners = new List<Action>(listeners);
        actions = actions.Select(a => a with { Target = map.Resolve(a.Target)! }).ToList();
        TargetGraphic = map.Resolve(TargetGraphic);
        appliedTo = null;
    }
}
