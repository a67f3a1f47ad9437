namespace Meldhall.Engine;

/// <summary>Something a routine can yield to wait on. A yielded null waits one frame.</summary>
public abstract class Wait
{
    internal abstract void Begin(Host host);
    /// <summary>Whether the routine may go on, checked in the routines phase of a later frame.</summary>
    internal abstract bool IsOver(Host host);
}

/// <summary>Waits a number of game seconds (stops while game time is paused).</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    private double due;
    public float Seconds { get; } = seconds;
    internal override void Begin(Host host) => due = host.GameTime + Seconds;
    internal override bool IsOver(Host host) => host.GameTime >= due - 1e-9;
}

/// <summary>Waits a number of real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) : Wait
{
    private double due;
    public float Seconds { get; } = seconds;
    internal override void Begin(Host host) => due = host.RealTime + Seconds;
    internal override bool IsOver(Host host) => host.RealTime >= due - 1e-9;
}

/// <summary>Waits until the condition holds; checked once a frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    internal override void Begin(Host host) { }
    internal override bool IsOver(Host host) => condition();
}

/// <summary>Waits while the condition holds; checked once a frame.</summary>
public sealed class WaitWhile(Func<bool> condition) : Wait
{
    internal override void Begin(Host host) { }
    internal override bool IsOver(Host host) => !condition();
}

/// <summary>Goes on in the end-of-frame phase of the same frame, after every update, routine and delayed call.</summary>
public sealed class WaitEndOfFrame : Wait
{
    public static readonly WaitEndOfFrame Instance = new();
    internal override void Begin(Host host) { }
    internal override bool IsOver(Host host) => true;
}

/// <summary>Waits for the next fixed step.</summary>
public sealed class WaitFixedStep : Wait
{
    private long step;
    internal override void Begin(Host host) => step = host.FixedStepCount;
    internal override bool IsOver(Host host) => host.FixedStepCount > step;
}
