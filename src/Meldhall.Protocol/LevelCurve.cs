using System.Globalization;
using System.Text;

namespace Meldhall.Protocol;

/// <summary>
/// The level curve: entry n − 1 is the experience that completes level n. Its text is the remote
/// setting "LeaderboardLevels" (numbers joined by ":"). The server decides a player's level with it
/// and the game shows what the server decided, so both read the curve from here.
/// </summary>
public sealed class LevelCurve
{
    public const string SettingKey = "LeaderboardLevels";

    private readonly long[] targets;

    private LevelCurve(long[] targets) => this.targets = targets;

    /// <summary>The experience that finishes each of the 100 levels, target(n) = 25n² + 175n.</summary>
    public static string DefaultText { get; } = BuildDefault();

    public static LevelCurve Default { get; } = Parse(DefaultText)!;

    public IReadOnlyList<long> Targets => targets;

    /// <summary>The curve of <paramref name="text"/>, or null when it names fewer than two levels.</summary>
    /// <remarks>A piece that is not a whole number counts as 0, as the game reads it.</remarks>
    public static LevelCurve? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var pieces = text.Split(':');
        if (pieces.Length < 2) return null;
        var values = new long[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            values[i] = long.TryParse(pieces[i].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
        }

        return new LevelCurve(values);
    }

    /// <summary>1 + the entries from the start that <paramref name="experience"/> has reached.</summary>
    public int LevelOf(long experience)
    {
        var level = 1;
        foreach (var target in targets)
        {
            if (experience < target) break;
            level++;
        }

        return level;
    }

    /// <summary>The experience that completes <paramref name="level"/>, or null past the last level.</summary>
    public long? TargetOf(int level) => level >= 1 && level <= targets.Length ? targets[level - 1] : null;

    private static string BuildDefault()
    {
        var curve = new StringBuilder(600);
        for (var n = 1; n <= 100; n++)
        {
            if (n > 1) curve.Append(':');
            curve.Append((25 * n * n + 175 * n).ToString(CultureInfo.InvariantCulture));
        }

        return curve.ToString();
    }
}
