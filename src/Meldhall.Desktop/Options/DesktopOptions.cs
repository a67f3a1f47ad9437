using System.Globalization;

namespace Meldhall.Desktop.Options;

/// <summary>What the command line asked of the desktop program.</summary>
public sealed record DesktopOptions
{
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

    public static string Usage { get; } = string.Join(Environment.NewLine,
        "Usage: Meldhall.Desktop [options]",
        "",
        "  --server URL            the online server, for example http://127.0.0.1:5080",
        "  --data-dir DIR          where preferences, settings, analytics and the picture cache live",
        "  --size WxH              window size in pixels (default 1600x900)",
        "  --scene NAME            the scene to open first (default Menu)",
        "  --mode NAME             open the table directly in this game mode",
        "  --screenshot FILE       save one frame of the design canvas to FILE (PNG) and exit",
        "  --after SECONDS         how long to run before the screenshot (default 1)",
        "  --tap NAME@SECONDS      tap the named element (its middle) once SECONDS have passed; repeatable",
        "  --seed N                the same shuffles and choices every run (a seeded deal)",
        "  --key KEY@SECONDS       press the key once SECONDS have passed (F1, Enter, S, Esc, ?); repeatable",
        "  --autoplay              your seat plays itself by the keyboard (draws, arranges, discards, knocks)",
        "  --version               print the game's version",
        "  --help                  show this text");

    /// <summary>Reads the command line; a bad one gives an error text for the user instead of options.</summary>
    public static OptionsParseResult Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        var sawAfter = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            if (arg is "--autoplay")
            {
                if (inlineValue is not null) return Fail($"{arg} takes no value");
                options = options with { AutoPlay = true };
                continue;
            }

            if (arg is "--version")
            {
                if (inlineValue is not null) return Fail($"{arg} takes no value");
                options = options with { ShowVersion = true };
                continue;
            }

            if (arg is "--help" or "-h" or "-?")
            {
                if (inlineValue is not null) return Fail($"{arg} takes no value");
                options = options with { ShowHelp = true };
                continue;
            }

            if (arg is not ("--server" or "--data-dir" or "--size" or "--scene" or "--mode" or "--screenshot" or "--after" or "--seed" or "--key" or "--tap"))
                return Fail($"unknown option '{args[i]}'");

            string value;
            if (inlineValue is not null) value = inlineValue;
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else return Fail($"{arg} needs a value");
            if (string.IsNullOrWhiteSpace(value)) return Fail($"{arg} needs a value");

            switch (arg)
            {
                case "--server":
                    // Several nodes of one cluster: "--server URL,URL" or the option again.
                    foreach (var part in value.Split(',', StringSplitOptions.TrimEntries))
                    {
                        if (!Uri.TryCreate(part, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                            return Fail($"--server wants an http:// or https:// address, not '{part}'");
                    }
                    options = options with { ServerUrl = options.ServerUrl is null ? value : options.ServerUrl + "," + value };
                    break;
                case "--data-dir":
                    options = options with { DataDirectory = value };
                    break;
                case "--size":
                    if (!TryParseSize(value, out var w, out var h))
                        return Fail($"--size wants WIDTHxHEIGHT between 320x240 and 7680x4320, not '{value}'");
                    options = options with { WindowWidth = w, WindowHeight = h };
                    break;
                case "--scene":
                    options = options with { Scene = value };
                    break;
                case "--mode":
                    options = options with { Mode = value };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotPath = value };
                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                        return Fail($"--seed wants a whole number, not '{value}'");
                    options = options with { Seed = seed };
                    break;
                case "--key":
                    if (!KeyScript.TryParse(value, out var press, out var unknownKey))
                        return Fail(unknownKey is not null
                            ? $"--key: unknown key '{unknownKey}' (one of: {string.Join(", ", KeyScript.Names)})"
                            : $"--key wants KEY@SECONDS, such as F1@2 or Enter@4.5, not '{value}'");
                    options = options with { Keys = options.Keys.Append(press).ToArray() };
                    break;
                case "--tap":
                    if (!ScriptedTap.TryParse(value, out var tap))
                        return Fail($"--tap wants NAME@SECONDS with SECONDS from 0 to 3600, not '{value}'");
                    options = options with { Taps = options.Taps.Append(tap).ToArray() };
                    break;
                case "--after":
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) ||
                        double.IsNaN(seconds) || double.IsInfinity(seconds) || seconds < 0 || seconds > 3600)
                        return Fail($"--after wants a number of seconds from 0 to 3600, not '{value}'");
                    options = options with { ScreenshotAfterSeconds = seconds };
                    sawAfter = true;
                    break;
            }
        }

        if (sawAfter && options.ScreenshotPath is null && !options.ShowHelp)
            return Fail("--after only makes sense with --screenshot FILE");
        return new OptionsParseResult(options, null);
    }

    private static OptionsParseResult Fail(string message) => new(null, message);

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2 &&
               int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width) &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height) &&
               width is >= 320 and <= 7680 && height is >= 240 and <= 4320;
    }
}
