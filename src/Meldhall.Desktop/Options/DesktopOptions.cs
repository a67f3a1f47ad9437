using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Meldhall.Desktop.Options;

/// <summary>What the command line asked of the desktop program.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// The usage text spells out these three defaults as literals, so a change here needs the same
    /// change there.
    /// </summary>
    public const int DefaultWidth = 1600;
    public const int DefaultHeight = 900;
    public const string DefaultScene = "Menu";

    public string? ServerUrl { get; init; }
    public string? DataDirectory { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Seconds of running before the screenshot is taken.</summary>
    public double ScreenshotAfterSeconds { get; init; } = 1;
    public int WindowWidth { get; init; } = DefaultWidth;
    public int WindowHeight { get; init; } = DefaultHeight;
    public string? Mode { get; init; }
    public string Scene { get; init; } = DefaultScene;
    public bool ShowHelp { get; init; }
    public bool ShowVersion { get; init; }
    /// <summary>The seed of the game's random numbers, so a deal can be seen again.</summary>
    public int? Seed { get; init; }
    /// <summary>Scripted key presses: each key at its second, those of one second in the order given.</summary>
    public IReadOnlyList<(double At, Meldhall.Engine.Key Key)> Keys { get; init; } = Array.Empty<(double, Meldhall.Engine.Key)>();
    /// <summary>The player's seat plays itself through the keyboard.</summary>
    public bool AutoPlay { get; init; }
    /// <summary>Scripted taps, in the order given: each on the named element once its time has come.</summary>
    public IReadOnlyList<ScriptedTap> Taps { get; init; } = Array.Empty<ScriptedTap>();

    /// <summary>The help text, as <c>--help</c> prints it.</summary>
    public static string Usage => usage.Value;

    private static readonly Lazy<string> usage = new(() =>
    {
        var (command, _) = Command();
        using var text = new StringWriter();
        command.Parse(["--help"], Configuration).Invoke(new InvocationConfiguration { Output = text, Error = text });
        return text.ToString().TrimEnd();
    });

    private static readonly ParserConfiguration Configuration = new()
    {
        // "-800x600" is a bad size, not a bundle of one-letter options; "@3" is a bad time, not a file of arguments.
        EnablePosixBundling = false,
        ResponseFileTokenReplacer = null,
    };

    /// <summary>The options that take no value: "--autoplay=1" is refused rather than read as something else.</summary>
    private static readonly string[] Flags = ["--autoplay", "--version", "--help"];

    /// <summary>Reads the command line; a bad one gives an error text for the user instead of options.</summary>
    public static OptionsParseResult Parse(IReadOnlyList<string> args)
    {
        foreach (var arg in args)
            foreach (var flag in Flags)
                if (arg.StartsWith(flag + "=", StringComparison.Ordinal)) return Fail($"{flag} takes no value");

        var (command, o) = Command();
        var result = command.Parse(args, Configuration);
        // A missing value comes first: it explains what follows ("--server --size 800x600" leaves "800x600" over).
        foreach (var error in result.Errors)
        {
            // An option given with nothing after it is told as such, not in the parser's words.
            if (error.SymbolResult is OptionResult { Tokens.Count: 0 } missing && missing.Option.Arity.MinimumNumberOfValues > 0)
                return Fail($"{missing.Option.Name} needs a value");
            if (error.Message.EndsWith(" needs a value", StringComparison.Ordinal)) return Fail(error.Message);
        }
        // Given again with nothing after it: the parser counts the values of all its mentions together.
        foreach (var option in command.Options)
            if (result.GetResult(option) is OptionResult { Implicit: false } given && option.Arity.MinimumNumberOfValues > 0 &&
                given.IdentifierTokenCount > given.Tokens.Count)
                return Fail($"{option.Name} needs a value");
        if (result.UnmatchedTokens.Count > 0) return Fail($"unknown option '{result.UnmatchedTokens[0]}'");
        if (result.Errors.Count > 0) return Fail(result.Errors[0].Message);

        var size = result.GetValue(o.Size) ?? (DefaultWidth, DefaultHeight);
        var servers = result.GetValue(o.Server);
        var options = new DesktopOptions
        {
            ServerUrl = servers is { Length: > 0 } ? string.Join(",", servers) : null,
            DataDirectory = result.GetValue(o.DataDirectory),
            ScreenshotPath = result.GetValue(o.Screenshot),
            ScreenshotAfterSeconds = result.GetValue(o.After),
            WindowWidth = size.Width,
            WindowHeight = size.Height,
            Mode = result.GetValue(o.Mode),
            Scene = result.GetValue(o.Scene)!,
            ShowHelp = result.GetResult(o.Help) is not null,
            ShowVersion = result.GetValue(o.Version),
            Seed = result.GetValue(o.Seed),
            Keys = result.GetValue(o.Keys) ?? [],
            AutoPlay = result.GetValue(o.AutoPlay),
            Taps = result.GetValue(o.Taps) ?? [],
        };
        if (result.GetResult(o.After) is { Implicit: false } && options.ScreenshotPath is null && !options.ShowHelp)
            return Fail("--after only makes sense with --screenshot FILE");
        return new OptionsParseResult(options, null);
    }

    private sealed record Symbols(
        Option<string[]> Server, Option<string> DataDirectory, Option<(int Width, int Height)?> Size, Option<string> Scene,
        Option<string> Mode, Option<string> Screenshot, Option<double> After, Option<ScriptedTap[]> Taps, Option<int?> Seed,
        Option<(double At, Meldhall.Engine.Key Key)[]> Keys, Option<bool> AutoPlay, Option<bool> Version, HelpOption Help);

    /// <summary>The program's command, its options in the order the help lists them.</summary>
    private static (RootCommand Command, Symbols Options) Command()
    {
        var server = new Option<string[]>("--server")
        {
            Description = "the online server, for example http://127.0.0.1:5080; several nodes of one cluster as URL,URL or the option again",
            HelpName = "URL",
            Arity = ArgumentArity.OneOrMore,
            AllowMultipleArgumentsPerToken = false,
            CustomParser = r => Each<string>(r, (value, error) =>
            {
                foreach (var part in value.Split(',', StringSplitOptions.TrimEntries))
                    if (!Uri.TryCreate(part, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        return error($"--server wants an http:// or https:// address, not '{part}'");
                return value;
            }),
        };
        var dataDirectory = Text("--data-dir", "DIR", "one folder for preferences, settings, analytics, the caches and the logs");
        var size = new Option<(int Width, int Height)?>("--size")
        {
            Description = $"window size in pixels (default {DefaultWidth}x{DefaultHeight})",
            HelpName = "WxH",
            Arity = ArgumentArity.OneOrMore,
            AllowMultipleArgumentsPerToken = false,
            CustomParser = r => One<(int, int)?>(r, "--size", (value, error) => TryParseSize(value, out var w, out var h)
                ? (w, h)
                : error($"--size wants WIDTHxHEIGHT between 320x240 and 7680x4320, not '{value}'")),
        };
        var scene = Text("--scene", "NAME", "the scene to open first");
        scene.DefaultValueFactory = _ => DefaultScene;
        var mode = Text("--mode", "NAME", "open the table directly in this game mode (SinglePlayer, Offline, Multiplayer, Private, JoinPrivate)");
        var screenshot = Text("--screenshot", "FILE", "save one frame of the design canvas to FILE (PNG) and exit");
        var after = new Option<double>("--after")
        {
            Description = "how long to run before the screenshot",
            HelpName = "SECONDS",
            Arity = ArgumentArity.OneOrMore,
            AllowMultipleArgumentsPerToken = false,
            DefaultValueFactory = _ => 1,
            CustomParser = r => One<double>(r, "--after", (value, error) =>
                double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) &&
                !double.IsNaN(seconds) && !double.IsInfinity(seconds) && seconds is >= 0 and <= 3600
                    ? seconds
                    : error($"--after wants a number of seconds from 0 to 3600, not '{value}'")),
        };
        var taps = new Option<ScriptedTap[]>("--tap")
        {
            Description = "tap the named element (its middle) once SECONDS have passed; repeatable",
            HelpName = "NAME@SECONDS",
            Arity = ArgumentArity.OneOrMore,
            AllowMultipleArgumentsPerToken = false,
            CustomParser = r => Each<ScriptedTap>(r, (value, error) => ScriptedTap.TryParse(value, out var tap)
                ? tap
                : error($"--tap wants NAME@SECONDS with SECONDS from 0 to 3600, not '{value}'")),
        };
        var seed = new Option<int?>("--seed")
        {
            Description = "the same shuffles and choices every run (a seeded deal)",
            HelpName = "N",
            Arity = ArgumentArity.OneOrMore,
            AllowMultipleArgumentsPerToken = false,
            CustomParser = r => One<int?>(r, "--seed", (value, error) =>
                int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : error($"--seed wants a whole number, not '{value}'")),
        };
        var keys = new Option<(double At, Meldhall.Engine.Key Key)[]>("--key")
        {
            Description = "press the key once SECONDS have passed (F1, Enter, S, Esc, ?); repeatable",
            HelpName = "KEY@SECONDS",
            Arity = ArgumentArity.OneOrMore,
            AllowMultipleArgumentsPerToken = false,
            CustomParser = r => Each<(double, Meldhall.Engine.Key)>(r, (value, error) => KeyScript.TryParse(value, out var press, out var unknownKey)
                ? press
                : error(unknownKey is not null
                    ? $"--key: unknown key '{unknownKey}' (one of: {string.Join(", ", KeyScript.Names)})"
                    : $"--key wants KEY@SECONDS, such as F1@2 or Enter@4.5, not '{value}'")),
        };
        var autoPlay = new Option<bool>("--autoplay")
        {
            Description = "your seat plays itself by the keyboard (draws, arranges, discards, knocks)",
            Arity = ArgumentArity.Zero,
        };
        var version = new Option<bool>("--version") { Description = "print the game's version", Arity = ArgumentArity.Zero };
        var help = new HelpOption { Description = "show this text" };

        var command = new RootCommand("Meldhall, gin rummy for the desktop.");
        // The game prints its own version line, and knows no directives.
        command.Options.Clear();
        command.Directives.Clear();
        foreach (var option in new Option[] { server, dataDirectory, size, scene, mode, screenshot, after, taps, seed, keys, autoPlay, version, help })
            command.Options.Add(option);
        return (command, new Symbols(server, dataDirectory, size, scene, mode, screenshot, after, taps, seed, keys, autoPlay, version, help));
    }

    private static Option<string> Text(string name, string helpName, string description) => new(name)
    {
        Description = description,
        HelpName = helpName,
        Arity = ArgumentArity.OneOrMore,
        AllowMultipleArgumentsPerToken = false,
        CustomParser = r => One<string>(r, name, (value, _) => value),
    };

    /// <summary>
    /// Reads an option that holds one value: given again, the last one counts (each is still
    /// checked); <c>error</c> records a message and gives the default.
    /// </summary>
    private static T One<T>(ArgumentResult r, string name, Func<string, Func<string, T>, T> read)
    {
        var values = Each(r, read);
        return values.Length > 0 ? values[^1] : default!;
    }

    /// <summary>Reads every value a repeatable option was given, in order, stopping at the first bad one.</summary>
    private static T[] Each<T>(ArgumentResult r, Func<string, Func<string, T>, T> read)
    {
        var values = new List<T>();
        var name = ((OptionResult)r.Parent!).Option.Name;
        foreach (var token in r.Tokens)
        {
            if (NoValue(token.Value))
            {
                r.AddError($"{name} needs a value");
                return [];
            }
            var failed = false;
            var value = read(token.Value, message =>
            {
                r.AddError(message);
                failed = true;
                return default!;
            });
            if (failed) return [];
            values.Add(value);
        }
        return values.ToArray();
    }

    /// <summary>An empty value, or the next option taken for one: "--server --size 800x600" gives the server no address.</summary>
    private static bool NoValue(string value) => string.IsNullOrWhiteSpace(value) || value.StartsWith("--", StringComparison.Ordinal);

    private static OptionsParseResult Fail(string message) => new(null, message);

    private static bool TryParseSize(string text, out int width, out int height)
    {
        // Both outputs need a value before the && chain, which can stop early. After a false
        // result they may hold a half-read size, so use them only on true.
        width = height = 0;
        var parts = text.Split('x', 'X');
        // "1600x900x2" splits into three parts and fails. NumberStyles.None takes digits only, so
        // signs and spaces such as "+800x 600" fail too; both range ends are allowed.
        return parts.Length == 2 &&
               int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width) &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height) &&
               width is >= 320 and <= 7680 && height is >= 240 and <= 4320;
    }
}
