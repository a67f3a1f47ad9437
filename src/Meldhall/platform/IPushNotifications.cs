namespace TBUtilities;

/// <summary>
/// Push messages: a start-up check that must report <see cref="TBPushDependencyStatus.Available"/>
/// before anything else is used, then a registration token and incoming messages. The check completes
/// on a background task and the events arrive on worker threads.
/// </summary>
public interface IPushNotifications
{
    Task<TBPushDependencyStatus> CheckAndFixDependenciesAsync();

    event EventHandler<TBPushTokenEventArgs>? TokenReceived;
    event EventHandler<TBPushMessageEventArgs>? MessageReceived;
}
