/*
 * Checks TBEvents, the event bus that is separate for each argument type. xUnit makes a new
 * instance of the class for each test, so the constructor enters a fresh host and Dispose leaves
 * it, and no listener carries over from one test to the next. Tests add and remove listeners
 * through the static methods and raise events through Manager, then compare the recorded calls.
 */
using Meldhall.Engine;
using TBUtilities;

namespace Meldhall.Tests.Events;

public sealed class TypedBusTests : IDisposable
{
    // Each test has a game of its own, and so buses of its own.
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Held open for the whole test, because the static calls look up their bus through the entered
    /// host.
    /// </summary>
    private readonly IDisposable scope;

    private const string Selected = "TBCardDidSelectEvent";

    private sealed class Receiver
    {
        public readonly List<string> Calls = new();
        public void OnFirst(string sender) => Calls.Add("first:" + sender);
        public void OnSecond(string sender) => Calls.Add("second:" + sender);
    }

    /// <summary>
    /// A listener that is part of an element, so it can be destroyed with it. Receiver is a plain
    /// object without such a lifetime.
    /// </summary>
    private sealed class SceneListener : Component
    {
        public int Calls;
        public void OnEvent(string sender) => Calls++;
    }

    public TypedBusTests() => scope = host.Enter();

    public void Dispose() => scope.Dispose();

    [Fact]
    public void ListenersAreCalledInTheOrderAddedAndAFreshDelegateRemovesTheOldOne()
    {
        var r = new Receiver();
        TBEvents<string>.AddListener(Selected, r.OnFirst);
        TBEvents<string>.AddListener(Selected, r.OnSecond);

        TBEvents<string>.Manager.TriggerEvent(Selected, "a");
        // A newly built delegate with the same target and method equals the registered one, so it
        // removes it.
        TBEvents<string>.RemoveListener(Selected, new Action<string>(r.OnFirst));
        TBEvents<string>.Manager.TriggerEvent(Selected, "b");

        Assert.Equal(new[] { "first:a", "second:a", "second:b" }, r.Calls);
    }

    [Fact]
    public void SameMethodOfAnotherReceiverIsAnotherListener()
    {
        var a = new Receiver();
        var b = new Receiver();
        TBEvents<string>.AddListener(Selected, a.OnFirst);
        TBEvents<string>.AddListener(Selected, b.OnFirst);

        // The method is the same, but the target is part of delegate equality, so only b is
        // removed and a is still called.
        TBEvents<string>.RemoveListener(Selected, b.OnFirst);
        TBEvents<string>.Manager.TriggerEvent(Selected, "x");

        Assert.Single(a.Calls);
        Assert.Empty(b.Calls);
    }

    [Fact]
    public void NamesAreExactAndUnknownNamesDoNothing()
    {
        var r = new Receiver();
        TBEvents<string>.AddListener(Selected, r.OnFirst);

        // Differs from the registered name only in case, and must not match.
        TBEvents<string>.Manager.TriggerEvent("tbcarddidselectevent", "x");
        TBEvents<string>.Manager.TriggerEvent("Nobody", "x");
        TBEvents<string>.RemoveListener("Nobody", r.OnFirst);
        TBEvents<string>.RemoveListener(Selected, r.OnSecond);   // never added
        TBEvents<string>.Manager.TriggerEvent(Selected, "y");

        Assert.Equal(new[] { "first:y" }, r.Calls);
    }

    [Fact]
    public void EachArgumentTypeHasItsOwnBus()
    {
        var calls = 0;
        // The same event name is used for both types, so only the argument type can keep the two
        // buses apart.
        TBEvents<int>.AddListener(Selected, _ => calls++);

        TBEvents<string>.Manager.TriggerEvent(Selected, "x");
        Assert.Equal(0, calls);
        TBEvents<int>.Manager.TriggerEvent(Selected, 1);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AListenerMayRemoveItselfWhileTheEventRuns()
    {
        var order = new List<string>();
        // Declared first and assigned afterwards, so that the lambda can capture the variable and
        // pass its own delegate to RemoveListener.
        Action<string>? self = null;
        self = _ => { order.Add("self"); TBEvents<string>.RemoveListener(Selected, self!); };
        TBEvents<string>.AddListener(Selected, self);
        TBEvents<string>.AddListener(Selected, _ => order.Add("other"));

        TBEvents<string>.Manager.TriggerEvent(Selected, "1");
        TBEvents<string>.Manager.TriggerEvent(Selected, "2");

        // The first event reaches both listeners: removing the one that is running must not make
        // the loop skip the next. The second event reaches only "other".
        Assert.Equal(new[] { "self", "other", "other" }, order);
    }

    [Fact]
    public void AListenerOnADestroyedComponentIsNotCalled()
    {
        var element = host.Scenes.Active.CreateRoot("Hand");
        var listener = element.AddComponent<SceneListener>();
        TBEvents<string>.AddListener(Selected, listener.OnEvent);

        TBEvents<string>.Manager.TriggerEvent(Selected, "x");
        // A frame is run after Destroy so that the destruction has been carried out before the
        // next event.
        Element.Destroy(element);
        host.RunFrames(1);
        TBEvents<string>.Manager.TriggerEvent(Selected, "y");

        Assert.Equal(1, listener.Calls);
        // A count of zero shows that the dead listener was taken off the list, not merely passed
        // over.
        Assert.Equal(0, TBEvents<string>.Manager.ListenerCountOf(Selected));
    }
}
