using System.Diagnostics;

namespace Meldhall.Tests.Multiplayer;

/// <summary>
/// Keeps the tables' manual wall clock within a few times real time. The clock moves a frame at a
/// time so the tests need not wait out turns and time-outs, but a message on its way still takes real
/// time: on a busy machine a clock that ran freely would let a server's timers (a connection that has
/// not said who it is yet, a seat kept for a while) run out before a reply could have arrived.
/// </summary>
internal sealed class WallPace
{
    /// <summary>How many times faster than real time the clock may run.</summary>
    public const double Lead = 4;

    private readonly Stopwatch real = Stopwatch.StartNew();
    private double moved;

    /// <summary>Whether the clock may move <paramref name="seconds"/> now; if not, the caller waits a moment.</summary>
    public bool MayMove(double seconds)
    {
        if (moved + seconds > real.Elapsed.TotalSeconds * Lead + 0.25) return false;
        moved += seconds;
        return true;
    }
}
