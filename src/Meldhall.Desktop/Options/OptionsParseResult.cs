namespace Meldhall.Desktop.Options;

/// <summary>Either the parsed options or the reason the command line was refused.</summary>
public sealed record OptionsParseResult(DesktopOptions? Options, string? Error)
{
    public bool Ok => Options is not null;
}
