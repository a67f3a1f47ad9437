namespace TBUtilities;

/// <summary>A push service for tests: the check answers <see cref="Status"/>; tokens and messages come when told.</summary>
public sealed class TBFakePushNotifications : IPushNotifications
{
    private readonly TBAdCallbackThread worker = new();

    public TBPushDependencyStatus Status { get; set; } = TBPushDependencyStatus.Available;

    public int Checks { get; private set; }

    public event EventHandler<TBPushTokenEventArgs>? TokenReceived;
    public event EventHandler<TBPushMessageEventArgs>? MessageReceived;

    public bool HasListeners => TokenReceived is not null || MessageReceived is not null;

    public Task<TBPushDependencyStatus> CheckAndFixDependenciesAsync()
    {
        Checks++;
        var status = Status;
        return Task.Run(() => status);
    }

    /// <summary>Raises the token on a worker thread; the task ends once the listeners ran.</summary>
    public Task SendToken(string token) => worker.Raise(() => TokenReceived?.Invoke(this, new TBPushTokenEventArgs(token)));

    public Task SendMessage(string from) => worker.Raise(() => MessageReceived?.Invoke(this, new TBPushMessageEventArgs(from)));
}
