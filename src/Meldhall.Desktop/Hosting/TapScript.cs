using Meldhall.Desktop.Options;
using Meldhall.Engine;

namespace Meldhall.Desktop.Hosting;

/// <summary>Plays the scripted taps of the command line into a host's input queue as their times come.</summary>
internal sealed class TapScript(IReadOnlyList<ScriptedTap> taps)
{
    private int next;

    /// <summary>Queues every tap that is due by <paramref name="seconds"/> since start; a tap whose element is not there yet waits.</summary>
    public void Run(Host host, double seconds)
    {
        while (next < taps.Count && taps[next].AtSeconds <= seconds)
        {
            var target = Find(host, taps[next].ElementName);
            if (target is null) return;
            host.Input.Tap(target);
            next++;
        }
    }

    private static Element? Find(Host host, string name)
    {
        foreach (var root in host.Roots)
        foreach (var e in root.Descendants(true))
            if (e.Name == name && e.ActiveInHierarchy) return e;
        return null;
    }
}
