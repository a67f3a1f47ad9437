using Meldhall.Engine;
using Meldhall.Engine.Animation;
using Meldhall.Engine.Audio;
using Meldhall.Engine.UI;
using TBUtilities;
using EngineText = Meldhall.Engine.UI.Text;

namespace TBModel;

/// <summary>
/// A seat's speech bubble for chat lines. It shows for <see cref="DisplayDuration"/> seconds after
/// each message; a new message starts the time again.
/// </summary>
public class TBPlayerBubble : Component
{
    public const string ShowTrigger = "ShowBubble";
    public const string HideTrigger = "HideBubble";
    public const float DisplayDuration = 3f;

    private Animator? animator;
    private AudioSource? audioSource;

    /// <summary>The bubble itself; the bubble is hidden exactly when this is.</summary>
    public Image? Background { get; set; }
    public EngineText? MessageText { get; set; }

    public string Message
    {
        get => MessageText?.Content ?? "";
        set
        {
            if (MessageText is not null) MessageText.Content = value ?? "";
        }
    }

    /// <summary>
    /// Whether the bubble is hidden. Showing and hiding play the bubble's animation, so a bubble
    /// without an animator keeps its state.
    /// </summary>
    public bool IsHidden
    {
        get => Background is null || !Background.Element.ActiveSelf;
        set
        {
            if (animator is null) return;
            animator.SetTrigger(value ? HideTrigger : ShowTrigger);
            CancelInvoke(nameof(Hide));
            Background?.Element.SetActive(!value);
            if (value) return;
            Invoke(nameof(Hide), DisplayDuration);
            if (audioSource is not null && TBPreferences.SoundEnabled) audioSource.Play();
        }
    }

    public Color Color
    {
        get => Background?.Color ?? Color.White;
        set
        {
            if (Background is not null) Background.Color = value;
        }
    }

    public void Hide()
    {
        if (animator is not null) IsHidden = true;
    }

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        audioSource = GetComponent<AudioSource>();
    }
}
