using System.Collections.Concurrent;
using System.Text;

namespace TBUtilities;

/// <summary>
/// Cloud functions answered from memory, for tests and for a build without a server: each function
/// name maps to an answer made from the request. Every call is recorded; an unknown function fails.
/// </summary>
public sealed class TBMemoryCloudFunctions : ICloudFunctions
{
    public sealed record Call(string FunctionName, string Payload, string? BearerToken);

    private readonly ConcurrentDictionary<string, Func<string, TBCloudFunctionResult>> answers = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Call> calls = new();

    public IReadOnlyList<Call> Calls => calls.ToArray();

    /// <summary>While set, calls wait for it before answering (to test answers that arrive late).</summary>
    public Task? Gate { get; set; }

    public void Answer(string functionName, Func<string, TBCloudFunctionResult> answer) => answers[functionName] = answer;

    public void AnswerText(string functionName, string text) =>
        Answer(functionName, _ => TBCloudFunctionResult.Success(Encoding.UTF8.GetBytes(text)));

    public void AnswerError(string functionName, string error) =>
        Answer(functionName, _ => TBCloudFunctionResult.Failure(error));

    public async Task<TBCloudFunctionResult> InvokeAsync(string functionName, string payload, string? bearerToken, CancellationToken cancel = default)
    {
        calls.Enqueue(new Call(functionName, payload, bearerToken));
        if (Gate is { } gate) await gate.ConfigureAwait(false);
        return answers.TryGetValue(functionName, out var answer)
            ? answer(payload)
            : TBCloudFunctionResult.Failure("Function not found: " + functionName);
    }

    /// <summary>Plain requests are answered like functions, under their path (a GET's payload is empty).</summary>
    public Task<TBCloudFunctionResult> RequestAsync(string relativePath, string? jsonBody, string? bearerToken, CancellationToken cancel = default) =>
        InvokeAsync(relativePath.TrimStart('/'), jsonBody ?? "", bearerToken, cancel);

    public Task<TBCloudFunctionResult> ListFunctionsAsync(string? bearerToken, CancellationToken cancel = default) =>
        Task.FromResult(TBCloudFunctionResult.Success(Encoding.ASCII.GetBytes(
            "{\"Functions\":[" + string.Join(",", answers.Keys.Order(StringComparer.Ordinal).Select(k => "{\"FunctionName\":\"" + k + "\"}")) + "]}")));
}
