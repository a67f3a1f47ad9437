using System.Collections;
using Meldhall.Engine;
using Meldhall.Engine.UI;

namespace TBController;

/// <summary>A short notice on the table, shown for a moment when a share text went to the clipboard.</summary>
public class TBShareNotice : Component
{
    public string CopiedText = "Copied to the clipboard - paste it anywhere to share";
    public float Duration = 2.5f;
    public Text? Label;
    private Routine? running;

    public string? LastNotice { get; private set; }

    public void Show(string text)
    {
        LastNotice = text;
        if (Label is not null) Label.Content = text;
        Element.SetActive(true);
        if (running is not null) StopRoutine(running);
        running = StartRoutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return new WaitSeconds(Duration);
        Element.SetActive(false);
    }
}
