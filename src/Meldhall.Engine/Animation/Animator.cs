namespace Meldhall.Engine.Animation;

/// <summary>A state of an animator: a clip played at a speed.</summary>
public sealed class AnimatorState(string name, AnimationClip? clip, float speed)
{
    public string Name { get; } = name;
    public AnimationClip? Clip { get; } = clip;
    public float Speed { get; } = speed;
}

/// <summary>
/// A state machine of clips driven by named triggers and booleans. Each update it takes the first
/// transition (from the current state, then from any state) whose conditions hold, consuming the
/// triggers it used, then advances the clip and calls the events whose times it passed.
/// A trigger stays set until a transition uses it or it is reset.
/// </summary>
public sealed class Animator : Component
{
    private sealed record Transition(string? From, string To, string[] Triggers, (string Name, bool Value)[] Bools, bool ExitTime);

    private Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    private List<Transition> transitions = new();
    private HashSet<string> triggers = new(StringComparer.Ordinal);
    private Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private string? defaultState;

    public AnimatorState? CurrentState { get; private set; }
    public float StateTime { get; private set; }
    public float NormalizedTime => CurrentState?.Clip is { Length: > 0 } c ? StateTime / c.Length : 1;
    public float Speed { get; set; } = 1;

    /// <summary>Raised with the state's name whenever a state is entered.</summary>
    public event Action<string>? StateEntered;

    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1, bool isDefault = false)
    {
        var state = new AnimatorState(name, clip, speed);
        states[name] = state;
        if (isDefault || defaultState is null) defaultState = name;
        return state;
    }

    /// <summary>Adds a transition; <paramref name="from"/> null means from any state.</summary>
    public void AddTransition(string? from, string to, string[]? triggers = null, (string, bool)[]? bools = null, bool exitTime = false) =>
        transitions.Add(new Transition(from, to, triggers ?? Array.Empty<string>(), bools ?? Array.Empty<(string, bool)>(), exitTime));

    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);
    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
    public bool IsInState(string name) => CurrentState?.Name == name;

    /// <summary>Enters a state at once, from its start.</summary>
    public void Play(string stateName)
    {
        if (!states.TryGetValue(stateName, out var state))
        {
            Log.Warning($"Animator {Name}: no state {stateName}");
            return;
        }
        Enter(state);
    }

    protected internal override void OnEnable()
    {
        if (CurrentState is null && defaultState is not null) Enter(states[defaultState]);
    }

    protected internal override void Update() => Advance(Time.DeltaTime);

    /// <summary>Moves the animator on by <paramref name="delta"/> seconds.</summary>
    public void Advance(float delta)
    {
        if (CurrentState is null)
        {
            if (defaultState is null) return;
            Enter(states[defaultState]);
        }
        TakeTransition();
        var state = CurrentState!;
        var clip = state.Clip;
        if (clip is null) return;
        var before = StateTime;
        StateTime += delta * Speed * state.Speed;
        var after = StateTime;
        if (clip.Loop && clip.Length > 0)
        {
            FireEvents(clip, before, after, true);
            StateTime %= clip.Length;
        }
        else
        {
            StateTime = Math.Min(StateTime, clip.Length);
            FireEvents(clip, before, StateTime, false);
        }
        if (CurrentState == state) clip.Sample(Element, StateTime);
    }

    private void FireEvents(AnimationClip clip, float before, float after, bool loop)
    {
        // An index loop: a foreach over the read-only list would box an enumerator every frame.
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var ev = events[i];
            var passes = loop && clip.Length > 0
                ? Crossed(before, after, ev.Time, clip.Length)
                : before < ev.Time && ev.Time <= after || before == 0 && ev.Time == 0 && after > 0;
            if (!passes) continue;
            var called = false;
            foreach (var c in Element.Components.ToArray())
                if (c is not Animator && c.SendMessage(ev.MethodName)) called = true;
            if (!called) Log.Warning($"Animation event {ev.MethodName} of {clip.Name} has no receiver on {Element.Name}");
        }
    }

    private static bool Crossed(float before, float after, float at, float length)
    {
        for (var k = MathF.Floor(before / length); k * length <= after; k++)
        {
            var t = k * length + at;
            if (before < t && t <= after) return true;
        }
        return false;
    }

    private void TakeTransition()
    {
        foreach (var t in transitions)
        {
            if (t.From is not null && t.From != CurrentState?.Name) continue;
            if (t.From is null && t.To == CurrentState?.Name && t.Triggers.Length == 0) continue;
            if (t.ExitTime && NormalizedTime < 1) continue;
            if (!AllTriggersSet(t)) continue;
            if (!AllBoolsMatch(t)) continue;
            if (t.Triggers.Length == 0 && t.Bools.Length == 0 && !t.ExitTime) continue;
            foreach (var trigger in t.Triggers) triggers.Remove(trigger);
            if (states.TryGetValue(t.To, out var next)) Enter(next);
            return;
        }
    }

    // Loops rather than LINQ: every animator checks its transitions every frame.
    private bool AllTriggersSet(Transition t)
    {
        foreach (var trigger in t.Triggers)
            if (!triggers.Contains(trigger)) return false;
        return true;
    }

    private bool AllBoolsMatch(Transition t)
    {
        foreach (var b in t.Bools)
            if (GetBool(b.Name) != b.Value) return false;
        return true;
    }

    private void Enter(AnimatorState state)
    {
        CurrentState = state;
        StateTime = 0;
        state.Clip?.Sample(Element, 0);
        StateEntered?.Invoke(state.Name);
    }

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        states = new Dictionary<string, AnimatorState>(states, StringComparer.Ordinal);
        transitions = new List<Transition>(transitions);
        triggers = new HashSet<string>(triggers, StringComparer.Ordinal);
        bools = new Dictionary<string, bool>(bools, StringComparer.Ordinal);
        StateEntered = null;
        CurrentState = null;
    }
}
