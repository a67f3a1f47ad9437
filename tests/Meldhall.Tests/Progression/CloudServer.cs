/*
 * Answers cloud function calls at HttpClient's message handler, so the client code above it runs
 * for real while nothing reaches a network. A test registers an outcome per function name;
 * SendAsync records each request and then looks the outcome up by URL path, giving 404 where none
 * is registered.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace Meldhall.Tests.Progression;

/// <summary>
/// Stands in for the server's function endpoint behind a real HttpClient: records each request as it
/// went over the wire and answers per function name, as the server's functions will.
/// </summary>
internal sealed class CloudServer : HttpMessageHandler
{
    public sealed record Request(HttpMethod Method, string Path, string? Authorization, string? ContentType, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);
    }

    private readonly ConcurrentQueue<Request> requests = new();
    /// <summary>
    /// Keyed by URL path. Factories are held instead of responses, so repeated calls each get a
    /// fresh message whose content has not been consumed or disposed; registering a function again
    /// replaces its outcome.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<HttpResponseMessage>> answers = new(StringComparer.Ordinal);

    public IReadOnlyList<Request> Requests => requests.ToArray();

    /// <summary>
    /// Fails the test unless exactly one recorded request went to the function.
    /// </summary>
    public Request Only(string function) => Assert.Single(Requests, r => r.Path == PathOf(function));

    public static string PathOf(string function) => "/2015-03-31/functions/" + function + "/invocations";

    public void Answer(string function, string json) => Answer(function, Encoding.ASCII.GetBytes(json));

    public void Answer(string function, byte[] body) =>
        answers[PathOf(function)] = () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body) };

    public void Fail(string function, HttpStatusCode status) =>
        answers[PathOf(function)] = () => new HttpResponseMessage(status) { Content = new StringContent("boom") };

    public void Unreachable(string function) =>
        answers[PathOf(function)] = () => throw new HttpRequestException("Connection refused");

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content is null ? Array.Empty<byte>() : await request.Content.ReadAsByteArrayAsync(cancellationToken);
        var path = request.RequestUri!.AbsolutePath;
        // Recorded before the outcome is looked up, so calls that end in an error status or an
        // exception are still counted.
        requests.Enqueue(new Request(request.Method, path, request.Headers.Authorization?.ToString(),
            request.Content?.Headers.ContentType?.ToString(), body));
        return answers.TryGetValue(path, out var answer) ? answer() : new HttpResponseMessage(HttpStatusCode.NotFound);
    }
}
