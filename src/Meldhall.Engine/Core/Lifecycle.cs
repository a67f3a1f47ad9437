/*
 * Drives components through Awake, OnEnable, OnDisable and OnDestroy, using the Awoken,
 * EnabledCalled and IsDestroyed flags so that repeated requests do nothing. Activate and
 * Deactivate walk an element's active subtree, parents first, while the DestroyNow overloads end
 * in DestroyComponentCore. Callbacks can change the tree they are called from, so the walks go
 * over array copies.
 */
namespace Meldhall.Engine;

/// <summary>The life-cycle calls, in one place so their order is the same everywhere.</summary>
internal static class Lifecycle
{
    /// <summary>
    /// A throwing callback is logged and swallowed, so the rest of the walk goes on; flags set
    /// before the call stay set.
    /// </summary>
    private static void Guard(Component c, string what, Action call)
    {
        try { call(); }
        catch (Exception ex) { Log.Error($"{c.GetType().Name}.{what} on {c.Name} failed: {ex}"); }
    }

    internal static void Awaken(Component c, bool enableToo)
    {
        if (c.Awoken || c.IsDestroyed) return;
        c.Awoken = true;
        Guard(c, nameof(Component.Awake), c.Awake);
        // Checked again because Awake itself may have disabled or destroyed the component or
        // deactivated its element.
        if (enableToo && c.Enabled && !c.IsDestroyed && c.Element.ActiveInHierarchy) Enable(c);
    }

    internal static void Enable(Component c)
    {
        if (c.EnabledCalled || c.IsDestroyed) return;
        c.EnabledCalled = true;
        Guard(c, nameof(Component.OnEnable), c.OnEnable);
    }

    internal static void Disable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Guard(c, nameof(Component.OnDisable), c.OnDisable);
    }

    /// <summary>The element just became active in the hierarchy: wake and enable its active subtree.</summary>
    internal static void Activate(Element e)
    {
        if (!e.ActiveInHierarchy) return;
        foreach (var c in e.Components.ToArray())
        {
            // An earlier component's callback may have switched the element off; the rest then
            // stay as they are.
            if (!e.ActiveInHierarchy) return;
            if (!c.Awoken) Awaken(c, true);
            else if (c.Enabled) Enable(c);
        }
        foreach (var child in e.Children.ToArray())
            if (child.ActiveSelf) Activate(child);
    }

    /// <summary>The element stopped being active: disable what was enabled and stop its routines.</summary>
    internal static void Deactivate(Element e)
    {
        foreach (var c in e.Components.ToArray())
        {
            Disable(c);
            e.Host?.Routines.StopAll(c);
        }
        foreach (var child in e.Children.ToArray())
            if (child.ActiveSelf) Deactivate(child);
    }

    internal static void DestroyNow(Element e)
    {
        if (e.IsDestroyed) return;
        // Runs OnDisable over the whole active subtree before the first OnDestroy, while all its
        // elements are still in place.
        if (e.ActiveInHierarchy) Deactivate(e);
        DestroyTree(e);
        e.DetachFromParentList();
    }

    private static void DestroyTree(Element e)
    {
        foreach (var c in e.Components.ToArray()) DestroyComponentCore(c);
        foreach (var child in e.Children.ToArray()) DestroyTree(child);
        e.MarkDestroyed();
    }

    internal static void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        DestroyComponentCore(c);
        c.Element.RemoveComponent(c);
    }

    private static void DestroyComponentCore(Component c)
    {
        if (c.IsDestroyed) return;
        Disable(c);
        var host = c.Element.Host;
        host?.Routines.StopAll(c);
        host?.Invokes.Cancel(c, null);
        // A component that never woke gets no OnDestroy, so the two calls stay paired.
        if (c.Awoken) Guard(c, nameof(Component.OnDestroy), c.OnDestroy);
        c.IsDestroyed = true;
    }
}
