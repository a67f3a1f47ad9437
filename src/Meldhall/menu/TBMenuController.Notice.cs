using Meldhall.Engine;
using Meldhall.Engine.UI;

namespace TBController;

public partial class TBMenuController
{
    /// <summary>How long a notice stays on screen.</summary>
    public const float NoticeDuration = 4f;

    /// <summary>The strip that tells the player, in a few words, why something they tapped did not happen.</summary>
    public Element? NoticePanel { get; set; }
    public Text? NoticeText { get; set; }

    /// <summary>The notice on screen, or null.</summary>
    public string? Notice => NoticePanel is { ActiveSelf: true } ? NoticeText?.Content : null;

    /// <summary>Shows <paramref name="message"/> for a few seconds; a new notice replaces the one on show.</summary>
    public void ShowNotice(string message)
    {
        if (NoticePanel is null || string.IsNullOrEmpty(message)) return;
        if (NoticeText is not null) NoticeText.Content = message;
        NoticePanel.SetActive(true);
        CancelInvoke(nameof(HideNotice));
        Invoke(nameof(HideNotice), NoticeDuration);
    }

    public void HideNotice() => NoticePanel?.SetActive(false);
}
