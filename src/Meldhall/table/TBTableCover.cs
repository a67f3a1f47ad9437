using Meldhall.Engine;

namespace TBController;

/// <summary>
/// Marks a panel that covers the table while it is shown (the rules, the quit panel): a player
/// reading it is not playing, so a clock the table keeps to itself waits meanwhile. A panel says
/// so by carrying this component; the table asks <see cref="IsTableCovered"/>.
/// </summary>
public sealed class TBTableCover : Component
{
    // Every cover of one game that has been shown once; the ones shown now are those still active.
    private sealed class Covers
    {
        public readonly List<TBTableCover> All = new();
    }

    protected override void OnEnable()
    {
        var covers = Host?.State.Get(static () => new Covers());
        if (covers is not null && !covers.All.Contains(this)) covers.All.Add(this);
    }

    /// <summary>Whether a cover of <paramref name="host"/>'s game is on the screen now.</summary>
    public static bool IsTableCovered(Host? host)
    {
        if (host?.State.Peek<Covers>() is not { } covers) return false;
        covers.All.RemoveAll(c => c.IsDestroyed);
        foreach (var cover in covers.All)
            if (cover.IsActiveAndEnabled) return true;
        return false;
    }
}
