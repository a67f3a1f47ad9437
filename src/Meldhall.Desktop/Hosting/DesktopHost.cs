using Meldhall.Engine;

namespace Meldhall.Desktop.Hosting;

/// <summary>
/// The engine host of the desktop program: real time from the machine's clock, or, for a seeded run,
/// from a clock that moves by each frame's step, so that what waits in real time (the turn timer,
/// events handed back by the offline session) falls on the same frame however fast the machine is.
/// </summary>
public sealed class DesktopHost : Host
{
    private readonly ManualClock? stepped;

    public DesktopHost(bool steppedClock = false) : this(steppedClock ? new ManualClock(DateTime.UtcNow) : null) { }

    private DesktopHost(ManualClock? stepped) : base(stepped ?? (IClock)new SystemClock())
    {
        this.stepped = stepped;
        // Pictures downloaded while the game runs are handed to the renderer through this catalogue.
        Services.Set(new SpriteCatalog());
        Services.Set<IClipboard>(new MemoryClipboard());
    }

    /// <summary>Whether real time moves with the frames rather than with the machine's clock.</summary>
    public bool SteppedClock => stepped is not null;

    protected override void OnAdvanceClock(float deltaSeconds) => stepped?.Advance(Math.Max(0, deltaSeconds));
}
