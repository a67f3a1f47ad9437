namespace Meldhall.Engine;

/// <summary>
/// Something a routine can yield to wait on. A yielded null waits one frame. A wait keeps no state of
/// its own: what <see cref="Begin"/> returns is kept by the waiting routine, so one wait object can be
/// kept in a field and yielded by many routines (and hosts) at once.
/// </summary>
public abstract class Wait
{
    /// <summary>Called when a routine yields this; the mark it returns comes back to <see cref="IsOver"/>.</summary>
    internal abstract double Begin(Host host);
    /// <summary>Whether the routine may go on, checked in the routines phase of a later frame.</summary>
    internal abstract bool IsOver(Host host, double mark);
}

/// <summary>Waits a number of game seconds (stops while game time is paused).</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
    internal override double Begin(Host host) => host.GameTime + Seconds;
    internal override bool IsOver(Host host, double due) => host.GameTime >= due - 1e-9;
}

/// <summary>Waits a number of real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
    internal override double Begin(Host host) => host.RealTime + Seconds;
    internal override bool IsOver(Host host, double due) => host.RealTime >= due - 1e-9;
}

/// <summary>Waits until the condition holds; checked once a frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    internal override double Begin(Host host) => 0;
    internal override bool IsOver(Host host, double mark) => condition();
}

/// <summary>Waits while the condition holds; checked once a frame.</summary>
public sealed class WaitWhile(Func<bool> condition) : Wait
{
    internal override double Begin(Host host) => 0;
    internal override bool IsOver(Host host, double mark) => !condition();
}

/// <summary>Goes on in the end-of-frame phase of the same frame, after every update, routine and delayed call.</summary>
public sealed class WaitEndOfFrame : Wait
{
    public static readonly WaitEndOfFrame Instance = new();
    internal override double Begin(Host host) => 0;
    internal override bool IsOver(Host host, double mark) => true;
}

/// <summary>Waits for the next fixed step.</summary>
public sealed class WaitFixedStep : Wait
{
    internal override double Begin(Host host) => host.FixedStepCount;
    internal override bool IsOver(Host host, double step) => host.FixedStepCount > step;
}
