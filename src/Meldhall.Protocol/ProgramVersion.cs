using System.Reflection;

namespace Meldhall.Protocol;

/// <summary>The version a build was given, as the game and the server print it for --version.</summary>
public static class ProgramVersion
{
    /// <summary>"1.0.0", or "1.0.0 (3f2a9c1)" when the build knew its source commit.</summary>
    public static string Of(Assembly assembly)
    {
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(informational)) return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        var plus = informational.IndexOf('+');
        if (plus < 0) return informational;
        var commit = informational[(plus + 1)..];
        return $"{informational[..plus]} ({(commit.Length > 7 ? commit[..7] : commit)})";
    }
}
