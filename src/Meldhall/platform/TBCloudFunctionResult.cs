using System.Text;

namespace TBUtilities;

/// <summary>
/// What one cloud-function call came back with: an error text, or the bytes the function returned.
/// </summary>
public sealed class TBCloudFunctionResult
{
    private TBCloudFunctionResult(string? error, byte[] payload)
    {
        Error = error;
        Payload = payload;
    }

    /// <summary>Why the call failed; null when it succeeded.</summary>
    public string? Error { get; }

    /// <summary>The returned bytes; empty for a failed call.</summary>
    public byte[] Payload { get; }

    public bool IsSuccess => Error is null;

    /// <summary>
    /// The returned bytes read as ASCII text; any byte outside ASCII reads as a question mark. The game's
    /// requests keep everything ASCII, so well-formed answers lose nothing.
    /// </summary>
    public string PayloadText => Encoding.ASCII.GetString(Payload);

    public static TBCloudFunctionResult Success(byte[]? payload) => new(null, payload ?? Array.Empty<byte>());

    public static TBCloudFunctionResult Failure(string? error) =>
        new(string.IsNullOrEmpty(error) ? "Unknown error" : error, Array.Empty<byte>());

    public override string ToString() => IsSuccess ? $"Success ({Payload.Length} bytes)" : $"Failure: {Error}";
}
