using System.Net;
using System.Text;
using System.Text.Json;

namespace Meldhall.Server.Tests.Functions;

/// <summary>A function's answer: the status and the raw bytes the game would read.</summary>
public sealed record Answer(HttpStatusCode Status, byte[] Body)
{
    /// <summary>The Retry-After of a refusal that set one.</summary>
    public TimeSpan? RetryAfter { get; init; }

    public string Text => Encoding.UTF8.GetString(Body);

    public JsonElement Json => JsonDocument.Parse(Body).RootElement;

    /// <summary>The error code of a refusal; fails unless the body is the error JSON.</summary>
    public string ErrorCode
    {
        get
        {
            var root = Json;
            Assert.False(string.IsNullOrEmpty(root.GetProperty("message").GetString()), Text);
            return root.GetProperty("error").GetString()!;
        }
    }
}
