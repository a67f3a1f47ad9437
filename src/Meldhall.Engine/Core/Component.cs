using System.Collections;
using System.Reflection;

namespace Meldhall.Engine;

/// <summary>
/// Behaviour attached to an element. Life cycle: <see cref="Awake"/> once, when the element is first
/// live and active; <see cref="OnEnable"/> / <see cref="OnDisable"/> as it becomes active and enabled
/// or stops being so; <see cref="Start"/> before its first update; <see cref="OnDestroy"/> last
/// (only for a component that was awoken).
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public Element Element { get; internal set; } = null!;
    public string Name => Element?.Name ?? GetType().Name;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending { get; set; }
    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    /// <summary>Whether OnEnable has run without a matching OnDisable.</summary>
    internal bool EnabledCalled { get; set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsDestroyed || Element is null) return;
            if (value && Element.ActiveInHierarchy && Awoken) Lifecycle.Enable(this);
            else if (!value && EnabledCalled) Lifecycle.Disable(this);
        }
    }

    /// <summary>Active and enabled: what per-frame calls require.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Element is not null && Element.ActiveInHierarchy;

    public Host? Host => Element?.Host;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>The game was put away (true: the window minimised) or came back (false); see <see cref="Host.SetApplicationPaused"/>.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    /// <summary>The game is ending (its window closed, or it quit itself); see <see cref="Host.Quit"/>.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>
    /// Called on a clone after its fields were copied and its references into the template remapped;
    /// override to deep-copy state the shallow copy would share with the template.
    /// </summary>
    protected internal virtual void OnCloned(Component original, CloneMap map) { }

    public T? GetComponent<T>() where T : class => Element.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Element.GetComponentInChildren<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => Element.AddComponent<T>();

    // ---- routines ----
    /// <summary>Starts a routine: it runs at once up to its first wait. Needs a live, active element.</summary>
    public Routine? StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var host = Host;
        if (host is null || !Element.ActiveInHierarchy || IsDestroyed)
        {
            Log.Warning($"Routine not started: {Name} is not active");
            return null;
        }
        return host.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines() => Host?.Routines.StopAll(this);

    // ---- delayed calls by name ----
    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> game seconds.</summary>
    public void Invoke(string methodName, float delay) => InvokeRepeating(methodName, delay, 0);

    /// <summary>Like <see cref="Invoke"/>, then again every <paramref name="repeatRate"/> seconds (0: once).</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        var host = Host;
        if (host is null || IsDestroyed) return;
        var method = FindMethod(methodName);
        if (method is null)
        {
            Log.Warning($"Trying to Invoke method: {GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        host.Invokes.Add(this, methodName, method, host.GameTime + Math.Max(0, delay), Math.Max(0, repeatRate));
    }

    public void CancelInvoke(string methodName) => Host?.Invokes.Cancel(this, methodName);
    public void CancelInvoke() => Host?.Invokes.Cancel(this, null);
    public bool IsInvoking(string methodName) => Host?.Invokes.IsInvoking(this, methodName) ?? false;
    public bool IsInvoking() => Host?.Invokes.IsInvoking(this, null) ?? false;

    internal MethodInfo? FindMethod(string name)
    {
        for (var type = GetType(); type is not null; type = type.BaseType)
        {
            var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (method is not null) return method;
        }
        return null;
    }

    /// <summary>Calls a parameterless method by name; false when there is none.</summary>
    public bool SendMessage(string methodName)
    {
        var method = FindMethod(methodName);
        if (method is null) return false;
        method.Invoke(this, null);
        return true;
    }
}
