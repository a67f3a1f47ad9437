/*
 * Checks the scene's event bus, which EventManager offers through static calls. The manager
 * component is searched for when a listener is added or instance is read, and the one found serves
 * until its scene goes; triggering and IsAvailable do not search. Events sent while no manager has
 * been found are therefore dropped, even if the scene contains one.
 */
using Meldhall.Engine;

namespace Meldhall.Tests.Events;

public class EventManagerTests
{
    private const string Closed = "TBAdInterstitialDidCloseEvent";



    /// <summary>
    /// The host is still entered on return, because the static calls need a current host; the
    /// caller must dispose the scope.
    /// </summary>
    private static (HeadlessHost Host, IDisposable Scope) SceneWithManager()
    {
        var host = new HeadlessHost();
        var scope = host.Enter();
        host.Scenes.Active.CreateRoot("Events").AddComponent<EventManager>();
        return (host, scope);
    }

    [Fact]
    public void TriggersBeforeTheFirstListenerOfTheSceneAreDropped()
    {
        var (_, scope) = SceneWithManager();
        using (scope)
        {
            var calls = 0;
            EventManager.TriggerEvent(Closed);           // nobody has searched yet: no bus
            Assert.False(EventManager.IsAvailable);

            EventManager.StartListening(Closed, () => calls++);
            EventManager.TriggerEvent(Closed);

            Assert.True(EventManager.IsAvailable);
            Assert.Equal(1, calls);
        }
    }

    [Fact]
    public void ListenersRunInOrderAndAreRemovedByEqualDelegates()
    {
        var (_, scope) = SceneWithManager();
        using (scope)
        {
            var calls = new List<string>();
            var counter = new Counter(calls);
            EventManager.StartListening(Closed, counter.First);
            EventManager.StartListening(Closed, counter.Second);
            EventManager.TriggerEvent(Closed);

            // A new delegate object, but equal to the registered one because target and method are
            // the same.
            EventManager.StopListening(Closed, new Action(counter.First));
            // Removing under a name nobody listens to does nothing, and Second stays registered
            // for Closed.
            EventManager.StopListening("Unknown", counter.Second);
            EventManager.TriggerEvent(Closed);
            EventManager.TriggerEvent("Unknown");

            Assert.Equal(new[] { "first", "second", "second" }, calls);
        }
    }

    /// <summary>
    /// Gives the handlers a fixed target and method, so an equal delegate can be built later; two
    /// separately written lambdas would not be equal.
    /// </summary>
    private sealed class Counter(List<string> calls)
    {
        public void First() => calls.Add("first");
        public void Second() => calls.Add("second");
    }

    [Fact]
    public void ASceneWithoutAManagerLogsAnErrorPerSearchAndDropsEvents()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var calls = 0;

        EventManager.StartListening(Closed, () => calls++);
        EventManager.StartListening(Closed, () => calls++);
        EventManager.TriggerEvent(Closed);

        Assert.Equal(0, calls);
        Assert.Null(EventManager.instance);
        // Both StartListening calls and the read of instance just above search and log once each;
        // the trigger adds nothing.
        Assert.Equal(3, host.LogMemory.Messages(LogLevel.Error).Count(m => m == EventManager.MissingManagerError));
    }

    [Fact]
    public void TheBusDiesWithItsSceneAndTheNextSceneBringsItsOwn()
    {
        var (host, scope) = SceneWithManager();
        using (scope)
        {
            host.Scenes.Register("Game", s => s.CreateRoot("Events").AddComponent<EventManager>());
            var oldCalls = 0;
            var newCalls = 0;
            EventManager.StartListening(Closed, () => oldCalls++);

            host.Scenes.LoadScene("Game");
            // The manager found earlier went with its scene, and the new scene's own is not known
            // until the next StartListening searches for it.
            Assert.False(EventManager.IsAvailable);
            EventManager.TriggerEvent(Closed);

            EventManager.StartListening(Closed, () => newCalls++);
            EventManager.TriggerEvent(Closed);

            Assert.Equal((0, 1), (oldCalls, newCalls));
        }
    }

    [Fact]
    public void AManagerOfAnotherHostIsNotUsed()
    {
        var (_, first) = SceneWithManager();
        using (first) EventManager.StartListening(Closed, () => { });

        using var other = new HeadlessHost();
        using var _ = other.Enter();
        // The first host's manager still exists, but the lookup belongs to the host now entered,
        // which has none.
        Assert.False(EventManager.IsAvailable);
        Assert.Null(EventManager.instance);
    }
}
