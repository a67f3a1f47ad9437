using Meldhall.Engine;
using Meldhall.Protocol;
using TBNetwork;

namespace Meldhall.Tests.Network;

/// <summary>One game: a headless host whose table holds a session layer, with a recorder as its listener and turn-timer listener.</summary>
public sealed class NetworkClient : IDisposable
{
    /// <param name="beforeStart">Runs with the host current before the table is built (to read settings first).</param>
    public NetworkClient(string name, Uri? server, IRoomConnectionFactory? factory = null, Action<HeadlessHost>? beforeStart = null)
    {
        Name = name;
        Host = new HeadlessHost();
        if (server is not null)
        {
            Host.Services.Set(new RoomServerSettings(server));
        }

        if (factory is not null)
        {
            Host.Services.Set(factory);
        }

        using (Host.Enter())
        {
            beforeStart?.Invoke(Host);
            Network = Host.Scenes.Active.CreateRoot("Network").AddComponent<TBNetworkController>();
            Recorder = new NetworkRecorder(() => Network.ServerTime);
            Network.AddTurnManager(Recorder);
            Network.RegisterListener(Recorder);
        }
    }

    public string Name { get; }

    /// <summary>The game is over: its host forgets its state and lets its services go.</summary>
    public void Dispose() => Host.Dispose();

    public HeadlessHost Host { get; }

    public TBNetworkController Network { get; }

    public NetworkRecorder Recorder { get; }

    public MemoryLogSink Log => Host.LogMemory;

    /// <summary>Runs <paramref name="action"/> as game code of this client (its host current).</summary>
    public T Do<T>(Func<TBNetworkController, T> action)
    {
        using (Host.Enter())
        {
            return action(Network);
        }
    }

    public void Do(Action<TBNetworkController> action)
    {
        using (Host.Enter())
        {
            action(Network);
        }
    }

    public PropertyTable PlayerTable(int identifier = 0) => new()
    {
        ["name"] = Name,
        ["identifier"] = identifier,
        ["fbidentifier"] = "",
        ["score"] = 0,
        ["available"] = true,
        ["turn"] = false,
        ["avatar"] = 3,
        ["coins"] = 500,
    };
}
