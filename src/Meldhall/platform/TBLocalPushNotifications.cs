using System.Security.Cryptography;

namespace TBUtilities;

/// <summary>
/// The desktop's push service: nothing to install, so its check always passes; it issues this run a
/// random registration token once somebody listens, and delivers the messages handed to
/// <see cref="Deliver"/>. Like the real thing it answers from worker threads.
/// </summary>
public sealed class TBLocalPushNotifications : IPushNotifications
{
    private readonly TBAdCallbackThread worker = new();
    private readonly object gate = new();
    private string? token;
    private EventHandler<TBPushTokenEventArgs>? tokenReceived;
    private EventHandler<TBPushMessageEventArgs>? messageReceived;

    // Drawn when first told, on the worker: the generator's first use takes milliseconds a start need not wait for.
    private string Token
    {
        get { lock (gate) return token ??= Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)); }
    }

    public Task<TBPushDependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() => TBPushDependencyStatus.Available);

    /// <summary>A new listener is told the token, as a service that has just registered tells it.</summary>
    public event EventHandler<TBPushTokenEventArgs>? TokenReceived
    {
        add
        {
            if (value is null) return;
            lock (gate) tokenReceived += value;
            worker.Raise(() => value(this, new TBPushTokenEventArgs(Token)));
        }
        remove { lock (gate) tokenReceived -= value; }
    }

    public event EventHandler<TBPushMessageEventArgs>? MessageReceived
    {
        add { lock (gate) messageReceived += value; }
        remove { lock (gate) messageReceived -= value; }
    }

    /// <summary>Hands a message to the listeners, on a worker thread; the task ends once they ran.</summary>
    public Task Deliver(string from, IReadOnlyDictionary<string, string>? data = null)
    {
        EventHandler<TBPushMessageEventArgs>? handlers;
        lock (gate) handlers = messageReceived;
        return worker.Raise(() => handlers?.Invoke(this, new TBPushMessageEventArgs(from, data)));
    }
}
