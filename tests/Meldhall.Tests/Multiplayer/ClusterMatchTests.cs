using System.Diagnostics;
using Meldhall.Engine;
using Meldhall.Testing;
using TBController;
using Xunit.Abstractions;

namespace Meldhall.Tests.Multiplayer;

/// <summary>
/// Whole matches on a cluster of three server processes sharing one Redis, the two players on
/// different nodes; then the node that holds a match's room is killed in the middle of a round.
/// </summary>
public sealed class ClusterMatchTests(ITestOutputHelper output) : IAsyncLifetime
{
    private readonly List<ServerNode> nodes = [];
    private readonly List<MatchClient> clients = [];
    private readonly List<MatchClient> made = [];
    private readonly MemoryRemoteSettingsSource settings = new();
    private RedisServer? redis;

    public async Task InitializeAsync()
    {
        // Long enough that the second player, whose game starts after the first is waiting, always
        // gets in before a computer player would be seated.
        settings.Set("NetworkOfflinePlayerWaitDuration", "30");
        settings.Set("GameTargetScore", "25");
        settings.Set("PlayerTurnDuration", "30");
        if (RedisServer.Executable is null) return;
        redis = await RedisServer.StartAsync();
        var data = Directory.CreateTempSubdirectory("meldhall-cluster-match-").FullName;
        foreach (var name in new[] { "n1", "n2", "n3" })
            nodes.Add(await ServerNode.StartAsync(name, Path.Combine(data, name), "--cluster", redis.Url));
    }

    public async Task DisposeAsync()
    {
        // What the nodes said, for the reader of a failed run.
        foreach (var node in nodes) foreach (var line in node.Output) output.WriteLine(node.Name + ": " + line);
        foreach (var client in clients) client.Do(() => client.Network.Disconnect());
        foreach (var node in nodes) await node.DisposeAsync();
        if (redis is not null) await redis.DisposeAsync();
        foreach (var client in made) client.Dispose();
    }

    /// <summary>A player whose game knows every node, starting with <paramref name="first"/>.</summary>
    private MatchClient Player(string name, int seed, int first)
    {
        var order = Enumerable.Range(0, nodes.Count).Select(i => nodes[(first + i) % nodes.Count].Address).ToList();
        var client = new MatchClient(name, TBGameMode.Multiplayer, order[0], seed, settings, alternates: order.Skip(1).ToList());
        clients.Add(client);
        made.Add(client);
        return client;
    }

    private bool Pump(Func<bool> condition, double seconds, Action? eachFrame = null) => MatchClient.Pump(clients, condition, seconds, eachFrame);

    /// <summary>Two players in one random room through different nodes; the room lives on the creator's node.</summary>
    private (MatchClient Creator, MatchClient Joiner, ServerNode RoomNode) Match(string creator, string joiner, int creatorNode, int joinerNode, int seed)
    {
        var a = Player(creator, seed, creatorNode);
        Assert.True(Pump(() => a.Match.State == TBGameState.WaitForPlayers, 60), creator + " found no room");
        var b = Player(joiner, seed + 1, joinerNode);
        Assert.True(Pump(() => a.InPlay && b.InPlay, 60), "the round did not start on both tables");
        var room = a.Do(() => a.Network.CurrentRoom!.Name);
        Assert.True(nodes[creatorNode].Printed("Room " + room), "the room did not start on the creator's node");
        return (a, b, nodes[creatorNode]);
    }

    [RedisFact]
    public void A_match_across_nodes_agrees_card_for_card_and_a_match_whose_node_is_killed_mid_round_comes_back_and_finishes()
    {
        var (ann, bob, _) = Match("Ann", "Bob", creatorNode: 0, joinerNode: 1, seed: 11);
        var bots = new List<MatchBot> { new(ann), new(bob) };
        MatchAgreement.PlayToTheEnd(clients, ann, bob, () => bots.ForEach(bot => bot.Step()));
        foreach (var client in new[] { ann, bob }) client.Do(() => client.Network.Disconnect());
        clients.Clear();

        // The same seeded deal again, with the joiner on the third node. The same seed draws the same
        // room code, whose grain may still be active where the first match's room was: so the creator
        // is on that node too, and the room is there either way.
        var (cat, dan, roomNode) = Match("Cat", "Dan", creatorNode: 0, joinerNode: 2, seed: 11);
        bots = [new(cat), new(dan)];
        void Play() => bots.ForEach(bot => bot.Step());

        // A few moves in, at a moment when neither table is waiting for an answer, the room's node dies.
        Assert.True(Pump(() => cat.HandCards.Count == 10 && dan.HandCards.Count == 10 && cat.Game.PeekOpenCard is not null
                               && cat.Match.CurrentPlayerIdentifier != cat.Match.PlayerList[0].Identifier, 60, Play), "no second turn came");
        bots.ForEach(bot => bot.Idle = true);
        // Let the last move reach both tables before the node goes.
        Pump(() => false, 1);
        var before = (Cat: cat.HandCards, Dan: dan.HandCards, Open: cat.Game.PeekOpenCard!.Card!.ToString(), Turn: cat.Match.CurrentPlayerIdentifier);
        roomNode.Kill();
        var clock = Stopwatch.StartNew();

        bool Together() => cat.InPlay && dan.InPlay && !cat.Match.ServerLostPanel!.ActiveSelf && !dan.Match.ServerLostPanel!.ActiveSelf
                           && cat.Network.IsConnected && dan.Network.IsConnected && cat.Network.CurrentRoom is not null;
        Assert.True(Pump(() => cat.Match.ServerLostPanel!.ActiveSelf, 10), "Cat's table never noticed its node was gone");
        Assert.True(Pump(Together, 20), "the tables were not back together");
        var back = clock.Elapsed;
        output.WriteLine($"both tables back at the table {back.TotalSeconds:0.00} s after the node was killed");

        // Nothing lost: the same cards, up-card and turn as before the kill.
        Assert.Equal(before.Cat, cat.HandCards);
        Assert.Equal(before.Dan, dan.HandCards);
        Assert.Equal(before.Open, cat.Game.PeekOpenCard!.Card!.ToString());
        Assert.Equal(before.Open, dan.Game.PeekOpenCard!.Card!.ToString());
        Assert.Equal(before.Turn, dan.Match.CurrentPlayerIdentifier);
        Assert.True(back < TimeSpan.FromSeconds(10), $"the tables took {back.TotalSeconds:0.0} s to get back");

        bots.ForEach(bot => bot.Idle = false);
        MatchAgreement.PlayToTheEnd(clients, cat, dan, Play);
    }
}
