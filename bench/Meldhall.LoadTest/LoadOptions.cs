using System.Globalization;

namespace Meldhall.LoadTest;

/// <summary>What one run of the load tool does; read from its command line.</summary>
public sealed record LoadOptions
{
    public const string Usage =
        "usage: Meldhall.LoadTest [--rooms N] [--rate EVENTS_PER_SECOND] [--seconds S] [--baseline] [--url URL]\n" +
        "                         [--warmup S] [--repeat N] [--in-flight N] [--server-arg ARG]...\n" +
        "  --rooms N        rooms of two clients (default 100)\n" +
        "  --rate R         events a second each client sends; 0: as fast as the server answers (default 2)\n" +
        "  --seconds S      how long the clients send (default 10)\n" +
        "  --baseline       also run the same traffic through a bare SignalR relay and print the ratios\n" +
        "  --url URL        load a server that is already running instead of starting one; given again, the\n" +
        "                   clients are spread over the URLs (nodes of a cluster), each room's two on different ones\n" +
        "  --warmup S       seconds of the same traffic before the measured seconds, not counted (default 10)\n" +
        "  --repeat N       with --baseline: N rounds, each server in turn, then the median of each figure (default 1)\n" +
        "  --in-flight N    with --rate 0: calls each client keeps unanswered (default 16)\n" +
        "  --server-arg A   passed to the started server (for example --server-arg --Rooms:EventsPerSecond=100)\n" +
        "  --idle N         while the rooms play, also open N plain TCP connections that never send a byte\n" +
        "  --idle-addresses K  from K loopback source addresses, 127.0.0.2 onwards (default 100)\n" +
        "  --server-descriptors N  start the server with a limit of N open descriptors";

    public int Rooms { get; init; } = 100;

    public double Rate { get; init; } = 2;

    public double Seconds { get; init; } = 10;

    public bool Baseline { get; init; }

    /// <summary>Traffic before the measurement starts, so that neither server is measured while it compiles its hot paths.</summary>
    public double Warmup { get; init; } = 10;

    /// <summary>
    /// Rounds of the runs. On a shared machine one run is at the mercy of what else runs then;
    /// servers taken in turn and the median of each figure show the difference between them.
    /// </summary>
    public int Repeat { get; init; } = 1;

    public Uri? Url => Urls.Count > 0 ? Urls[0] : null;

    /// <summary>Running servers to load; client <c>i</c> connects to <c>Urls[i % Urls.Count]</c>.</summary>
    public IReadOnlyList<Uri> Urls { get; init; } = [];

    public int InFlight { get; init; } = 16;

    public IReadOnlyList<string> ServerArgs { get; init; } = [];

    /// <summary>Idle TCP connections opened while the rooms play (0: none).</summary>
    public int Idle { get; init; }

    public int IdleAddresses { get; init; } = 100;

    /// <summary>The started server's limit of open descriptors, or null for the one this tool has.</summary>
    public int? ServerDescriptors { get; init; }

    /// <summary>How long delivery may take after the clients stopped before what is missing counts as lost.</summary>
    public TimeSpan DrainTimeout { get; init; } = TimeSpan.FromSeconds(30);

    public int Clients => Rooms * 2;

    /// <summary>The options, or an error text for a bad command line.</summary>
    public static (LoadOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var options = new LoadOptions();
        var serverArgs = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException(name + " needs a value");
            try
            {
                options = name switch
                {
                    "--rooms" => options with { Rooms = PositiveInt(Value(), name) },
                    "--rate" => options with { Rate = NonNegative(Value(), name) },
                    "--seconds" => options with { Seconds = Math.Max(0.1, NonNegative(Value(), name)) },
                    "--baseline" => options with { Baseline = true },
                    "--warmup" => options with { Warmup = NonNegative(Value(), name) },
                    "--repeat" => options with { Repeat = PositiveInt(Value(), name) },
                    "--url" => options with { Urls = [.. options.Urls, new Uri(Value(), UriKind.Absolute)] },
                    "--in-flight" => options with { InFlight = PositiveInt(Value(), name) },
                    "--server-arg" => Add(options, serverArgs, Value()),
                    "--idle" => options with { Idle = PositiveInt(Value(), name) },
                    "--idle-addresses" => options with { IdleAddresses = PositiveInt(Value(), name) },
                    "--server-descriptors" => options with { ServerDescriptors = PositiveInt(Value(), name) },
                    _ => throw new FormatException("unknown option " + name),
                };
            }
            catch (FormatException error)
            {
                return (null, error.Message);
            }
        }

        if (options.Url is not null && options.Baseline)
        {
            return (null, "--baseline starts both servers itself and cannot be used with --url");
        }

        return (options with { ServerArgs = serverArgs }, null);
    }

    private static LoadOptions Add(LoadOptions options, List<string> serverArgs, string arg)
    {
        serverArgs.Add(arg);
        return options;
    }

    private static int PositiveInt(string text, string name) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : throw new FormatException(name + " must be a whole number above 0, not \"" + text + "\"");

    private static double NonNegative(string text, string name) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value >= 0 && double.IsFinite(value)
            ? value
            : throw new FormatException(name + " must be a number of 0 or more, not \"" + text + "\"");
}
