using System.CommandLine;
using System.CommandLine.Parsing;

namespace Meldhall.Tools;

/// <summary>The pieces the tools' command lines (the load tool's, the arena's) are built from, and their one way of telling what was wrong.</summary>
internal static class CommandLineReader
{
    public delegate bool TryRead<T>(string text, out T value);

    public static readonly ParserConfiguration Configuration = new()
    {
        // "-5" is a bad number, not a bundle of one-letter options; "@x" is a value, not a file of arguments.
        EnablePosixBundling = false,
        ResponseFileTokenReplacer = null,
    };

    /// <summary>An option of one value: given again, the last one counts (each is still checked).</summary>
    public static Option<T> Single<T>(string name, string helpName, string description, T defaultValue, TryRead<T> read, string wants) => new(name)
    {
        Description = description,
        HelpName = helpName,
        Arity = ArgumentArity.OneOrMore,
        AllowMultipleArgumentsPerToken = false,
        DefaultValueFactory = _ => defaultValue,
        CustomParser = r =>
        {
            var values = Each(r, read, wants);
            return values.Length > 0 ? values[^1] : defaultValue;
        },
    };

    /// <summary>
    /// An option that may be given again, each value kept in order; <c>passesOptions</c>: its values may be
    /// this command's own option names, handed on to another program ("--server-arg --rooms").
    /// </summary>
    public static Option<T[]> Repeatable<T>(string name, string helpName, string description, TryRead<T> read, string wants, bool passesOptions = false) => new(name)
    {
        Description = description,
        HelpName = helpName,
        Arity = ArgumentArity.OneOrMore,
        AllowMultipleArgumentsPerToken = false,
        DefaultValueFactory = _ => [],
        CustomParser = r => Each(r, read, wants, passesOptions),
    };

    public static Option<bool> Flag(string name, string description) => new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>A command of exactly the options given (no version option, no directives), help last.</summary>
    public static RootCommand Command(string description, params Option[] options)
    {
        var command = new RootCommand(description);
        command.Options.Clear();
        command.Directives.Clear();
        foreach (var option in options) command.Options.Add(option);
        command.Options.Add(new System.CommandLine.Help.HelpOption { Description = "show this text" });
        return command;
    }

    /// <summary>The generated help, as <c>--help</c> prints it.</summary>
    public static string Help(RootCommand command)
    {
        using var text = new StringWriter();
        command.Parse(["--help"], Configuration).Invoke(new InvocationConfiguration { Output = text, Error = text });
        return text.ToString().TrimEnd();
    }

    /// <summary>Reads the command line: the parse, or the first thing wrong with it in words that name the option.</summary>
    public static (ParseResult? Result, string? Error) Parse(RootCommand command, IReadOnlyList<string> args)
    {
        foreach (var arg in args)
            foreach (var option in command.Options)
                if (option.Arity.MaximumNumberOfValues == 0 && arg.StartsWith(option.Name + "=", StringComparison.Ordinal))
                    return (null, $"{option.Name} takes no value");

        var result = command.Parse(args, Configuration);
        foreach (var error in result.Errors)
            if (error.SymbolResult is OptionResult { Tokens.Count: 0 } missing && missing.Option.Arity.MinimumNumberOfValues > 0)
                return (null, $"{missing.Option.Name} needs a value");
        // A missing value comes first: it explains what follows ("--warmup --rooms 5" leaves "5" over).
        foreach (var error in result.Errors)
            if (error.Message.EndsWith(" needs a value", StringComparison.Ordinal))
                return (null, error.Message);
        // Given again with nothing after it: the parser counts the values of all its mentions together.
        foreach (var option in command.Options)
            if (result.GetResult(option) is OptionResult { Implicit: false } given && option.Arity.MinimumNumberOfValues > 0 &&
                given.IdentifierTokenCount > given.Tokens.Count)
                return (null, $"{option.Name} needs a value");
        if (result.UnmatchedTokens.Count > 0) return (null, $"unknown option '{result.UnmatchedTokens[0]}'");
        if (result.Errors.Count > 0) return (null, result.Errors[0].Message);
        return (result, null);
    }

    private static T[] Each<T>(ArgumentResult r, TryRead<T> read, string wants, bool passesOptions = false)
    {
        var values = new List<T>();
        var name = ((OptionResult)r.Parent!).Option.Name;
        foreach (var token in r.Tokens)
        {
            if (string.IsNullOrWhiteSpace(token.Value) || (!passesOptions && IsOption(r, token.Value)))
            {
                r.AddError($"{name} needs a value");
                return [];
            }
            if (!read(token.Value, out var value))
            {
                r.AddError($"{name} must be {wants}, not \"{token.Value}\"");
                return [];
            }
            values.Add(value);
        }
        return values.ToArray();
    }

    /// <summary>The parser hands an option without a value the next option as one: "--warmup --rooms 5".</summary>
    private static bool IsOption(ArgumentResult r, string value) =>
        r.Parent?.Parent is CommandResult command && command.Command.Options.Any(o => o.Name == value || o.Aliases.Contains(value));
}
