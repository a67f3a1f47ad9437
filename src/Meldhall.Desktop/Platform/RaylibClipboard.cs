using Meldhall.Engine;
using Raylib_cs;

namespace Meldhall.Desktop.Platform;

/// <summary>
/// The system clipboard through the window. Before the window exists (or without a display) it keeps
/// the text itself, so copying a code never fails.
/// </summary>
internal sealed class RaylibClipboard : IClipboard
{
    private string? local;

    public string? GetText()
    {
        if (!Raylib.IsWindowReady()) return local;
        try
        {
            var text = Raylib.GetClipboardText_();
            return string.IsNullOrEmpty(text) ? local : text;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return local;
        }
    }

    public void SetText(string text)
    {
        local = text;
        if (!Raylib.IsWindowReady()) return;
        try { Raylib.SetClipboardText(text ?? ""); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { Log.Warning($"Could not copy to the clipboard: {ex.Message}"); }
    }
}
