using Meldhall.Protocol;

namespace Meldhall.Server.Settings;

/// <summary>
/// The values the server hands to clients as their remote settings, and the function names it
/// answers to. The six function-name keys always have a value (the game's own defaults unless the
/// <c>RemoteSettings</c> configuration section says otherwise), so what a client is told to call
/// and what the server answers to cannot drift apart. Any other key in that section is served too.
/// </summary>
public sealed class RemoteSettings
{
    public const string Section = "RemoteSettings";

    /// <summary>The remote-settings key of each function and its default name.</summary>
    public static readonly IReadOnlyList<(CloudFunction Function, string Key, string DefaultName)> FunctionKeys =
    [
        Entry(CloudFunction.FetchAllTimeScores, CloudFunctions.FetchAllTimeScores),
        Entry(CloudFunction.FetchMonthlyScores, CloudFunctions.FetchMonthlyScores),
        Entry(CloudFunction.FetchWeeklyScores, CloudFunctions.FetchWeeklyScores),
        Entry(CloudFunction.FetchUserData, CloudFunctions.FetchUserData),
        Entry(CloudFunction.SaveUserData, CloudFunctions.SaveUserData),
        Entry(CloudFunction.FetchDailyRewards, CloudFunctions.FetchDailyRewards),
    ];

    private static (CloudFunction, string, string) Entry(CloudFunction function, CloudFunctionSetting setting) =>
        (function, setting.Key, setting.DefaultName);

    private readonly Dictionary<string, CloudFunction> functionsByName = new(StringComparer.Ordinal);

    public RemoteSettings(IReadOnlyList<KeyValuePair<string, string>> values)
    {
        Values = values;
        var lookup = values.ToDictionary(v => v.Key, v => v.Value, StringComparer.Ordinal);
        foreach (var (function, key, _) in FunctionKeys)
        {
            var name = lookup[key];
            if (!functionsByName.TryAdd(name, function))
            {
                throw new InvalidOperationException($"The function name \"{name}\" is given to two functions ({functionsByName[name]} and {function}).");
            }
        }
    }

    /// <summary>Every served key with its value, in a stable order (function names first, then the wallet's figures).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Values { get; }

    public bool TryGetFunction(string name, out CloudFunction function) => functionsByName.TryGetValue(name, out function);

    public string NameOf(CloudFunction function)
    {
        var key = FunctionKeys.Single(f => f.Function == function).Key;
        return Values.First(v => v.Key == key).Value;
    }

    public static RemoteSettings FromConfiguration(IConfiguration configuration)
    {
        var section = configuration.GetSection(Section);
        var values = new List<KeyValuePair<string, string>>();
        foreach (var (_, key, defaultName) in FunctionKeys)
        {
            var configured = section[key];
            values.Add(new(key, string.IsNullOrWhiteSpace(configured) ? defaultName : configured.Trim()));
        }

        // The figures the server pays by are served too, so the game shows what the server decides.
        foreach (var (key, defaultValue) in Wallets.WalletRules.Settings)
        {
            var configured = section[key];
            values.Add(new(key, string.IsNullOrWhiteSpace(configured) ? defaultValue : configured.Trim()));
        }

        foreach (var child in section.GetChildren().OrderBy(c => c.Key, StringComparer.Ordinal))
        {
            if (FunctionKeys.Any(f => f.Key == child.Key) || Wallets.WalletRules.Settings.Any(w => w.Key == child.Key) || child.Value is null) continue;
            values.Add(new(child.Key, child.Value));
        }

        foreach (var (key, value) in values)
        {
            // One line per setting: a key or value that could break a line would change other settings.
            if (key.Length == 0 || key.IndexOfAny(['=', '\r', '\n', '#']) >= 0 || value.IndexOfAny(['\r', '\n']) >= 0)
            {
                throw new InvalidOperationException($"The remote setting \"{key}\" cannot be served as one key=value line.");
            }
        }

        return new RemoteSettings(values);
    }

    /// <summary>The "key=value" text, one setting a line, that GET /settings answers.</summary>
    public string ToText() => string.Concat(Values.Select(v => v.Key + "=" + v.Value + "\n"));
}
