using System.Numerics;
using Meldhall.Engine;
using Meldhall.Engine.Animation;
using Meldhall.Engine.UI;
using static Meldhall.Scenes.GameSceneUI;

namespace TBController;

/// <summary>The menu's own small builders on top of the table's: modal boxes, switchable panels, text fields.</summary>
internal static class MenuSceneUI
{
    public static readonly Color ButtonGold = Color.FromHex(0xD9A532);
    public static readonly Color ButtonDark = Color.FromHex(0x1C3A2A);
    public static readonly Color Field = Color.FromHex(0x0A1F14, 235);
    public static readonly Color Muted = Color.FromHex(0xFFFFFF, 140);
    public const float PopDuration = 0.18f;

    /// <summary>A full-screen shade with a framed box in the middle; the shade swallows taps meant for what is under it.</summary>
    public static Element Modal(Element parent, string name, Vector2 boxSize, string title, out Element box, float titleSize = 52)
    {
        var panel = Stretched(parent, name);
        Paint(panel, Shade, raycast: true);
        panel.AddComponent<ModalShade>();
        box = Framed(panel, "Box", position: Vector2.Zero, size: boxSize, fill: Panel, radius: 36);
        // The title across the box's top, inside its corners.
        Label(box, "Title", position: new Vector2(0, boxSize.Y / 2 - 70), size: new Vector2(boxSize.X - 60, 80), content: title,
            fontSize: titleSize, color: Gold, bold: true);
        return panel;
    }

    /// <summary>A small round "X" in a box's upper right corner.</summary>
    public static Button CloseButton(Element box, Action close)
    {
        // Its centre a little further in than its radius, so it clears the box's rounded corner.
        const float size = 72, inset = 52;
        var corner = box.Size / 2 - new Vector2(inset, inset);
        return ActionButton(box, "Close", position: corner, size: new Vector2(size, size), label: "X", color: ButtonGray, action: close, fontSize: 34);
    }

    public static Button ActionButton(Element parent, string name, Vector2 position, Vector2 size, string label, Color color, Action action, float fontSize = 32)
    {
        var button = Button(parent, name, position, size, label, color, target: null, method: null, fontSize: fontSize);
        button.AddListener(action);
        return button;
    }

    /// <summary>A one-line text field with a placeholder.</summary>
    public static InputField TextField(Element parent, string name, Vector2 position, Vector2 size, string placeholder, int limit,
        InputContentType type = InputContentType.Standard, float fontSize = 36)
    {
        const float radius = 18;
        var e = Child(parent, name, position, size);
        var back = Paint(e, Field, radius: radius, raycast: true);
        back.OutlineWidth = 0;
        var edge = Image(e, "Edge", position: Vector2.Zero, size: size, color: FeltLine, radius: radius);
        edge.OutlineWidth = 2;
        // The placeholder and the typed text share one place, with room at either end.
        var textSize = size - new Vector2(40, 0);
        var hint = Label(e, "Placeholder", position: Vector2.Zero, size: textSize, content: placeholder, fontSize: fontSize, color: Muted);
        var text = Label(e, "Text", position: Vector2.Zero, size: textSize, content: "", fontSize: fontSize, color: Color.White, bold: true);
        var field = e.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = hint;
        field.CharacterLimit = limit;
        field.ContentType = type;
        return field;
    }

    /// <summary>
    /// An animator on an always-active holder that shows one of its contents per state: "Hidden" shows
    /// none, and each trigger enters the state that shows its content with a short pop.
    /// </summary>
    public static Animator Switch(Element holder, string hideTrigger, params (string State, string Trigger, Element Content)[] states)
    {
        var group = holder.GetComponent<CanvasGroup>() ?? holder.AddComponent<CanvasGroup>();
        var animator = holder.AddComponent<Animator>();
        animator.AddState("Hidden", null, 1, true);
        foreach (var (state, trigger, content) in states)
        {
            // With reduced motion a panel is simply there, without the pop.
            var pop = new AnimationClip(state, PopDuration)
                .Tween(0, 1, (e, v) => { if (e.GetComponent<CanvasGroup>() is { } g) g.Alpha = TBUtilities.TBGameSettings.ReduceMotion ? 1 : v; }, Easing.OutQuad)
                .Tween(0.92f, 1, (e, v) => content.Scale = TBUtilities.TBGameSettings.ReduceMotion ? Vector2.One : new Vector2(v, v), Easing.OutBack);
            animator.AddState(state, pop);
            animator.AddTransition(null, state, new[] { trigger });
            content.SetActive(false);
        }
        animator.AddTransition(null, "Hidden", new[] { hideTrigger });
        animator.StateEntered += entered =>
        {
            foreach (var (state, _, content) in states) content.SetActive(state == entered);
            if (entered == "Hidden") group.Alpha = 1;
        };
        return animator;
    }
}
