using System.Collections;
using System.Numerics;
using Meldhall.Engine;
using Meldhall.Engine.Animation;
using Meldhall.Engine.Audio;
using Meldhall.Engine.UI;
using TBModel;
using TBUtilities;

namespace TBView;

/// <summary>
/// A card on the table: face down or face up, raised when selected, and moved by its owner (the
/// hand, the open pile, the results panel). A group spacer is a card view without a card.
/// </summary>
public class TBCardView : TBTransform, IBeginDragHandler, IEndDragHandler, ILayoutController
{
    /// <summary>How much higher a selected card stands.</summary>
    public const float SelectionOffset = 50.0f;
    public const string DidSelectEvent = "TBCardDidSelectEvent";
    public const string DidDeselectEvent = "TBCardDidDeselectEvent";
    /// <summary>The animator trigger that turns the card face up.</summary>
    public const string RevealTrigger = "Reveal";

    protected TBCard? card;
    protected bool selected;
    protected bool dragging;
    protected bool updateSprite = true;

    // The parts a scene gives the view; any of them may be missing.
    public Button? TapTarget { get; set; }
    public AudioSource? Audio { get; set; }
    public Image? FaceImage { get; set; }
    public Image? BackImage { get; set; }
    public Image? JokerBadge { get; set; }
    /// <summary>
    /// A clear image over the whole card that takes its taps: the face narrows to nothing while the
    /// card turns over, and a tap then must not fall through it.
    /// </summary>
    public Image? HitArea { get; set; }
    public Animator? Animator { get; set; }

    /// <summary>The card shown; setting it refreshes the face on the next fixed step. None for a spacer.</summary>
    public TBCard? Card
    {
        get => card;
        set
        {
            card = value;
            updateSprite = true;
        }
    }

    /// <summary>Raised as selected. Setting it changes only the flag: the card does not move and no event is raised.</summary>
    public bool IsSelected { get => selected; set => selected = value; }

    public bool IsDragging => dragging;

    /// <summary>The view's place among its parent's children: in a hand, its position in the row.</summary>
    public int Index
    {
        get => Element?.Parent is null ? -1 : Element.SiblingIndex;
        set
        {
            if (Element?.Parent is not null) Element.SiblingIndex = value;
        }
    }

    /// <summary>Whether a tap reaches the card; a view starts with it off.</summary>
    public bool UserInteractionEnabled
    {
        get => TapTarget is { } button && button.Interactable;
        set
        {
            if (TapTarget is { } button) button.Interactable = value;
            if (FaceImage is { } face) face.RaycastTarget = value;
            if (HitArea is { } area) area.RaycastTarget = value;
        }
    }

    /// <summary>Waits <paramref name="afterDelay"/> seconds, then slides to <paramref name="toPosition"/>.</summary>
    public void Move(Vector2 toPosition, float afterDelay, TBTransformCallback? completion) =>
        Run(MoveAfter(toPosition, Vector2.One, afterDelay, Type.Translate, completion));

    /// <summary>Waits, then slides to <paramref name="toPosition"/> while scaling to <paramref name="withScale"/>.</summary>
    public void Move(Vector2 toPosition, Vector2 withScale, float afterDelay, TBTransformCallback? completion) =>
        Run(MoveAfter(toPosition, withScale, afterDelay, Type.Translate | Type.Scale, completion));

    /// <summary>Waits, then slides to <paramref name="toPosition"/>, growing by <paramref name="zoomFactor"/> half way and shrinking back.</summary>
    public void PerspectiveMove(Vector2 toPosition, float zoomFactor, float afterDelay, TBTransformCallback? completion)
    {
        if (!CanRun()) return;
        StartRoutine(PerspectiveAfter(toPosition, zoomFactor, afterDelay, completion));
    }

    private IEnumerator MoveAfter(Vector2 to, Vector2 scale, float delay, Type type, TBTransformCallback? completion)
    {
        if (delay > 0) yield return new WaitSeconds(delay);
        transformType = type;
        completionCallback = completion;
        yield return Transform(to, scale);
    }

    private IEnumerator PerspectiveAfter(Vector2 to, float zoomFactor, float delay, TBTransformCallback? completion)
    {
        if (delay > 0) yield return new WaitSeconds(delay);
        transformType = Type.PerspectiveTranslate;
        scaleMultiplier = zoomFactor;
        completionCallback = completion;
        // The target scale is the scale the card has when it sets off.
        yield return Transform(to, Element.Scale);
    }

