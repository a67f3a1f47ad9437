namespace TBUtilities;

/// <summary>An incoming push message: who sent it, and its data.</summary>
public sealed class TBPushMessageEventArgs(string from, IReadOnlyDictionary<string, string>? data = null) : EventArgs
{
    public string From { get; } = from ?? "";
    public IReadOnlyDictionary<string, string> Data { get; } = data ?? new Dictionary<string, string>();
}
