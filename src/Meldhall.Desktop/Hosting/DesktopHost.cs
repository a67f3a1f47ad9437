using Meldhall.Engine;

namespace Meldhall.Desktop.Hosting;

/// <summary>The engine host of the desktop program: real time from the machine's clock.</summary>
public sealed class DesktopHost : Host
{
    public DesktopHost() : base(new SystemClock())
    {
        // Pictures downloaded while the game runs are handed to the renderer through this catalogue.
        Services.Set(new SpriteCatalog());
        Services.Set<IClipboard>(new MemoryClipboard());
    }
}
