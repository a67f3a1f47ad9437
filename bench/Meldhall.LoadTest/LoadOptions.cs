using System.CommandLine;
using System.Globalization;
using Meldhall.Tools;

namespace Meldhall.LoadTest;

/// <summary>What one run of the load tool does; read from its command line.</summary>
public sealed record LoadOptions
{
    /// <summary>The generated help, as <c>--help</c> prints it.</summary>
    public static string Usage => usage.Value;

    private static readonly Lazy<string> usage = new(() => CommandLineReader.Help(Command().Command));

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

    /// <summary><c>--help</c> was asked for: the help is printed and nothing runs.</summary>
    public bool ShowHelp { get; init; }

    /// <summary>The options, or an error text for a bad command line.</summary>
    public static (LoadOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var (command, o) = Command();
        var (result, error) = CommandLineReader.Parse(command, args);
        if (result is null) return (null, error);

        var options = new LoadOptions
        {
            Rooms = result.GetValue(o.Rooms),
            Rate = result.GetValue(o.Rate),
            Seconds = Math.Max(0.1, result.GetValue(o.Seconds)),
            Baseline = result.GetValue(o.Baseline),
            Warmup = result.GetValue(o.Warmup),
            Repeat = result.GetValue(o.Repeat),
            Urls = result.GetValue(o.Urls) ?? [],
            InFlight = result.GetValue(o.InFlight),
            ServerArgs = result.GetValue(o.ServerArgs) ?? [],
            Idle = result.GetValue(o.Idle),
            IdleAddresses = result.GetValue(o.IdleAddresses),
            ServerDescriptors = result.GetValue(o.ServerDescriptors),
            ShowHelp = result.GetResult(command.Options[^1]) is not null,
        };
        if (options.Url is not null && options.Baseline && !options.ShowHelp)
        {
            return (null, "--baseline starts both servers itself and cannot be used with --url");
        }

        return (options, null);
    }

    private sealed record Symbols(
        Option<int> Rooms, Option<double> Rate, Option<double> Seconds, Option<bool> Baseline, Option<Uri[]> Urls,
        Option<double> Warmup, Option<int> Repeat, Option<int> InFlight, Option<string[]> ServerArgs, Option<int> Idle,
        Option<int> IdleAddresses, Option<int?> ServerDescriptors);

    /// <summary>The tool's command, its options in the order the help lists them.</summary>
    private static (RootCommand Command, Symbols Options) Command()
    {
        const string whole = "a whole number above 0", number = "a number of 0 or more";
        var rooms = CommandLineReader.Single("--rooms", "N", "rooms of two clients", 100, PositiveInt, whole);
        var rate = CommandLineReader.Single("--rate", "EVENTS_PER_SECOND", "events a second each client sends; 0: as fast as the server answers", 2d, NonNegative, number);
        var seconds = CommandLineReader.Single("--seconds", "S", "how long the clients send", 10d, NonNegative, number);
        var baseline = CommandLineReader.Flag("--baseline", "also run the same traffic through a bare SignalR relay and print the ratios");
        var urls = CommandLineReader.Repeatable<Uri>("--url", "URL",
            "load a server that is already running instead of starting one; given again, the clients are spread over the URLs (nodes of a cluster), each room's two on different ones",
            AbsoluteUri, "an absolute address such as http://127.0.0.1:5080/rooms");
        var warmup = CommandLineReader.Single("--warmup", "S", "seconds of the same traffic before the measured seconds, not counted", 10d, NonNegative, number);
        var repeat = CommandLineReader.Single("--repeat", "N", "with --baseline: N rounds, each server in turn, then the median of each figure", 1, PositiveInt, whole);
        var inFlight = CommandLineReader.Single("--in-flight", "N", "with --rate 0: calls each client keeps unanswered", 16, PositiveInt, whole);
        var serverArgs = CommandLineReader.Repeatable<string>("--server-arg", "ARG",
            "passed to the started server, for example --server-arg --Rooms:EventsPerSecond=100; repeatable", Text, "a setting", passesOptions: true);
        var idle = CommandLineReader.Single("--idle", "N", "while the rooms play, also open N plain TCP connections that never send a byte", 0, PositiveInt, whole);
        var idleAddresses = CommandLineReader.Single("--idle-addresses", "K", "open the idle connections from K loopback source addresses, 127.0.0.2 onwards", 100, PositiveInt, whole);
        var serverDescriptors = CommandLineReader.Single<int?>("--server-descriptors", "N", "start the server with a limit of N open descriptors", null,
            (string text, out int? value) =>
            {
                var ok = PositiveInt(text, out var n);
                value = n;
                return ok;
            }, whole);

        var command = CommandLineReader.Command("Loads the room server with rooms of two clients and checks that every event arrives once and in order.",
            rooms, rate, seconds, baseline, urls, warmup, repeat, inFlight, serverArgs, idle, idleAddresses, serverDescriptors);
        return (command, new Symbols(rooms, rate, seconds, baseline, urls, warmup, repeat, inFlight, serverArgs, idle, idleAddresses, serverDescriptors));
    }

    private static bool Text(string text, out string value)
    {
        value = text;
        return true;
    }

    private static bool AbsoluteUri(string text, out Uri value) => Uri.TryCreate(text, UriKind.Absolute, out value!);

    private static bool PositiveInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;

    private static bool NonNegative(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value >= 0 && double.IsFinite(value);
}
