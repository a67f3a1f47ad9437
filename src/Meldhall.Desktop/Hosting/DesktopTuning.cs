using System.Collections;

namespace Meldhall.Desktop.Hosting;

/// <summary>
/// The desktop program's speed-ups, each on unless its environment variable is set (to anything but
/// "0"): with one switched off the game takes the plain way for that part and must look and play the
/// same, so a player who meets a fault can tell us whether a speed-up is behind it.
/// <c>MELDHALL_NO_SPEEDUPS</c> switches all of them off at once.
/// </summary>
public sealed record DesktopTuning
{
    /// <summary>Every speed-up on: the game as it ships.</summary>
    public static DesktopTuning Default { get; } = new();

    /// <summary>Every speed-up off: the plainest way the program can run.</summary>
    public static DesktopTuning None { get; } = new()
    {
        StartupThreads = false,
        ArtReadAhead = false,
        SharedContext = false,
        TouchAhead = false,
        HeapTuning = false,
        GiveBack = false,
        KeptArt = false,
        Overdraw = false,
        FlatShader = false,
        UnblendedOpaque = false,
        SkipUnchanged = false,
    };

    /// <summary>The game, the art read ahead and the sound device are prepared on threads of their own while the window opens; off, one after the other on the main thread.</summary>
    public bool StartupThreads { get; init; } = true;
    /// <summary>The kept fonts and atlas are read into memory before the window is open; off, read from their files once it is.</summary>
    public bool ArtReadAhead { get; init; } = true;
    /// <summary>The first textures are filled by a thread through a second GL context sharing the window's; off, by the window's thread.</summary>
    public bool SharedContext { get; init; } = true;
    /// <summary>The memory those textures will take is touched once ahead, on the thread that fills them.</summary>
    public bool TouchAhead { get; init; } = true;
    /// <summary>The C library's allocator is kept to two arenas and maps large blocks on their own.</summary>
    public bool HeapTuning { get; init; } = true;
    /// <summary>Memory left free by one-off work is handed back (a full collection and the allocator's trim) after the first frame, after each scene and once a minute.</summary>
    public bool GiveBack { get; init; } = true;
    /// <summary>The card art and rasterised fonts are kept in the cache folder and read back at the next start; off, drawn anew every start and not kept.</summary>
    public bool KeptArt { get; init; } = true;
    /// <summary>Each frame is slimmed down before it is drawn: steps under opaque ones hidden or cut, see-through boxes pre-blended, the felt cleared.</summary>
    public bool Overdraw { get; init; } = true;
    /// <summary>Plain opaque boxes are drawn with a shader that paints the vertex colour and nothing else.</summary>
    public bool FlatShader { get; init; } = true;
    /// <summary>Opaque steps are drawn with blending switched off.</summary>
    public bool UnblendedOpaque { get; init; } = true;
    /// <summary>A frame that would show exactly what the window shows is not drawn again.</summary>
    public bool SkipUnchanged { get; init; } = true;

    /// <summary>The switch that turns all of them off.</summary>
    public const string AllOff = "MELDHALL_NO_SPEEDUPS";

    /// <summary>Each speed-up's variable, and how it is switched off.</summary>
    public static IReadOnlyList<(string Variable, Func<DesktopTuning, DesktopTuning> Off)> Switches { get; } =
    [
        ("MELDHALL_NO_STARTUP_THREADS", t => t with { StartupThreads = false }),
        ("MELDHALL_NO_ART_READ_AHEAD", t => t with { ArtReadAhead = false }),
        ("MELDHALL_NO_SHARED_CONTEXT", t => t with { SharedContext = false }),
        ("MELDHALL_NO_TOUCH_AHEAD", t => t with { TouchAhead = false }),
        ("MELDHALL_NO_HEAP_TUNING", t => t with { HeapTuning = false }),
        ("MELDHALL_NO_GIVE_BACK", t => t with { GiveBack = false }),
        ("MELDHALL_NO_KEPT_ART", t => t with { KeptArt = false }),
        ("MELDHALL_NO_OVERDRAW", t => t with { Overdraw = false }),
        ("MELDHALL_NO_FLAT_SHADER", t => t with { FlatShader = false }),
        ("MELDHALL_NO_UNBLENDED_OPAQUE", t => t with { UnblendedOpaque = false }),
        ("MELDHALL_NO_SKIP_UNCHANGED", t => t with { SkipUnchanged = false }),
    ];

    /// <summary>The tuning the process's environment asks for.</summary>
    public static DesktopTuning FromEnvironment() => FromEnvironment(Environment.GetEnvironmentVariable, out _);

    /// <summary>
    /// The tuning <paramref name="read"/> asks for; <paramref name="off"/> names the variables that
    /// took effect, for the run's log.
    /// </summary>
    public static DesktopTuning FromEnvironment(Func<string, string?> read, out IReadOnlyList<string> off)
    {
        var names = new List<string>();
        if (IsSet(read(AllOff)))
        {
            off = [AllOff];
            return None;
        }
        var tuning = Default;
        foreach (var (variable, switchOff) in Switches)
        {
            if (!IsSet(read(variable))) continue;
            tuning = switchOff(tuning);
            names.Add(variable);
        }
        off = names;
        return tuning;
    }

    /// <summary>
    /// Variables of the switches' form that name no switch (a misspelt one would otherwise quietly
    /// leave its speed-up on), out of <paramref name="environment"/>.
    /// </summary>
    public static IReadOnlyList<string> Unknown(IDictionary environment)
    {
        var unknown = new List<string>();
        foreach (DictionaryEntry entry in environment)
        {
            if (entry.Key is not string name || !name.StartsWith("MELDHALL_NO_", StringComparison.Ordinal) || name == AllOff) continue;
            var known = false;
            foreach (var (variable, _) in Switches) known |= variable == name;
            if (!known) unknown.Add(name);
        }
        unknown.Sort(StringComparer.Ordinal);
        return unknown;
    }

    private static bool IsSet(string? value) => !string.IsNullOrWhiteSpace(value) && value.Trim() != "0";
}
