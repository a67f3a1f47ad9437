using Meldhall.Desktop.Options;
using Meldhall.Engine;

namespace Meldhall.Desktop.Hosting;

/// <summary>
/// Plays the scripted taps of the command line into a host's input queue as their times come. A tap
/// whose element is not shown yet waits for it, since panels open and cards arrive as the game goes
/// on; one still waiting <see cref="GraceSeconds"/> after its time, or when the screenshot is due, names
/// nothing the game shows and is refused.
/// </summary>
internal sealed class TapScript(IReadOnlyList<ScriptedTap> taps)
{
    public const double GraceSeconds = 10;
    private int next;

    /// <summary>
    /// Queues every tap that is due by <paramref name="seconds"/> since start. Returns why the script
    /// cannot go on (a tap that waited in vain), or null.
    /// </summary>
    public string? Run(Host host, double seconds)
    {
        while (next < taps.Count && taps[next].AtSeconds <= seconds)
        {
            var target = Find(host, taps[next].ElementName);
            if (target is null) return seconds >= taps[next].AtSeconds + GraceSeconds ? Refusal(host) : null;
            host.Input.Tap(target);
            next++;
        }
        return null;
    }

    /// <summary>Why the script cannot go on when nothing more will happen (a screenshot is taken now), or null.</summary>
    public string? Finish(Host host, double seconds) =>
        next < taps.Count && taps[next].AtSeconds <= seconds && Find(host, taps[next].ElementName) is null ? Refusal(host) : null;

    private string Refusal(Host host) =>
        $"--tap: nothing called '{taps[next].ElementName}' is shown to tap (at {taps[next].AtSeconds:0.##} s); " +
        $"elements that take taps now: {string.Join(", ", TappableNames(host))}";

    /// <summary>The names of the shown elements that answer a tap, each once, sorted.</summary>
    public static IReadOnlyList<string> TappableNames(Host host)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var root in host.Roots)
            foreach (var e in root.Descendants(true))
                if (e.ActiveInHierarchy && e.Components.Any(c => c is IPointerClickHandler or IPointerDownHandler)) names.Add(e.Name);
        return names.ToList();
    }

    private static Element? Find(Host host, string name)
    {
        foreach (var root in host.Roots)
            foreach (var e in root.Descendants(true))
                if (e.Name == name && e.ActiveInHierarchy) return e;
        return null;
    }
}
