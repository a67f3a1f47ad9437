using Meldhall.Desktop.Platform;
using Meldhall.Engine;

namespace Meldhall.Desktop.Hosting;

/// <summary>
/// When the program hands back the memory that one-off work left free: once after the first frame
/// (the start-up's garbage, managed and native), a couple of seconds after each scene is built (its
/// first frames make the rasteriser compile what the scene draws), and otherwise once a minute.
/// Giving back takes a millisecond or so and happens between frames.
/// </summary>
internal sealed class MemoryGiveBack
{
    private const double AfterScene = 2;
    private const double Period = 60;

    private double due = double.PositiveInfinity;
    private bool sceneLoaded;

    public MemoryGiveBack(SceneManager scenes) => scenes.SceneLoaded += _ => sceneLoaded = true;

    /// <summary>After the first frame: the start's garbage goes back now, not when the heap fills.</summary>
    public void AfterFirstFrame(double now)
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.GiveBackFreed();
        due = now + Period;
    }

    /// <summary>Called between frames at <paramref name="now"/> (seconds).</summary>
    public void Tick(double now)
    {
        if (sceneLoaded)
        {
            sceneLoaded = false;
            due = Math.Min(due, now + AfterScene);
        }
        if (now < due) return;
        NativeHeap.GiveBackFreed();
        due = now + Period;
    }
}
