using System.Text;
using System.Text.Json;

namespace Meldhall.Tests.Live;

/// <summary>
/// Someone between the game and the server: passes every request on, and rewrites the rewards text
/// inside the signed answers it is told to, keeping the server's signature.
/// </summary>
internal sealed class TamperingHandler(Func<string, bool> tamperWith, Func<string, string> rewrite) : DelegatingHandler(new SocketsHttpHandler())
{
    public int Tampered { get; private set; }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        var response = await base.SendAsync(request, cancellationToken);
        if (!response.IsSuccessStatusCode || !request.RequestUri!.AbsolutePath.Contains("/functions/", StringComparison.Ordinal) || !tamperWith(body))
            return response;

        var outer = JsonDocument.Parse(await response.Content.ReadAsStringAsync(cancellationToken)).RootElement;
        var signed = JsonDocument.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(outer.GetProperty("data").GetString()!))).RootElement;
        var forged = JsonSerializer.Serialize(new { data = rewrite(signed.GetProperty("data").GetString()!), signature = signed.GetProperty("signature").GetString() });
        Tampered++;
        response.Content = new StringContent(JsonSerializer.Serialize(new { data = Convert.ToBase64String(Encoding.UTF8.GetBytes(forged)) }));
        return response;
    }
}