    /// <summary>Turns the card face up: through the animator's "Reveal" after <paramref name="delay"/>, or at once.</summary>
    public void Reveal(bool animated, float delay)
    {
        if (!animated)
        {
            ShowFace();
            return;
        }
        if (Animator is null) return;
        if (delay <= 0)
        {
            Animator.SetTrigger(RevealTrigger);
            return;
        }
        if (!CanRun()) return;
        StartRoutine(RevealAfter(delay));
    }

    private IEnumerator RevealAfter(float delay)
    {
        yield return new WaitSeconds(delay);
        Animator?.SetTrigger(RevealTrigger);
    }

    /// <summary>Hides the back and shows the face; the "Reveal" animation calls it half way through the flip.</summary>
    public void ShowFace()
    {
        BackImage?.Element.SetActive(false);
        FaceImage?.Element.SetActive(true);
    }

    /// <summary>Whether the face is showing (and the back is not).</summary>
    public bool IsFaceUp =>
        (FaceImage is null || FaceImage.Element.ActiveSelf) && (BackImage is null || !BackImage.Element.ActiveSelf);

    /// <summary>The scene binds a tap on the card to this.</summary>
    public void Tap() => ToggleSelection(true);

    /// <summary>
    /// Raises the card by <see cref="SelectionOffset"/> when it becomes selected and lowers it when it
    /// becomes deselected, then tells the table. Does nothing while the card is dragged.
    /// </summary>
    public void ToggleSelection(bool animated)
    {
        if (dragging) return;
        selected = !selected;
        var position = Element.AnchoredPosition;
        var target = new Vector2(position.X, position.Y + (selected ? SelectionOffset : -SelectionOffset));
        if (animated && CanRun())
        {
            transformType = Type.Translate;
            duration = 0.1f;
            StartRoutine(Transform(target, Vector2.One));
        }
        else
        {
            Element.AnchoredPosition = target;
        }
        TBEvents<TBCardView>.Manager.TriggerEvent(selected ? DidSelectEvent : DidDeselectEvent, this);
    }

    /// <summary>Plays the card's sound after <paramref name="delay"/> seconds, unless it is already playing or sound is off.</summary>
    public void PlayAudio(float delay)
    {
        if (Audio is null) return;
        if (delay <= 0)
        {
            PlayAudioNow();
            return;
        }
        if (!CanRun()) return;
        StartRoutine(PlayAudioAfter(delay));
    }

    private IEnumerator PlayAudioAfter(float delay)
    {
        yield return new WaitSeconds(delay);
        PlayAudioNow();
    }

    private void PlayAudioNow()
    {
        if (Audio is null || Audio.IsPlaying || !TBPreferences.SoundEnabled) return;
        Audio.Play();
    }

    /// <summary>Scales the face and the back (small cards on the results panel).</summary>
    public void SetScale(float scale)
    {
        var s = new Vector2(scale, scale);
        if (FaceImage is { } face) face.Element.Scale = s;
        if (BackImage is { } back) back.Element.Scale = s;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        // The row reorders the card; the card only stops counting as raised.
        selected = false;
        dragging = true;
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    protected override void Start()
    {
        if (card is not null) RefreshFace();
    }

    protected override void FixedUpdate()
    {
        if (card is null) return;
        JokerBadge?.Element.SetActive(card.IsGameJoker);
        if (updateSprite) RefreshFace();
    }

    private void RefreshFace()
    {
        if (FaceImage is not null && card is not null) FaceImage.Sprite = TBGameSettings.CardSprite(card.Sprite);
        updateSprite = false;
    }

    /// <summary>
    /// Runs right after the row's layout has placed the card: a selected card keeps standing
    /// <see cref="SelectionOffset"/> above its place, since the layout puts every card back in line each frame.
    /// </summary>
    public void ApplyLayout()
    {
        if (!selected || Element?.Parent is not { } parent) return;
        if (parent.GetComponent<HorizontalLayout>() is not { IsActiveAndEnabled: true }) return;
        if (GetComponent<LayoutIgnore>() is not null) return;
        Element.AnchoredPosition += new Vector2(0, SelectionOffset);
    }

    private void Run(IEnumerator routine)
    {
        if (CanRun()) StartRoutine(routine);
    }

    private bool CanRun() => Element is not null && Element.ActiveInHierarchy && !IsDestroyed;

    public override string ToString() => card?.ToString() ?? "Space";
}
