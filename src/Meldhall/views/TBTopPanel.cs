using Meldhall.Engine;
using Meldhall.Engine.UI;

namespace TBView;

/// <summary>
/// The back key's view of the screen: which shaded panel lies over every other one that shows,
/// and how to close it as its own close button does, so Esc takes away the panel on top before
/// anything beneath it.
/// </summary>
public static class TBTopPanel
{
    /// <summary>The shaded panel drawn last (so on top) of those that show, or none.</summary>
    public static Element? Find(Host host)
    {
        Element? top = null;
        foreach (var root in host.Roots)
            foreach (var e in root.Descendants(true))
                if (e.GetComponent<ModalShade>() is not null && e.ActiveInHierarchy && !e.IsDestroyed)
                    top = e;
        return top;
    }

    /// <summary>Presses the panel's close button (its "X", or CLOSE) when it has one that takes taps; false otherwise.</summary>
    public static bool Close(Element panel)
    {
        var close = panel.FindChild("Box")?.FindChild("Close")?.GetComponent<Button>();
        if (close is null || !close.Interactable || !close.Element.ActiveInHierarchy) return false;
        close.Click();
        return true;
    }
}
