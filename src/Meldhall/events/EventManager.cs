using Meldhall.Engine;
using TBUtilities;

/// <summary>
/// The untyped bus. One active instance must sit in each scene that uses it; its listeners die with
/// the scene. Only <see cref="StartListening"/> searches the scene, so the bus comes alive with the
/// scene's first listener and triggers before that are dropped.
/// </summary>
public class EventManager : Component
{
    /// <summary>Logged when a search finds no event manager in the scene.</summary>
    public const string MissingManagerError = "There needs to be one active EventManager component on an element in your scene.";

    // The found instance, kept per host: tables in parallel (tests, or a second window) each have their
    // own scene and bus, and one host looking for its manager must not forget another host's.
    private static EventManager? eventManager
    {
        get => PerHost.Peek<EventManager>();
        set => PerHost.Set(value);
    }

    private Dictionary<string, TBMulticastEvent>? eventDictionary;

    /// <summary>
    /// The scene's event manager: the stored one while it lives in the current host, otherwise found
    /// anew in the scene (with an error logged when there is none).
    /// </summary>
    public static EventManager? instance
    {
        get
        {
            if (IsLive(eventManager)) return eventManager;
            eventManager = null;

            var manager = Host.Current?.Scenes.FindObjectsOfType<EventManager>()
                .FirstOrDefault(m => m.IsActiveAndEnabled);
            if (manager is null)
            {
                Log.Error(MissingManagerError);
                return null;
            }
            eventManager = manager;
            manager.eventDictionary ??= new Dictionary<string, TBMulticastEvent>(StringComparer.Ordinal);
            return eventManager;
        }
    }

    /// <summary>Whether a live instance is stored; does not search.</summary>
    public static bool IsAvailable => IsLive(eventManager);

    // An instance from a destroyed scene, or from another host, is no bus for the current game.
    private static bool IsLive(EventManager? manager) =>
        manager is not null && !manager.IsDestroyed && manager.Host is not null && manager.Host == Host.Current;

    public static void StartListening(string eventName, Action listener)
    {
        if (eventName is null || listener is null) return;
        var manager = instance;
        if (manager is null) return;
        var table = manager.eventDictionary ??= new Dictionary<string, TBMulticastEvent>(StringComparer.Ordinal);
        if (!table.TryGetValue(eventName, out var e))
        {
            e = new TBMulticastEvent();
            table[eventName] = e;
        }
        e.AddListener(listener);
    }

    public static void StopListening(string eventName, Action listener)
    {
        if (eventName is null || listener is null || !IsAvailable) return;
        if (eventManager!.eventDictionary is { } table && table.TryGetValue(eventName, out var e)) e.RemoveListener(listener);
    }

    public static void TriggerEvent(string eventName)
    {
        if (eventName is null || !IsAvailable) return;
        if (eventManager!.eventDictionary is { } table && table.TryGetValue(eventName, out var e)) e.Invoke();
    }

    protected override void OnDestroy()
    {
        if (eventManager == this) eventManager = null;
    }
}
