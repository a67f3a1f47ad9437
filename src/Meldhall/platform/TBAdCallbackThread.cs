using Meldhall.Engine;

namespace TBUtilities;

/// <summary>
/// Raises an ad's callbacks on worker threads, one after another in the order they were raised, the
/// way a real advertising network calls back from its own threads.
/// </summary>
internal sealed class TBAdCallbackThread
{
    private readonly object gate = new();
    private Task tail = Task.CompletedTask;

    public Task Raise(Action callback, TimeSpan delay = default)
    {
        lock (gate)
        {
            tail = tail.ContinueWith(async _ =>
            {
                if (delay > TimeSpan.Zero) await Task.Delay(delay).ConfigureAwait(false);
                try { callback(); }
                catch (Exception ex) { Log.Error($"Ad callback failed: {ex}"); }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            return tail;
        }
    }
}
