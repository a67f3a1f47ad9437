using Meldhall.Engine;

namespace TBUtilities;

/// <summary>
/// Registers for push messages once per run, on its own element "Notifications" that survives scene
/// changes. The service's check runs in the background; only when it reports the service available
/// does this listen for the registration token and for messages, which it logs.
/// </summary>
public class TBNotifications : Component
{
    public const string ElementName = "Notifications";
    public const string TokenReceivedLog = "Received Registration Token: ";
    public const string MessageReceivedLog = "Received a new message from: ";

    private static TBNotifications? instance { get => PerHost.Peek<TBNotifications>(); set => PerHost.Set(value); }

    private IPushNotifications? push;
    private volatile bool destroyed;

    /// <summary>Whether the service passed its check and this listens to it.</summary>
    public bool IsRegistered { get; private set; }

    public static bool IsAvailable => IsLive(instance);

    private static bool IsLive(TBNotifications? n) =>
        n is not null && !n.IsDestroyed && n.Host is not null && (Host.Current is null || n.Host == Host.Current);

    /// <summary>Creates the persistent "Notifications" element with this component, unless one lives.</summary>
    public static void Initialise()
    {
        if (IsLive(instance)) return;
        var host = Host.Current;
        if (host is null) return;
        var element = host.Scenes.Active.CreateRoot(ElementName);
        host.Scenes.DontDestroyOnLoad(element);
        instance = element.AddComponent<TBNotifications>();
    }

    public static TBNotifications? Instance
    {
        get
        {
            if (!IsLive(instance)) Initialise();
            return IsLive(instance) ? instance : null;
        }
    }

    protected override void Start()
    {
        var service = TBPlatformServices.Push;
        push = service;
        Task<TBPushDependencyStatus> check;
        try { check = service.CheckAndFixDependenciesAsync(); }
        catch (Exception ex) { check = Task.FromException<TBPushDependencyStatus>(ex); }
        // The continuation runs on a background thread: it only subscribes and logs.
        check.ContinueWith(t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : TBPushDependencyStatus.UnavailableOther;
            if (status != TBPushDependencyStatus.Available)
            {
                Log.Error("Could not resolve all push notification dependencies: " + status);
                return;
            }
            if (destroyed) return;
            service.TokenReceived += OnTokenReceived;
            service.MessageReceived += OnMessageReceived;
            IsRegistered = true;
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>The token identifies this device to the push service: its arrival is logged, never its value.</summary>
    public void OnTokenReceived(object? sender, TBPushTokenEventArgs token) =>
        Log.Warning(TokenReceivedLog + "a registration token arrived (value not logged)");

    public void OnMessageReceived(object? sender, TBPushMessageEventArgs e) =>
        Log.Warning(MessageReceivedLog + e.From);

    protected override void OnDestroy()
    {
        destroyed = true;
        if (push is not null)
        {
            push.TokenReceived -= OnTokenReceived;
            push.MessageReceived -= OnMessageReceived;
        }
        if (instance == this) instance = null;
    }
}
